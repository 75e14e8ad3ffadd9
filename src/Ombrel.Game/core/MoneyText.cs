using System.Globalization;

namespace Ombrel.Game.Core;

/// <summary>Turns an amount of money into the short text every money label shows (583.2, 1.8k, 3.4M, …).</summary>
public static class MoneyText
{
    static readonly string[] Suffixes = BuildSuffixes();

    static string[] BuildSuffixes()
    {
        var list = new List<string> { "", "k", "M", "B", "T" };
        foreach (var first in "ab")
        {
            for (var second = 'a'; second <= 'z'; second++)
            {
                list.Add($"{first}{second}");
            }
        }
        return list.ToArray();
    }

    public static IReadOnlyList<string> SuffixTable => Suffixes;

    /// <summary>
    /// Each step divides by 1000 and cuts to one decimal (never rounding up) until the value is below 900.
    /// Single precision throughout; numbers follow the current culture.
    /// </summary>
    public static string Convert(float score)
    {
        if (!float.IsFinite(score))
        {
            // Money never gets here in play; show the value rather than loop or index past the table.
            return score.ToString(CultureInfo.CurrentCulture);
        }
        var v = score;
        var i = 0;
        while (v >= 900f && i < Suffixes.Length)
        {
            v = MathF.Floor(v / 100f) / 10f;
            i++;
        }
        var text = v == MathF.Floor(v)
            ? v.ToString("0", CultureInfo.CurrentCulture)
            : v.ToString("F1", CultureInfo.CurrentCulture);
        return text + Suffixes[Math.Min(i, Suffixes.Length - 1)];
    }
}
