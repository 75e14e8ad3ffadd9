using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Ombrel.AdServer.Documents;

/// <summary>
/// Translates a pushed document into the document the mediator fetches: lower-case keys with underscores,
/// "hide_ads" as 0 or 1, identifiers grouped by network. Only the members the push held are written; a null
/// identifier is served as the empty text, which is what the mediator makes of a missing one too.
/// </summary>
public static class FetchedDocumentWriter
{
    public static byte[] Write(PushedAppData app)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (app.StopShowingAds is { } hide)
            {
                w.WriteNumber("hide_ads", hide ? 1 : 0);
            }
            if (app.AdShowMechanism is { } mechanism)
            {
                w.WriteString("ad_show_mechanism", mechanism);
            }
            if (app.Scenes is { } scenes)
            {
                w.WriteStartArray("scenes");
                foreach (var s in scenes)
                {
                    WriteScene(w, s);
                }
                w.WriteEndArray();
            }
            if (app.AdIds is { } ids)
            {
                WriteIds(w, ids);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Lower-case hexadecimal SHA-256 of the served bytes: the version's hash and its ETag.</summary>
    public static string Hash(ReadOnlySpan<byte> fetched) => Convert.ToHexStringLower(SHA256.HashData(fetched));

    static void WriteScene(Utf8JsonWriter w, PushedScene s)
    {
        w.WriteStartObject();
        Name(w, "name", s.Name);
        Name(w, "banner_ad", s.BannerAd);
        Name(w, "banner_ad_size", s.BannerAdSize);
        Name(w, "banner_ad_position", s.BannerAdPosition);
        Sequence(w, "interstitial_sequence", s.InterstitialAdSequence);
        Name(w, "failover_interstitial", s.FailOverInterstitialAd);
        Sequence(w, "rewarded_sequence", s.RewardedVideoAdSequence);
        Name(w, "failover_rewarded", s.FailOverRewardedAd);
        w.WriteEndObject();
    }

    static void WriteIds(Utf8JsonWriter w, IReadOnlyList<KeyValuePair<string, string?>> ids)
    {
        w.WriteStartObject("ids");
        var held = ids.ToDictionary(p => p.Key, p => p.Value);
        foreach (var network in AdIdField.All.Where(f => f.Network is not null).GroupBy(f => f.Network!))
        {
            var present = network.Where(f => held.ContainsKey(f.Field)).ToList();
            if (present.Count == 0)
            {
                continue;
            }
            w.WriteStartObject(network.Key);
            foreach (var f in present)
            {
                w.WriteString(f.Key!, held[f.Field] ?? "");
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void Name(Utf8JsonWriter w, string key, string? value)
    {
        if (value is not null)
        {
            w.WriteString(key, value);
        }
    }

    static void Sequence(Utf8JsonWriter w, string key, IReadOnlyList<string>? values)
    {
        if (values is null)
        {
            return;
        }
        w.WriteStartArray(key);
        foreach (var v in values)
        {
            w.WriteStringValue(v);
        }
        w.WriteEndArray();
    }
}
