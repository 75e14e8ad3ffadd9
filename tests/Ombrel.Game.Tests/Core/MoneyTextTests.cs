/*
 * Checks how amounts become short texts, in the plain form (GameManager.ConvertScore), in the
 * cached form (MoneyTexts) and when written to a label (MoneyText.Show). The texts depend on the
 * current culture, so the tests set it through CultureScope, which puts the old one back when
 * disposed. The cache tests compare the thread's allocated bytes before and after a loop, so
 * whatever has to be created must be created before the first reading.
 */
using System.Globalization;
using Ombrel.Game.Core;

namespace Ombrel.Game.Tests.Core;

public sealed class MoneyTextTests
{
    /// <summary>
    /// Digits are cut and not rounded: 1889.57 / 1000 is 1.88957 and shows as "1.8k". A suffix
    /// begins at 900 of the unit below, so 900 is "0.9k", and 999 is too. Negative amounts get no
    /// suffix. The largest float is about 340.28 × 10^36, and "ah" is entry 12 of the table, at
    /// three powers of ten each.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(500f, "500")]
    [InlineData(583.2f, "583.2")]
    [InlineData(899f, "899")]
    [InlineData(899.5f, "899.5")]
    [InlineData(900f, "0.9k")]
    [InlineData(999f, "0.9k")]
    [InlineData(1000f, "1k")]
    [InlineData(1050f, "1k")]
    [InlineData(1100f, "1.1k")]
    [InlineData(1889.57f, "1.8k")]
    [InlineData(12345f, "12.3k")]
    [InlineData(899999f, "899.9k")]
    [InlineData(900000f, "0.9M")]
    [InlineData(999000f, "0.9M")]
    [InlineData(1500000f, "1.5M")]
    [InlineData(123456789f, "123.4M")]
    [InlineData(2500000000f, "2.5B")]
    [InlineData(1000000000000f, "1T")]
    [InlineData(-1500f, "-1500")]
    [InlineData(-2500000000f, "-2500000000")]
    [InlineData(float.MaxValue, "340.2ah")]
    public void Shows_the_short_text_with_its_suffix(float money, string shown)
    {
        using var _ = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(shown, GameManager.ConvertScore(money));
    }

    [Fact]
    public void Follows_the_decimal_separator_of_the_current_culture()
    {
        using var _ = new CultureScope(CultureInfo.GetCultureInfo("de-DE"));
        Assert.Equal("583,2", GameManager.ConvertScore(583.2f));
        Assert.Equal("1,8k", GameManager.ConvertScore(1889.57f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Does_not_hang_or_throw_for_values_that_are_not_finite(float money)
    {
        using var _ = new CultureScope(CultureInfo.InvariantCulture);
        // Only a text of some kind is required; its wording is left open.
        Assert.False(string.IsNullOrEmpty(GameManager.ConvertScore(money)));
    }

    [Fact]
    public void The_suffix_table_has_57_entries_in_order()
    {
        var t = MoneyText.SuffixTable;
        // One empty entry, four single letters, then 26 from "aa" to "az" (5 to 30) and 26 from
        // "ba" to "bz" (31 to 56).
        Assert.Equal(57, t.Count);
        Assert.Equal(["", "k", "M", "B", "T", "aa", "ab"], t.Take(7));
        Assert.Equal("az", t[30]);
        Assert.Equal("ba", t[31]);
        Assert.Equal("bz", t[56]);
    }

    /// <summary>Texts kept from a moment before must never show another culture's number or another amount.</summary>
    [Fact]
    public void Kept_texts_follow_the_culture_and_the_amount_and_a_repeat_makes_no_new_string()
    {
        var texts = new MoneyTexts();
        using (new CultureScope(CultureInfo.InvariantCulture))
        {
            Assert.Equal("14.7M", texts.Convert(14_712_000f));
            // 14,790,000 is cut to 14.7 like the amount before it, but the gain form needs its own
            // text with the plus sign.
            Assert.Equal("+14.7M", texts.Gain(14_790_000f));
            Assert.Equal("14.8M", texts.Convert(14_800_000f));
        }
        using (new CultureScope(CultureInfo.GetCultureInfo("de-DE")))
        {
            // The same amount was converted a moment ago with a point, so a text kept without
            // regard to the culture would show here.
            Assert.Equal("14,7M", texts.Convert(14_712_000f));
            Assert.Equal("+14,7M", texts.Gain(14_712_000f));
        }
        using (new CultureScope(CultureInfo.InvariantCulture))
        {
            // Fills the cache before measuring, since the culture has just changed and the first
            // texts may need new strings.
            texts.Convert(14_712_000f);
            texts.Gain(8_000f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The amounts run from 14,712,000 to 14,712,049, different floats that all read
            // "14.7M", so a new amount with the same text must not make a string either.
            for (var n = 0; n < 1000; n++)
            {
                // Every strike of one unit pays the same, and the counter's text moves only every few strikes.
                texts.Convert(14_712_000f + (n % 50));
                texts.Gain(8_000f);
            }
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        }
    }

    /// <summary>
    /// A full board pays many different amounts in turn, one per unit level: every one of them keeps its text,
    /// whatever slots their keys would share in a small table.
    /// </summary>
    [Fact]
    public void Many_recurring_gains_in_turn_make_no_new_strings()
    {
        var texts = new MoneyTexts();
        using var _ = new CultureScope(CultureInfo.InvariantCulture);
        var amounts = Enumerable.Range(1, 120).Select(n => n * 1_000f).ToArray();
        // The first pass creates the 120 texts, and the rounds below must return these very
        // objects.
        var first = amounts.Select(texts.Gain).ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 10; round++)
        {
            for (var i = 0; i < amounts.Length; i++)
            {
                Assert.Same(first[i], texts.Gain(amounts[i]));
            }
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_label_shows_the_same_text_as_the_string_form()
    {
        // One label is used throughout, so each Show must fully replace the text before it, also
        // when the culture or the prefix changes.
        var label = new Ombrel.Engine.Ui.UiText();
        foreach (var culture in new[] { CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("de-DE") })
        {
            using var _ = new CultureScope(culture);
            foreach (var amount in new[] { 0f, 583.2f, 1889.57f, 899999f, -1500f, float.MaxValue, float.NaN, float.NegativeInfinity })
            {
                MoneyText.Show(label, amount);
                Assert.Equal(GameManager.ConvertScore(amount), label.Text);
                MoneyText.Show(label, amount, prefix: true);
                Assert.Equal(MoneyText.Gain(amount), label.Text);
            }
        }
    }

    sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor's body, so this holds the culture from
        /// before the change.
        /// </summary>
        readonly CultureInfo saved = CultureInfo.CurrentCulture;

        public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

        public void Dispose() => CultureInfo.CurrentCulture = saved;
    }
}
