using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CorvaneStudio;

/// <summary>
/// The two documents of the configuration server: the fetched one, laid over the mediator's configuration in
/// the order "hide_ads", "ad_show_mechanism", "scenes", "ids", and the pushed one, the mediator's public
/// configuration as indented JSON in declaration order.
/// </summary>
public static class AdDataDocument
{
    /// <summary>A fetched document that cannot be applied; the message names the member.</summary>
    sealed class BadDocument(string message) : Exception(message);

    static readonly (string Network, string Member, Action<AdIds, string> Set)[] idMembers =
    [
        ("Admob", "app_id", (ids, v) => ids.admobAppId = v),
        ("Admob", "ad_unit_banner", (ids, v) => ids.admobBannerId = v),
        ("Admob", "ad_unit_interstitial", (ids, v) => ids.admobInterstitialId = v),
        ("Admob", "ad_unit_rewarded", (ids, v) => ids.admobRewardedVideoId = v),
        ("Nimbo", "app_id", (ids, v) => ids.nimboAdsGameId = v),
        ("Nimbo", "ad_unit_interstitial", (ids, v) => ids.nimboAdsInterstitialPlacementId = v),
        ("Nimbo", "ad_unit_rewarded", (ids, v) => ids.nimboAdsRewardedPlacementId = v),
        ("Applovin", "sdk_key", (ids, v) => ids.applovinSdkKey = v),
        ("Facebook", "app_id", (ids, v) => ids.facebookAppId = v),
        ("Facebook", "ad_unit_banner", (ids, v) => ids.facebookBannerId = v),
        ("Facebook", "ad_unit_interstitial", (ids, v) => ids.facebookInterstitialId = v),
        ("Facebook", "ad_unit_rewarded", (ids, v) => ids.facebookRewardedVideoId = v),
        ("Chartboost", "app_id", (ids, v) => ids.chartboostAppId = v),
        ("Chartboost", "app_signature", (ids, v) => ids.chartboostAppSignature = v),
    ];

    /// <summary>
    /// Lays the fetched text over the mediator. A text that is not a JSON object, or a member of the wrong kind,
    /// changes nothing at all; the reason comes back (for one log line), else null.
    /// </summary>
    public static string? Apply(CorvaneAds ads, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return "it is not JSON (" + e.Message + ")";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "it is not a JSON object";
            }
            try
            {
                // Everything is read first, so a fault anywhere leaves the whole configuration as it was.
                bool? hide = null;
                AdShowMechanism? mechanism = null;
                Scene[]? scenes = null;
                AdIds? ids = null;
                if (root.TryGetProperty("hide_ads", out var h))
                {
                    hide = (Text(h) is { } t && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                        ? n : throw new BadDocument("\"hide_ads\" is not an integer")) != 0;
                }
                if (root.TryGetProperty("ad_show_mechanism", out var m))
                {
                    mechanism = Name(m, AdShowMechanism.Priority);
                }
                if (root.TryGetProperty("scenes", out var s))
                {
                    scenes = ReadScenes(s);
                }
                if (root.TryGetProperty("ids", out var i))
                {
                    ids = ReadIds(i, ads.adIds ?? new AdIds());
                }
                if (hide is { } hv)
                {
                    ads.stopShowingAds = hv;
                }
                if (mechanism is { } mv)
                {
                    ads.adShowMechanism = mv;
                }
                if (scenes != null)
                {
                    ads.scenes = scenes;
                }
                if (ids != null)
                {
                    ads.adIds = ids;
                }
                return null;
            }
            catch (BadDocument e)
            {
                return e.Message;
            }
        }
    }

    static Scene[] ReadScenes(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new BadDocument("\"scenes\" is not an array");
        }
        var result = new Scene[array.GetArrayLength()];
        var k = 0;
        foreach (var o in array.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object)
            {
                throw new BadDocument($"\"scenes\"[{k}] is not an object");
            }
            result[k] = new Scene
            {
                name = Member(o, "name", SceneName.MainMenu),
                bannerAd = Member(o, "banner_ad", BannerAdNetwork.Admob),
                bannerAdSize = Member(o, "banner_ad_size", BannerAdSize.StandardBanner),
                bannerAdPosition = Member(o, "banner_ad_position", BannerAdPosition.Top),
                interstitialAdSequence = Sequence(o, "interstitial_sequence", InterstitialAdNetwork.Admob, k),
                failOverInterstitialAd = Member(o, "failover_interstitial", InterstitialAdNetwork.Admob),
                rewardedVideoAdSequence = Sequence(o, "rewarded_sequence", RewardedVideoAdNetwork.Admob, k),
                failOverRewardedAd = Member(o, "failover_rewarded", RewardedVideoAdNetwork.Admob),
            };
            k++;
        }
        return result;
    }

    static AdIds ReadIds(JsonElement o, AdIds current)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw new BadDocument("\"ids\" is not an object");
        }
        var ids = current.Copy();
        foreach (var (network, member, set) in idMembers)
        {
            if (!o.TryGetProperty(network, out var n))
            {
                continue;
            }
            if (n.ValueKind != JsonValueKind.Object)
            {
                throw new BadDocument($"\"ids\".\"{network}\" is not an object");
            }
            // A network object that is there sets every one of its fields: a missing key empties it.
            var value = n.TryGetProperty(member, out var v) ? Text(v) ?? throw new BadDocument($"\"ids\".\"{network}\".\"{member}\" is not a text") : "";
            set(ids, value);
        }
        return ids;
    }

    static T[] Sequence<T>(JsonElement scene, string key, T fallback, int index)
        where T : struct, Enum
    {
        if (!scene.TryGetProperty(key, out var a))
        {
            return [];
        }
        if (a.ValueKind != JsonValueKind.Array)
        {
            throw new BadDocument($"\"scenes\"[{index}].\"{key}\" is not an array");
        }
        var result = new T[a.GetArrayLength()];
        var k = 0;
        foreach (var e in a.EnumerateArray())
        {
            result[k++] = Name(e, fallback);
        }
        return result;
    }

    static T Member<T>(JsonElement o, string key, T fallback)
        where T : struct, Enum => o.TryGetProperty(key, out var v) ? Name(v, fallback) : fallback;

    /// <summary>An enumerator by its name in any letter case, or by its decimal value; anything else gives the fallback.</summary>
    static T Name<T>(JsonElement value, T fallback)
        where T : struct, Enum => Text(value) is { } t ? ParseName(t, fallback) : fallback;

    static T ParseName<T>(string text, T fallback)
        where T : struct, Enum
    {
        foreach (var name in System.Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                return System.Enum.Parse<T>(name);
            }
        }
        if (text.Length > 0 && text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            foreach (var v in System.Enum.GetValues<T>())
            {
                if (Convert.ToInt32(v, CultureInfo.InvariantCulture) == n)
                {
                    return v;
                }
            }
        }
        return fallback;
    }

    /// <summary>A value read through its text: a string as it is, a number as written; anything else has none.</summary>
    static string? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetRawText(),
        _ => null,
    };

    // ---- the pushed document ----

    /// <summary>The mediator's public configuration, indented, enumerations by name, empty strings as null.</summary>
    public static string Write(CorvaneAds ads)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            String(w, "appName", ads.appName);
            String(w, "bundleIdentifier", ads.bundleIdentifier);
            String(w, "appleId", ads.appleId);
            EnumValue(w, "platform", ads.platform);
            EnumValue(w, "adShowMechanism", ads.adShowMechanism);
            w.WriteBoolean("stopShowingAds", ads.stopShowingAds);
            w.WriteBoolean("useTestAds", ads.useTestAds);
            if (ads.scenes == null)
            {
                w.WriteNull("scenes");
            }
            else
            {
                w.WriteStartArray("scenes");
                foreach (var s in ads.scenes)
                {
                    w.WriteStartObject();
                    EnumValue(w, "name", s.name);
                    EnumValue(w, "bannerAd", s.bannerAd);
                    EnumValue(w, "bannerAdSize", s.bannerAdSize);
                    EnumValue(w, "bannerAdPosition", s.bannerAdPosition);
                    Names(w, "interstitialAdSequence", s.interstitialAdSequence);
                    EnumValue(w, "failOverInterstitialAd", s.failOverInterstitialAd);
                    Names(w, "rewardedVideoAdSequence", s.rewardedVideoAdSequence);
                    EnumValue(w, "failOverRewardedAd", s.failOverRewardedAd);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            var st = ads.settings ?? new Settings();
            w.WriteStartObject("settings");
            w.WriteBoolean("retryAfterFailingToLoadAd", st.retryAfterFailingToLoadAd);
            w.WriteNumber("maxRetryCount", st.maxRetryCount);
            w.WriteNumber("retryInterval", st.retryInterval);
            w.WriteEndObject();
            var ids = ads.adIds ?? new AdIds();
            w.WriteStartObject("adIds");
            String(w, "admobPublisherId", ids.admobPublisherId);
            String(w, "admobAppId", ids.admobAppId);
            String(w, "admobBannerId", ids.admobBannerId);
            String(w, "admobInterstitialId", ids.admobInterstitialId);
            String(w, "admobRewardedVideoId", ids.admobRewardedVideoId);
            String(w, "nimboAdsGameId", ids.nimboAdsGameId);
            String(w, "nimboAdsInterstitialPlacementId", ids.nimboAdsInterstitialPlacementId);
            String(w, "nimboAdsRewardedPlacementId", ids.nimboAdsRewardedPlacementId);
            String(w, "chartboostAppId", ids.chartboostAppId);
            String(w, "chartboostAppSignature", ids.chartboostAppSignature);
            String(w, "applovinSdkKey", ids.applovinSdkKey);
            String(w, "facebookAppId", ids.facebookAppId);
            String(w, "facebookBannerId", ids.facebookBannerId);
            String(w, "facebookInterstitialId", ids.facebookInterstitialId);
            String(w, "facebookRewardedVideoId", ids.facebookRewardedVideoId);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void String(Utf8JsonWriter w, string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }

    static void EnumValue<T>(Utf8JsonWriter w, string name, T value)
        where T : struct, Enum
    {
        w.WritePropertyName(name);
        EnumValue(w, value);
    }

    static void Names<T>(Utf8JsonWriter w, string name, T[]? values)
        where T : struct, Enum
    {
        w.WriteStartArray(name);
        foreach (var v in values ?? [])
        {
            EnumValue(w, v);
        }
        w.WriteEndArray();
    }

    /// <summary>An enumerator by its name; a value the enumeration does not define (no name to give) as its number.</summary>
    static void EnumValue<T>(Utf8JsonWriter w, T value)
        where T : struct, Enum
    {
        if (System.Enum.IsDefined(value))
        {
            w.WriteStringValue(value.ToString());
        }
        else
        {
            w.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
        }
    }
}
