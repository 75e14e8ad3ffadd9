using System.Globalization;
using Ombrel.Engine.Ui;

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
    /// Most amounts a battle shows cut to a text shown a moment before (every strike of a unit pays the same), so
    /// the texts made are kept, keyed by what the text is made of: a strike then makes no new string. Kept texts
    /// are forgotten all at once when the table is full or the culture changes; below that, none pushes out another.
    /// </summary>
    const int KeptTexts = 256;

    [ThreadStatic]
    static Dictionary<(float Value, int Step, bool Prefix), string>? recent;

    [ThreadStatic]
    static CultureInfo? recentCulture;

    /// <summary>Writes an amount's short text into a label without making a string (see <see cref="Convert"/>).</summary>
    public static void Show(UiText label, float amount, bool prefix = false)
    {
        Span<char> into = stackalloc char[MaxLength];
        if (TryWrite(amount, prefix, into, out var written))
        {
            label.SetText(into[..written]);
        }
        else
        {
            label.Text = Text(amount, prefix);
        }
    }

    /// <summary>Room for any finite amount's text: a sign, "899.9", a two-letter suffix; culture marks may add a few.</summary>
    const int MaxLength = 32;

    /// <summary>Reduces an amount to the number shown and its suffix's place in the table.</summary>
    static (float Value, int Step) Reduce(float score)
    {
        var v = score;
        var i = 0;
        while (v >= 900f && i < Suffixes.Length)
        {
            v = MathF.Floor(v / 100f) / 10f;
            i++;
        }
        return (v, Math.Min(i, Suffixes.Length - 1));
    }

    /// <summary>The short text of a finite amount into <paramref name="into"/>; false when it is not finite or does not fit.</summary>
    static bool TryWrite(float score, bool prefix, Span<char> into, out int written)
    {
        written = 0;
        if (!float.IsFinite(score))
        {
            return false;
        }
        var (v, i) = Reduce(score);
        var at = 0;
        if (prefix)
        {
            if (into.Length == 0)
            {
                return false;
            }
            into[at++] = '+';
        }
        var format = v == MathF.Floor(v) ? "0" : "F1";
        if (!v.TryFormat(into[at..], out var number, format, CultureInfo.CurrentCulture))
        {
            return false;
        }
        at += number;
        var suffix = Suffixes[i];
        if (!suffix.AsSpan().TryCopyTo(into[at..]))
        {
            return false;
        }
        written = at + suffix.Length;
        return true;
    }

    static string Text(float score, bool prefix)
    {
        if (!float.IsFinite(score))
        {
            // Money never gets here in play; show the value rather than loop or index past the table.
            var odd = score.ToString(CultureInfo.CurrentCulture);
            return prefix ? "+" + odd : odd;
        }
        var (v, i) = Reduce(score);
        var culture = CultureInfo.CurrentCulture;
        var cache = recent ??= new Dictionary<(float, int, bool), string>(KeptTexts);
        if (!ReferenceEquals(recentCulture, culture))
        {
            cache.Clear();
            recentCulture = culture;
        }
        if (cache.TryGetValue((v, i, prefix), out var kept))
        {
            return kept;
        }
        if (cache.Count >= KeptTexts)
        {
            cache.Clear();
        }
        Span<char> into = stackalloc char[MaxLength];
        var text = TryWrite(score, prefix, into, out var written)
            ? new string(into[..written])
            : (prefix ? "+" : "") + v.ToString(v == MathF.Floor(v) ? "0" : "F1", culture) + Suffixes[i];
        cache[(v, i, prefix)] = text;
        return text;
    }
}
