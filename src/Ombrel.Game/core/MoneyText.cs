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
    public static string Convert(float score) => Text(score, prefix: false);

    /// <summary>The text of a gain as it rises over the board: "+" and the amount's short text.</summary>
    public static string Gain(float amount) => Text(amount, prefix: true);

    /// <summary>
    /// Most amounts a battle shows cut to a text shown a moment before (every strike of a unit pays the same, and
    /// the counter's text moves only every few strikes), so the last texts are kept, keyed by what the text is made
    /// of: a strike then makes no new string.
    /// </summary>
    [ThreadStatic]
    static Entry[]? recent;

    struct Entry
    {
        public float Value;
        public int Step;
        public bool Prefix;
        public CultureInfo? Culture;
        public string? Text;
    }

    static string Text(float score, bool prefix)
    {
        if (!float.IsFinite(score))
        {
            // Money never gets here in play; show the value rather than loop or index past the table.
            var odd = score.ToString(CultureInfo.CurrentCulture);
            return prefix ? "+" + odd : odd;
        }
        var v = score;
        var i = 0;
        while (v >= 900f && i < Suffixes.Length)
        {
            v = MathF.Floor(v / 100f) / 10f;
            i++;
        }
        var culture = CultureInfo.CurrentCulture;
        var cache = recent ??= new Entry[64];
        ref var slot = ref cache[(int)((uint)HashCode.Combine(v, i, prefix) % (uint)cache.Length)];
        if (slot.Text != null && slot.Value.Equals(v) && slot.Step == i && slot.Prefix == prefix && ReferenceEquals(slot.Culture, culture))
        {
            return slot.Text;
        }
        var text = v == MathF.Floor(v)
            ? v.ToString("0", culture)
            : v.ToString("F1", culture);
        text = (prefix ? "+" : "") + text + Suffixes[Math.Min(i, Suffixes.Length - 1)];
        slot = new Entry { Value = v, Step = i, Prefix = prefix, Culture = culture, Text = text };
        return text;
    }
}
