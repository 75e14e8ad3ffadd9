using System.Text.Json;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Plans;

/// <summary>
/// The member-by-member difference of two versions: for each variant (matched by name) every leaf that differs
/// between the pushed documents, under the field path a push's errors use (<c>scenes[1].interstitialAdSequence[2]</c>);
/// a variant's share as "share"; a variant only one side has as one change with the path "".
/// </summary>
public static class DocumentDiff
{
    public static List<DiffEntry> Compare(VariantSet from, VariantSet to)
    {
        var changes = new List<DiffEntry>();
        foreach (var old in from.Variants)
        {
            var now = to.Variants.FirstOrDefault(v => v.Name == old.Name);
            if (now is null)
            {
                changes.Add(new DiffEntry(old.Name, "", DiffKind.Removed, Parse(old.PushedJson), null));
                continue;
            }
            if (old.Share != now.Share)
            {
                changes.Add(new DiffEntry(old.Name, "share", DiffKind.Changed, old.Share, now.Share));
            }
            Walk(old.Name, "", Parse(old.PushedJson), Parse(now.PushedJson), changes);
        }
        foreach (var added in to.Variants.Where(v => from.Variants.All(o => o.Name != v.Name)))
        {
            changes.Add(new DiffEntry(added.Name, "", DiffKind.Added, null, Parse(added.PushedJson)));
        }
        return changes;
    }

    static JsonNode? Parse(string json) => JsonNode.Parse(json);

    static void Walk(string variant, string path, JsonNode? a, JsonNode? b, List<DiffEntry> changes)
    {
        if (a is JsonObject oa && b is JsonObject ob)
        {
            foreach (var (key, value) in oa)
            {
                var at = path.Length == 0 ? key : $"{path}.{key}";
                if (ob.TryGetPropertyValue(key, out var other))
                {
                    Walk(variant, at, value, other, changes);
                }
                else
                {
                    changes.Add(new DiffEntry(variant, at, DiffKind.Removed, value?.DeepClone(), null));
                }
            }
            foreach (var (key, value) in ob.Where(p => !oa.ContainsKey(p.Key)))
            {
                changes.Add(new DiffEntry(variant, path.Length == 0 ? key : $"{path}.{key}", DiffKind.Added, null, value?.DeepClone()));
            }
            return;
        }
        if (a is JsonArray xa && b is JsonArray xb)
        {
            for (var i = 0; i < Math.Max(xa.Count, xb.Count); i++)
            {
                var at = $"{path}[{i}]";
                if (i >= xb.Count)
                {
                    changes.Add(new DiffEntry(variant, at, DiffKind.Removed, xa[i]?.DeepClone(), null));
                }
                else if (i >= xa.Count)
                {
                    changes.Add(new DiffEntry(variant, at, DiffKind.Added, null, xb[i]?.DeepClone()));
                }
                else
                {
                    Walk(variant, at, xa[i], xb[i], changes);
                }
            }
            return;
        }
        if (!JsonNode.DeepEquals(a, b))
        {
            changes.Add(new DiffEntry(variant, path, DiffKind.Changed, a?.DeepClone(), b?.DeepClone()));
        }
    }
}

public enum DiffKind
{
    Changed,
    Added,
    Removed,
}

/// <summary>One difference: in which variant, at which field, and the values on each side (absent on one side for added or removed).</summary>
public sealed record DiffEntry(string Variant, string Path, DiffKind Kind, JsonNode? From, JsonNode? To)
{
    public string Change => Kind.ToString().ToLowerInvariant();

    public static string Show(JsonNode? value) => value?.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) ?? "null";
}
