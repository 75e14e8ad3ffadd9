using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ombrel.Ads.Documents;

/// <summary>
/// The fetched document: the plan the mediator lays over its own configuration at start-up. Lower-case keys with
/// underscores, "hide_ads" as an integer, identifiers grouped by network; every member is optional. Values are read
/// through their text, so a JSON string and a JSON number serve alike. The server writes it, the mediator reads it.
/// </summary>
public sealed record FetchedDocument
{
    public const string HideAdsMember = "hide_ads";
    public const string MechanismMember = "ad_show_mechanism";
    public const string ScenesMember = "scenes";
    public const string IdsMember = "ids";
    public const string VersionMember = "version";
    public const string VariantMember = "variant";
    public const string ReportEventsMember = "report_events";
    public const string EventKeyMember = "event_key";

    /// <summary>The longest variant name a document may give; it is a label for reports, not a text for people.</summary>
    public const int MaxVariantLength = 64;

    public int? HideAds { get; init; }

    /// <summary>The text given for "ad_show_mechanism" (empty when it was no text).</summary>
    public string? AdShowMechanism { get; init; }

    public IReadOnlyList<FetchedScene>? Scenes { get; init; }

    /// <summary>
    /// Identifiers by the mediator's field name (<see cref="AdIdField.Field"/>). Read: every field of each network
    /// object present, a missing key as the empty text. Written: grouped by network, only the fields listed, null as "".
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string?>>? Ids { get; init; }

    /// <summary>The plan version the server served ("version"); for reports only.</summary>
    public int? Version { get; init; }

    /// <summary>The plan variant the server chose for this install ("variant"); for reports only.</summary>
    public string? Variant { get; init; }

    /// <summary>Interstitial pacing for the whole plan, as flat members of the document.</summary>
    public PacingRules? Pacing { get; init; }

    /// <summary>"report_events": 1 asks the game to send counts of its ad events.</summary>
    public int? ReportEvents { get; init; }

    /// <summary>The app's key for sending ad events ("event_key").</summary>
    public string? EventKey { get; init; }

    /// <summary>The document as compact UTF-8 JSON; members that are null are left out.</summary>
    public byte[] Write()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (HideAds is { } hide)
            {
                w.WriteNumber(HideAdsMember, hide);
            }
            if (AdShowMechanism is { } mechanism)
            {
                w.WriteString(MechanismMember, mechanism);
            }
            if (Scenes is { } scenes)
            {
                w.WriteStartArray(ScenesMember);
                foreach (var s in scenes)
                {
                    WriteScene(w, s);
                }
                w.WriteEndArray();
            }
            if (Ids is { } ids)
            {
                WriteIds(w, ids);
            }
            if (Version is { } version)
            {
                w.WriteNumber(VersionMember, version);
            }
            if (Variant is { } variant)
            {
                w.WriteString(VariantMember, variant);
            }
            WritePacing(w, Pacing);
            if (ReportEvents is { } report)
            {
                w.WriteNumber(ReportEventsMember, report);
            }
            if (EventKey is { } key)
            {
                w.WriteString(EventKeyMember, key);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteScene(Utf8JsonWriter w, FetchedScene s)
    {
        w.WriteStartObject();
        Name(w, "name", s.Name);
        Name(w, "banner_ad", s.BannerAd);
        Name(w, "banner_ad_size", s.BannerAdSize);
        Name(w, "banner_ad_position", s.BannerAdPosition);
        Sequence(w, "interstitial_sequence", s.InterstitialSequence);
        Name(w, "failover_interstitial", s.FailoverInterstitial);
        Sequence(w, "rewarded_sequence", s.RewardedSequence);
        Name(w, "failover_rewarded", s.FailoverRewarded);
        WritePacing(w, s.Pacing);
        w.WriteEndObject();
    }

    static void WriteIds(Utf8JsonWriter w, IReadOnlyList<KeyValuePair<string, string?>> ids)
    {
        w.WriteStartObject(IdsMember);
        var held = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (field, value) in ids)
        {
            held[field] = value;
        }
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

    static void WritePacing(Utf8JsonWriter w, PacingRules? p)
    {
        if (p?.CooldownSeconds is { } c)
        {
            w.WriteNumber(PacingRules.FetchedCooldown, c);
        }
        if (p?.FirstAfterSeconds is { } f)
        {
            w.WriteNumber(PacingRules.FetchedFirstAfter, f);
        }
        if (p?.EveryN is { } n)
        {
            w.WriteNumber(PacingRules.FetchedEveryN, n);
        }
        if (p?.MaxPerSession is { } m)
        {
            w.WriteNumber(PacingRules.FetchedMaxPerSession, m);
        }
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

    // ---- reading ----

    /// <summary>
    /// Reads a fetched text. Members not listed are ignored; a text that is not a JSON object, or a member of the
    /// wrong kind, throws <see cref="AdDocumentException"/> naming the member, so that nothing of it is applied.
    /// </summary>
    public static FetchedDocument Read(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new AdDocumentException("it is not JSON (" + e.Message + ")");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AdDocumentException("it is not a JSON object");
            }
            var variant = Has(root, VariantMember, out var va) ? Text(va) ?? throw Bad($"\"{VariantMember}\" is not a text") : null;
            if (variant is { Length: > MaxVariantLength })
            {
                throw Bad($"\"{VariantMember}\" is longer than {MaxVariantLength} characters");
            }
            return new FetchedDocument
            {
                HideAds = Has(root, HideAdsMember, out var h) ? Integer(h) ?? throw Bad($"\"{HideAdsMember}\" is not an integer") : null,
                AdShowMechanism = Has(root, MechanismMember, out var m) ? Text(m) ?? "" : null,
                Scenes = Has(root, ScenesMember, out var s) ? ReadScenes(s) : null,
                Ids = Has(root, IdsMember, out var i) ? ReadIds(i) : null,
                Version = Has(root, VersionMember, out var v) ? Integer(v) ?? throw Bad($"\"{VersionMember}\" is not an integer") : null,
                Variant = variant,
                Pacing = ReadPacing(root, ""),
                ReportEvents = Has(root, ReportEventsMember, out var r) ? Integer(r) ?? throw Bad($"\"{ReportEventsMember}\" is not an integer") : null,
                EventKey = Has(root, EventKeyMember, out var k) ? Text(k) ?? throw Bad($"\"{EventKeyMember}\" is not a text") : null,
            };
        }
    }

    static AdDocumentException Bad(string message) => new(message);

    static bool Has(JsonElement o, string key, out JsonElement value) => o.TryGetProperty(key, out value);

    static List<FetchedScene> ReadScenes(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw Bad($"\"{ScenesMember}\" is not an array");
        }
        var result = new List<FetchedScene>(array.GetArrayLength());
        var k = 0;
        foreach (var o in array.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object)
            {
                throw Bad($"\"{ScenesMember}\"[{k}] is not an object");
            }
            var at = $"\"{ScenesMember}\"[{k}].";
            result.Add(new FetchedScene(
                NameText(o, "name"),
                NameText(o, "banner_ad"),
                NameText(o, "banner_ad_size"),
                NameText(o, "banner_ad_position"),
                Sequence(o, "interstitial_sequence", at),
                NameText(o, "failover_interstitial"),
                Sequence(o, "rewarded_sequence", at),
                NameText(o, "failover_rewarded"),
                ReadPacing(o, at)));
            k++;
        }
        return result;
    }

    static List<KeyValuePair<string, string?>> ReadIds(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw Bad($"\"{IdsMember}\" is not an object");
        }
        var ids = new List<KeyValuePair<string, string?>>();
        foreach (var f in AdIdField.All)
        {
            if (f.Network is null || !o.TryGetProperty(f.Network, out var n))
            {
                continue;
            }
            if (n.ValueKind != JsonValueKind.Object)
            {
                throw Bad($"\"{IdsMember}\".\"{f.Network}\" is not an object");
            }
            // A network object that is there sets every one of its fields: a missing key empties it.
            var value = n.TryGetProperty(f.Key!, out var v) ? Text(v) ?? throw Bad($"\"{IdsMember}\".\"{f.Network}\".\"{f.Key}\" is not a text") : "";
            ids.Add(new(f.Field, value));
        }
        return ids;
    }

    static PacingRules? ReadPacing(JsonElement o, string at)
    {
        var rules = new PacingRules(
            Has(o, PacingRules.FetchedCooldown, out var c) ? Seconds(c, at, PacingRules.FetchedCooldown) : null,
            Has(o, PacingRules.FetchedFirstAfter, out var f) ? Seconds(f, at, PacingRules.FetchedFirstAfter) : null,
            Has(o, PacingRules.FetchedEveryN, out var n) ? Integer(n) ?? throw Bad($"{at}\"{PacingRules.FetchedEveryN}\" is not an integer") : null,
            Has(o, PacingRules.FetchedMaxPerSession, out var m) ? Integer(m) ?? throw Bad($"{at}\"{PacingRules.FetchedMaxPerSession}\" is not an integer") : null);
        if (rules.IsEmpty)
        {
            return null;
        }
        return rules.Fault() is { } fault ? throw Bad($"{at}pacing: {fault}") : rules;
    }

    static double Seconds(JsonElement v, string at, string member) =>
        Text(v) is { } t && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d : throw Bad($"{at}\"{member}\" is not a number of seconds");

    static string? NameText(JsonElement o, string key) => o.TryGetProperty(key, out var v) ? Text(v) ?? "" : null;

    static List<string>? Sequence(JsonElement scene, string key, string at)
    {
        if (!scene.TryGetProperty(key, out var a))
        {
            return null;
        }
        if (a.ValueKind != JsonValueKind.Array)
        {
            throw Bad($"{at}\"{key}\" is not an array");
        }
        var result = new List<string>(a.GetArrayLength());
        foreach (var e in a.EnumerateArray())
        {
            result.Add(Text(e) ?? "");
        }
        return result;
    }

    static int? Integer(JsonElement v) =>
        Text(v) is { } t && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>A value read through its text: a string as it is, a number as written; anything else has none.</summary>
    static string? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetRawText(),
        _ => null,
    };
}
