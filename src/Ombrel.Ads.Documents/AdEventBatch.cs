using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ombrel.Ads.Documents;

/// <summary>
/// A batch of ad event counts that a game sends to POST api/ad-events: counts, not a log of the player; the finest
/// time in it is the UTC hour. The batch id makes a resend idempotent: the server counts a batch id once.
/// </summary>
/// <remarks>
/// Wire form (UTF-8 JSON, members in this order):
/// <c>{"batch":"32 hex","app":"com.example","platform":"Google","version":7,"variant":"b","install":"32 hex",
/// "hour":"2027-01-01T13:00:00Z","counts":[{"network":"Admob","kind":"interstitial_shown","slot":0,"count":3}]}</c>.
/// "version" and "variant" are null when the plan named none. The app's event key goes in the header
/// <c>Authorization: Bearer KEY</c>, never in the body.
/// </remarks>
public sealed record AdEventBatch(
    string Batch,
    string App,
    string Platform,
    int? Version,
    string? Variant,
    string Install,
    DateTimeOffset Hour,
    IReadOnlyList<AdEventCount> Counts)
{
    public const string Path = "api/ad-events";

    /// <summary>At most this many counts in one batch; more make a second batch.</summary>
    public const int MaxCounts = 512;

    /// <summary>The event kinds, by ad kind: requested (a load asked of the kit), loaded, failed (to load), shown,
    /// closed, rewarded (a reward paid), held back (an interstitial request the pacing refused).</summary>
    public static readonly IReadOnlyList<string> Kinds =
    [
        "banner_requested", "banner_loaded", "banner_failed", "banner_shown",
        "interstitial_requested", "interstitial_loaded", "interstitial_failed", "interstitial_shown", "interstitial_closed", "interstitial_held_back",
        "rewarded_requested", "rewarded_loaded", "rewarded_failed", "rewarded_shown", "rewarded_closed", "rewarded_paid",
    ];

    /// <summary>The networks an event can name: those with an adapter, and "None" for a request no network saw.</summary>
    public static readonly IReadOnlyList<string> Networks = ["None", "Admob", "Applovin", "Facebook"];

    /// <summary>A new batch id (and install id): 128 random bits as 32 lower-case hexadecimal digits.</summary>
    /// <remarks>
    /// The bits are the system's secure random ones that new GUIDs are made of, without the cryptography library
    /// (on Linux the TLS library, several megabytes loaded at the game's start for this alone). A GUID fixes 6 of
    /// its 128 bits (version and variant), so two are combined, the second shifted by four bytes: every bit of the
    /// id is then a random bit of one of them combined with an independent bit of the other, and so random itself.
    /// </remarks>
    public static string NewId()
    {
        Span<byte> a = stackalloc byte[16];
        Span<byte> b = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(a);
        Guid.NewGuid().TryWriteBytes(b);
        for (var i = 0; i < 16; i++)
        {
            a[i] ^= b[(i + 4) % 16];
        }
        return Convert.ToHexStringLower(a);
    }

    public static bool IsId(string? text) => text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>The start of the UTC hour that <paramref name="time"/> falls in.</summary>
    public static DateTimeOffset HourOf(DateTimeOffset time)
    {
        var utc = time.ToUniversalTime();
        return new DateTimeOffset(utc.Year, utc.Month, utc.Day, utc.Hour, 0, 0, TimeSpan.Zero);
    }

    public string Write()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("batch", Batch);
            w.WriteString("app", App);
            w.WriteString("platform", Platform);
            if (Version is { } v)
            {
                w.WriteNumber("version", v);
            }
            else
            {
                w.WriteNull("version");
            }
            if (Variant is { } variant)
            {
                w.WriteString("variant", variant);
            }
            else
            {
                w.WriteNull("variant");
            }
            w.WriteString("install", Install);
            w.WriteString("hour", Hour.ToUniversalTime().ToString("yyyy-MM-dd'T'HH':00:00Z'", CultureInfo.InvariantCulture));
            w.WriteStartArray("counts");
            foreach (var c in Counts)
            {
                w.WriteStartObject();
                w.WriteString("network", c.Network);
                w.WriteString("kind", c.Kind);
                w.WriteNumber("slot", c.Slot);
                w.WriteNumber("count", c.Count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads a batch strictly: every member required (version and variant may be null), ids as 32 lower-case hex
    /// digits, the hour on the hour, kinds and networks from the lists, slots from -1, counts from 1. A fault throws
    /// <see cref="AdDocumentException"/> whose message starts with the member's path (e.g. <c>counts[2].kind</c>).
    /// </summary>
    public static AdEventBatch Read(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            throw new AdDocumentException("batch: not a JSON document: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AdDocumentException("batch: must be an object");
            }
            string Id(string name) => IsId(Str(root, name)) ? Str(root, name)! : throw Fault(name, "must be 32 lower-case hexadecimal digits");
            var batch = Id("batch");
            var install = Id("install");
            var app = Str(root, "app") is { Length: > 0 and <= 256 } a ? a : throw Fault("app", "must be the app's identifier");
            var platform = Str(root, "platform") is "Google" or "Apple" ? Str(root, "platform")! : throw Fault("platform", "must be Google or Apple");
            int? version = root.TryGetProperty("version", out var ve) && ve.ValueKind != JsonValueKind.Null
                ? ve.ValueKind == JsonValueKind.Number && ve.TryGetInt32(out var vn) && vn >= 0 ? vn : throw Fault("version", "must be a whole number or null")
                : root.TryGetProperty("version", out _) ? null : throw Fault("version", "required (null when the plan named none)");
            string? variant = root.TryGetProperty("variant", out var va) && va.ValueKind != JsonValueKind.Null
                ? va.ValueKind == JsonValueKind.String && va.GetString() is { Length: > 0 and <= FetchedDocument.MaxVariantLength } vs ? vs : throw Fault("variant", $"must be a text of 1 to {FetchedDocument.MaxVariantLength} characters or null")
                : root.TryGetProperty("variant", out _) ? null : throw Fault("variant", "required (null when the plan named none)");
            var hourText = Str(root, "hour");
            if (hourText is null || !DateTimeOffset.TryParseExact(hourText, "yyyy-MM-dd'T'HH':00:00Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var hour))
            {
                throw Fault("hour", "must be a UTC hour such as 2027-01-01T13:00:00Z");
            }
            if (!root.TryGetProperty("counts", out var counts) || counts.ValueKind != JsonValueKind.Array)
            {
                throw Fault("counts", "must be an array of counts");
            }
            if (counts.GetArrayLength() > MaxCounts)
            {
                throw Fault("counts", $"at most {MaxCounts} counts");
            }
            var list = new List<AdEventCount>();
            var i = 0;
            foreach (var c in counts.EnumerateArray())
            {
                var at = $"counts[{i++}]";
                if (c.ValueKind != JsonValueKind.Object)
                {
                    throw Fault(at, "must be an object");
                }
                var network = Str(c, "network") is { } n && Networks.Contains(n) ? n : throw Fault(at + ".network", $"must be one of {string.Join(", ", Networks)}");
                var kind = Str(c, "kind") is { } k && Kinds.Contains(k) ? k : throw Fault(at + ".kind", $"must be one of {string.Join(", ", Kinds)}");
                var slot = c.TryGetProperty("slot", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var sn) && sn >= -1
                    ? sn : throw Fault(at + ".slot", "must be a whole number, -1 or more");
                var count = c.TryGetProperty("count", out var n2) && n2.ValueKind == JsonValueKind.Number && n2.TryGetInt64(out var cn) && cn >= 1
                    ? cn : throw Fault(at + ".count", "must be a whole number, 1 or more");
                list.Add(new AdEventCount(network, kind, slot, count));
            }
            return new AdEventBatch(batch, app, platform, version, variant, install, hour, list);
        }
    }

    static AdDocumentException Fault(string path, string message) => new($"{path}: {message}");

    static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
