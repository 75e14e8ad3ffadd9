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

    /// <summary>The text of an amount, as <see cref="Convert"/> and <see cref="Gain"/> give it: a new string each time.</summary>
    internal static string Text(float score, bool prefix)
    {
        if (!float.IsFinite(score))
        {
            // Money never gets here in play; show the value rather than loop or index past the table.
            var odd = score.ToString(CultureInfo.CurrentCulture);
            return prefix ? "+" + odd : odd;
        }
        Span<char> into = stackalloc char[MaxLength];
        return TryWrite(score, prefix, into, out var written) ? new string(into[..written]) : Fallback(score, prefix);
    }

    /// <summary>The text of a finite amount too long for <see cref="MaxLength"/>, which culture marks could make.</summary>
    static string Fallback(float score, bool prefix)
    {
        var (v, i) = Reduce(score);
        return (prefix ? "+" : "") + v.ToString(v == MathF.Floor(v) ? "0" : "F1", CultureInfo.CurrentCulture) + Suffixes[i];
    }

    /// <summary>
    /// The key a text is made of: the amount as shown, its suffix's place and the sign; null for an amount that is
    /// not finite (its text is made each time).
    /// </summary>
    internal static (float Value, int Step, bool Prefix)? KeyOf(float score, bool prefix)
    {
        if (!float.IsFinite(score))
        {
            return null;
        }
        var (v, i) = Reduce(score);
        return (v, i, prefix);
    }
}
