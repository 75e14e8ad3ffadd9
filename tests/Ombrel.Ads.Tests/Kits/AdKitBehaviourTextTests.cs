/*
 * Feeds ad-setting texts to AdKitBehaviourText.TryParse and checks the settings it returns or the
 * error it hands out. Each call starts from AdKitSettings.NoFill, so a network that the text
 * leaves out keeps those values. The first theory covers accepted texts; the other two cover
 * refusals, where the result is null and the error says which item was wrong.
 */
using CorvaneStudio;
using CorvaneStudio.Kits;

namespace Ombrel.Ads.Tests.Kits;

/// <summary>The kits' behaviour as one line of text (--ads, settings.json "ads").</summary>
public sealed class AdKitBehaviourTextTests
{
    /// <summary>Each row: the text, then AdMob's, the Audience Network's and AppLovin's fill rate, latency and error text after it.</summary>
    [Theory]
    [InlineData("nofill", "0 0 No fill|0 0 No fill|0 0 No fill")]
    [InlineData("fill", "1 0 No fill|1 0 No fill|1 0 No fill")]
    [InlineData("nofill, admob=fill", "1 0 No fill|0 0 No fill|0 0 No fill")]
    [InlineData("admob=nofill,facebook=latency:2", "0 0 No fill|0 2 No fill|0 0 No fill")]
    [InlineData("facebook=fail:\"no fill, today\"", "0 0 No fill|0 0 no fill, today|0 0 No fill")]
    [InlineData("all=fill:0.25,APPLOVIN=latency:0.5", "0.25 0 No fill|0.25 0 No fill|0.25 0.5 No fill")]
    [InlineData("admob=fill,admob=latency:2, all=nofill", "0 2 No fill|0 0 No fill|0 0 No fill")]
    public void A_behaviour_text_applies_its_items_from_left_to_right(string text, string expected)
    {
        // An item changes only its own setting. In the last row admob=fill gives rate 1,
        // admob=latency:2 adds the latency, and all=nofill puts the rate back to 0 but leaves the
        // 2, hence "0 2 No fill".
        var kits = AdKitBehaviourText.TryParse(text, AdKitSettings.NoFill, out var error);
        Assert.Null(error);
        // Invariant formatting keeps 0.25 written with a point under any culture, as the rows
        // expect.
        static string Show(KitBehaviour b) => FormattableString.Invariant($"{b.FillRate} {b.Latency} {b.Error}");
        Assert.Equal(expected, string.Join("|", Show(kits!.Admob), Show(kits.Facebook), Show(kits.Applovin)));
    }

    [Theory]
    [InlineData("sometimes")]
    [InlineData("fill:2")]
    [InlineData("latency:-1")]
    [InlineData("latency:soon")]
    [InlineData("unity=fill")]
    [InlineData("admob1=fill")]
    [InlineData("fail:")]
    public void A_bad_item_is_refused_and_named(string text)
    {
        Assert.Null(AdKitBehaviourText.TryParse(text, AdKitSettings.NoFill, out var error));
        // Each row is a single item, so the error has to quote the whole text.
        Assert.Contains(text, error, StringComparison.Ordinal);
    }

    /// <summary>A text that sets nothing, or one network's setting twice, is a slip the player is told of.</summary>
    [Theory]
    [InlineData("", "no ad setting given")]
    [InlineData("  ", "no ad setting given")]
    [InlineData(",", "\",\" has an empty item")]
    [InlineData("fill,,admob=nofill", "has an empty item")]
    [InlineData("nofill,", "has an empty item")]
    [InlineData("admob=fill,admob=nofill", "\"admob=nofill\": admob's fill is already given by \"admob=fill\"; give it once.")]
    [InlineData("ADMOB=latency:1,admob=latency:2", "admob's latency is already given")]
    [InlineData("nofill,fill:0.5", "all's fill is already given by \"nofill\"")]
    [InlineData("facebook=fail:x,facebook=fill", "facebook's fill is already given")]
    public void A_text_that_sets_nothing_or_a_setting_twice_is_refused(string text, string message)
    {
        // A repeat is judged by target and setting together, ignoring case. fill, nofill and fail
        // all count as the fill, so facebook=fail:x,facebook=fill is refused, while
        // admob=fill,admob=latency:2 passes above. "all" is a target of its own, so nofill,
        // admob=fill passes too.
        Assert.Null(AdKitBehaviourText.TryParse(text, AdKitSettings.NoFill, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
