using System.Globalization;
using System.Text;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Events;

/// <summary>
/// The counts of an app over days, grouped by one or two of version, variant, network and day, with the rates that
/// steer a plan. A rate whose denominator is 0 is null (not 0): nothing was there to measure.
/// </summary>
public static class EventReport
{
    public static readonly IReadOnlyList<string> Dimensions = ["version", "variant", "network", "day"];

    /// <summary>The rates, in the order of the CSV's columns.</summary>
    public static readonly IReadOnlyList<string> RateNames =
        ["fillRate", "bannerFillRate", "interstitialFillRate", "rewardedFillRate", "showRate", "rewardsPerShownVideo", "heldBackShare"];

    public sealed record Row(IReadOnlyDictionary<string, string?> Key, IReadOnlyDictionary<string, long> Counts, IReadOnlyDictionary<string, double?> Rates);

    public sealed record Report(string BundleIdentifier, string Platform, string From, string To, IReadOnlyList<string> By, IReadOnlyList<Row> Rows, Row Total);

    public static Report Build(string app, string platform, DateOnly from, DateOnly to, IReadOnlyList<string> by, IEnumerable<EventCountRow> rows)
    {
        var groups = new SortedDictionary<string, (Dictionary<string, string?> Key, Dictionary<string, long> Counts)>(StringComparer.Ordinal);
        var total = Zero();
        foreach (var r in rows)
        {
            var key = by.ToDictionary(d => d, d => Value(d, r));
            var sortKey = string.Join("\u0001", by.Select(d => SortText(d, r)));
            if (!groups.TryGetValue(sortKey, out var g))
            {
                g = (key, Zero());
                groups[sortKey] = g;
            }
            g.Counts[r.Kind] += r.Count;
            total[r.Kind] += r.Count;
        }
        return new Report(app, platform, Day(from), Day(to), by,
            groups.Values.Select(g => new Row(g.Key, g.Counts, Rates(g.Counts))).ToList(),
            new Row(new Dictionary<string, string?>(), total, Rates(total)));
    }

    static Dictionary<string, long> Zero() => AdEventBatch.Kinds.ToDictionary(k => k, _ => 0L, StringComparer.Ordinal);

    static string? Value(string dimension, EventCountRow r) => dimension switch
    {
        "version" => r.Version == 0 ? null : r.Version.ToString(CultureInfo.InvariantCulture),
        "variant" => r.Variant.Length == 0 ? null : r.Variant,
        "network" => r.Network,
        _ => r.Hour.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
    };

    /// <summary>Versions sort as numbers, the rest as text; a missing value first.</summary>
    static string SortText(string dimension, EventCountRow r) =>
        dimension == "version" ? r.Version.ToString("D10", CultureInfo.InvariantCulture) : Value(dimension, r) ?? "";

    static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static Dictionary<string, double?> Rates(IReadOnlyDictionary<string, long> c)
    {
        long Sum(params string[] kinds) => kinds.Sum(k => c[k]);
        static double? Ratio(long over, long under) => under == 0 ? null : Math.Round((double)over / under, 4);
        return new Dictionary<string, double?>
        {
            ["fillRate"] = Ratio(Sum("banner_loaded", "interstitial_loaded", "rewarded_loaded"), Sum("banner_requested", "interstitial_requested", "rewarded_requested")),
            ["bannerFillRate"] = Ratio(c["banner_loaded"], c["banner_requested"]),
            ["interstitialFillRate"] = Ratio(c["interstitial_loaded"], c["interstitial_requested"]),
            ["rewardedFillRate"] = Ratio(c["rewarded_loaded"], c["rewarded_requested"]),
            // Of the full-screen ads that loaded, how many were shown.
            ["showRate"] = Ratio(Sum("interstitial_shown", "rewarded_shown"), Sum("interstitial_loaded", "rewarded_loaded")),
            ["rewardsPerShownVideo"] = Ratio(c["rewarded_paid"], c["rewarded_shown"]),
            // Of the interstitials the game asked to show, the share the pacing held back.
            ["heldBackShare"] = Ratio(c["interstitial_held_back"], Sum("interstitial_held_back", "interstitial_shown")),
        };
    }

    /// <summary>The report as CSV: one line per row and a last "total" line; the key columns, every kind's count, every rate.</summary>
    public static string Csv(Report report)
    {
        var sb = new StringBuilder();
        sb.AppendJoin(',', [.. report.By, .. AdEventBatch.Kinds, .. RateNames]).Append("\r\n");
        foreach (var row in report.Rows)
        {
            Line(sb, report.By.Select(d => row.Key[d] ?? ""), row);
        }
        Line(sb, report.By.Select((_, i) => i == 0 ? "total" : ""), report.Total);
        return sb.ToString();
    }

    static void Line(StringBuilder sb, IEnumerable<string> key, Row row)
    {
        sb.AppendJoin(',', key.Select(Field)
            .Concat(AdEventBatch.Kinds.Select(k => row.Counts[k].ToString(CultureInfo.InvariantCulture)))
            .Concat(RateNames.Select(r => row.Rates[r] is { } v ? v.ToString("0.####", CultureInfo.InvariantCulture) : "")));
        sb.Append("\r\n");
    }

    /// <summary>Keys are names from fixed alphabets, but a field is quoted if it ever needs it, and a leading formula sign neutralised.</summary>
    static string Field(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@')
        {
            text = "'" + text;
        }
        return text.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }
}
