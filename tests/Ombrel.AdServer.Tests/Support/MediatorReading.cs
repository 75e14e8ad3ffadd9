/*
 * Turns the JSON a game fetches into a Plan that uses the pushed document's field names. Read
 * takes the top-level members, ReadScene handles each scene, and the ids go through IdTable.
 * Enumerated values pass through Name, which accepts a number or a name and resolves it against
 * the lists below, so the order of those lists is part of the behaviour.
 */
using System.Text.Json;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>
/// Reads a fetched document the way the mediator does at start-up: names in any letter case, a missing or unknown
/// name as Admob, a missing sequence as empty, a present network object setting all its fields (missing keys empty).
/// The result is in the pushed document's terms, so a test can compare what was pushed with what a game would use.
/// </summary>
public static class MediatorReading
{
    /// <summary>
    /// Record equality compares the array members by reference, so two scenes read separately are
    /// not equal even with the same content. Compare them member by member or serialised.
    /// </summary>
    public sealed record Scene(string Name, string BannerAd, string BannerAdSize, string BannerAdPosition,
        string[] InterstitialAdSequence, string FailOverInterstitialAd, string[] RewardedVideoAdSequence, string FailOverRewardedAd);

    /// <summary>
    /// Null means the member was absent from the answer, which differs from false or an empty
    /// array. Ids has no entry for a network that was absent, but an empty string for a key missing
    /// from a network that was present.
    /// </summary>
    public sealed record Plan(bool? StopShowingAds, string? AdShowMechanism, Scene[]? Scenes, Dictionary<string, string> Ids);

    /// <summary>
    /// Each row leads from a network object and its key in the fetched document to the pushed
    /// field. There is no row for admobPublisherId, so it never appears in Ids.
    /// </summary>
    static readonly (string Network, string Key, string Field)[] IdTable =
    [
        ("Admob", "app_id", "admobAppId"), ("Admob", "ad_unit_banner", "admobBannerId"),
        ("Admob", "ad_unit_interstitial", "admobInterstitialId"), ("Admob", "ad_unit_rewarded", "admobRewardedVideoId"),
        ("Nimbo", "app_id", "nimboAdsGameId"), ("Nimbo", "ad_unit_interstitial", "nimboAdsInterstitialPlacementId"),
        ("Nimbo", "ad_unit_rewarded", "nimboAdsRewardedPlacementId"), ("Applovin", "sdk_key", "applovinSdkKey"),
        ("Facebook", "app_id", "facebookAppId"), ("Facebook", "ad_unit_banner", "facebookBannerId"),
        ("Facebook", "ad_unit_interstitial", "facebookInterstitialId"), ("Facebook", "ad_unit_rewarded", "facebookRewardedVideoId"),
        ("Chartboost", "app_id", "chartboostAppId"), ("Chartboost", "app_signature", "chartboostAppSignature"),
    ];

    public static Plan Read(string fetched)
    {
        var root = JsonDocument.Parse(fetched).RootElement;
        // Expects an integer, bare or quoted: 0 is false and any other number true. A JSON true or
        // false makes int.Parse throw.
        bool? hide = root.TryGetProperty("hide_ads", out var h) ? int.Parse(Text(h), System.Globalization.CultureInfo.InvariantCulture) != 0 : null;
        string? mechanism = root.TryGetProperty("ad_show_mechanism", out var m) ? Name(m, ["Priority", "RoundRobin"], "Priority") : null;
        Scene[]? scenes = root.TryGetProperty("scenes", out var s) ? s.EnumerateArray().Select(ReadScene).ToArray() : null;
        var ids = new Dictionary<string, string>();
        if (root.TryGetProperty("ids", out var i))
        {
            foreach (var (network, key, field) in IdTable)
            {
                if (i.TryGetProperty(network, out var n))
                {
                    ids[field] = n.TryGetProperty(key, out var v) ? Text(v) : "";
                }
            }
        }
        return new Plan(hide, mechanism, scenes, ids);
    }

    // The mediator's enumerator names in value order, also what the tests generate documents from.
    public static readonly string[] Scenes = ["MainMenu", "LevelSelection", "PlayerSelection", "Gameplay", "Loading", "ExtraScene1", "ExtraScene2", "ExtraScene3"];
    /// <summary>
    /// Positions differ between lists: 2 is Applovin here but Nimbo in Networks, so each field must
    /// be read with its own list.
    /// </summary>
    public static readonly string[] Banners = ["None", "Admob", "Applovin", "Facebook"];
    public static readonly string[] Sizes = ["StandardBanner", "LargeBanner", "SmartBanner"];
    public static readonly string[] Positions = ["Top", "TopLeft", "TopRight", "Bottom", "BottomLeft", "BottomRight"];
    public static readonly string[] Networks = ["None", "Admob", "Nimbo", "Chartboost", "Applovin", "Facebook"];

    /// <summary>
    /// A missing member and an unknown name give the same fallback. For networks that is Admob, not
    /// the first entry, None. Unknown sequence entries are replaced and not dropped, so ["x",
    /// "Facebook"] reads as Admob, Facebook.
    /// </summary>
    static Scene ReadScene(JsonElement e) => new(
        e.TryGetProperty("name", out var n) ? Name(n, Scenes, "MainMenu") : "MainMenu",
        e.TryGetProperty("banner_ad", out var b) ? Name(b, Banners, "Admob") : "Admob",
        e.TryGetProperty("banner_ad_size", out var z) ? Name(z, Sizes, "StandardBanner") : "StandardBanner",
        e.TryGetProperty("banner_ad_position", out var p) ? Name(p, Positions, "Top") : "Top",
        e.TryGetProperty("interstitial_sequence", out var iq) ? iq.EnumerateArray().Select(x => Name(x, Networks, "Admob")).ToArray() : [],
        e.TryGetProperty("failover_interstitial", out var fi) ? Name(fi, Networks, "Admob") : "Admob",
        e.TryGetProperty("rewarded_sequence", out var rq) ? rq.EnumerateArray().Select(x => Name(x, Networks, "Admob")).ToArray() : [],
        e.TryGetProperty("failover_rewarded", out var fr) ? Name(fr, Networks, "Admob") : "Admob");

    /// <summary>
    /// Strips the quotes from strings and keeps other values as written, so 3 and "3" read alike.
    /// </summary>
    static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();

    static string Name(JsonElement e, string[] names, string fallback)
    {
        var text = Text(e);
        // Numbers are tried first, as positions: 3 in Banners gives Facebook. One out of range,
        // such as 9, goes on to the name search, matches nothing there and ends as the fallback.
        if (int.TryParse(text, out var n) && n >= 0 && n < names.Length)
        {
            return names[n];
        }
        return names.FirstOrDefault(x => x.Equals(text, StringComparison.OrdinalIgnoreCase)) ?? fallback;
    }
}
