using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Ombrel.AdServer.Variants;

/// <summary>
/// Which variant of a plan an install gets. An install falls into one of 100 buckets by a hash of the app, the
/// platform, the app's rollout salt and the install id; each version keeps a map from bucket to variant. A new map
/// is made from the previous one: a variant keeps the buckets it had up to its new share, gives up its highest ones
/// when its share shrinks and takes the lowest free ones when it grows. So an install stays with its variant as long
/// as that variant's share does not shrink, and raising a share only adds installs.
/// </summary>
public static class Rollout
{
    public const int Buckets = 100;
    public const int MaxVariants = 4;

    /// <summary>The salt of an app's first version; kept by every later one, so buckets do not move between versions.</summary>
    public static string NewSalt() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The bucket 0–99 of an install: the first 8 bytes of SHA-256 over the four texts, modulo 100.</summary>
    public static int Bucket(string app, string platform, string salt, string install)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{app}\n{platform}\n{salt}\n{install}"));
        return (int)(BinaryPrimitives.ReadUInt64BigEndian(hash) % Buckets);
    }

    /// <summary>
    /// The bucket map of a new version: one character per bucket, the position ('0'–'3') of the variant that owns it.
    /// </summary>
    /// <param name="previousMap">The previous version's map, or null for an app's first version.</param>
    /// <param name="previousNames">The previous version's variant names by position.</param>
    /// <param name="variants">The new version's variants in order, their shares adding up to 100.</param>
    public static string Assign(string? previousMap, IReadOnlyList<string> previousNames, IReadOnlyList<(string Name, int Share)> variants)
    {
        if (variants.Count is 0 or > MaxVariants || variants.Sum(v => v.Share) != Buckets || variants.Any(v => v.Share < 0))
        {
            throw new ArgumentException("1 to 4 variants whose shares add up to 100", nameof(variants));
        }
        var owner = new int[Buckets];
        var held = variants.Select(_ => new List<int>()).ToArray();
        for (var b = 0; b < Buckets; b++)
        {
            owner[b] = -1;
            if (previousMap is { Length: Buckets } && previousMap[b] - '0' is var p && p >= 0 && p < previousNames.Count)
            {
                var now = IndexOf(variants, previousNames[p]);
                if (now >= 0)
                {
                    owner[b] = now;
                    held[now].Add(b);
                }
            }
        }
        for (var v = 0; v < variants.Count; v++)
        {
            for (var extra = held[v].Count - variants[v].Share; extra > 0; extra--)
            {
                owner[held[v][^1]] = -1;
                held[v].RemoveAt(held[v].Count - 1);
            }
        }
        var free = new Queue<int>(Enumerable.Range(0, Buckets).Where(b => owner[b] < 0));
        for (var v = 0; v < variants.Count; v++)
        {
            while (held[v].Count < variants[v].Share)
            {
                var b = free.Dequeue();
                owner[b] = v;
                held[v].Add(b);
            }
        }
        return string.Concat(owner.Select(o => (char)('0' + o)));
    }

    static int IndexOf(IReadOnlyList<(string Name, int Share)> variants, string name)
    {
        for (var i = 0; i < variants.Count; i++)
        {
            if (variants[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}
