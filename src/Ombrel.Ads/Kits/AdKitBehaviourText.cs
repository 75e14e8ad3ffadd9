using System.Globalization;

namespace CorvaneStudio.Kits;

/// <summary>
/// The kits' behaviour as one line of text (<c>--ads</c>, settings.json "ads"): items separated by commas, each
/// <c>[NETWORK=]SETTING</c> with NETWORK one of all, admob, facebook, applovin (all when left out) and SETTING one
/// of fill, nofill, fill:RATE (0 to 1), latency:SECONDS, fail:TEXT (the error text of a load that does not fill;
/// double quotes allowed). Items apply from left to right, e.g. <c>nofill,admob=fill,facebook=latency:2</c>.
/// </summary>
public static class AdKitBehaviourText
{
    public const string Syntax = "[all|admob|facebook|applovin=]fill|nofill|fill:RATE|latency:SECONDS|fail:TEXT, comma-separated";

    static readonly AdKitNetwork[] everyNetwork = [AdKitNetwork.Admob, AdKitNetwork.Facebook, AdKitNetwork.Applovin];

    /// <summary>Applies the text to <paramref name="start"/>; null with <paramref name="error"/> naming the bad item.</summary>
    public static AdKitSettings? TryParse(string text, AdKitSettings start, out string? error)
    {
        error = null;
        var result = start;
        if (text.Trim().Length == 0)
        {
            error = $"no ad setting given; use {Syntax}.";
            return null;
        }
        // What each item set, by network and aspect: the same setting given twice is a slip, not an override.
        var given = new Dictionary<(string Network, string Aspect), string>();
        foreach (var raw in SplitItems(text))
        {
            var item = raw.Trim();
            if (item.Length == 0)
            {
                error = $"\"{text}\" has an empty item (a comma with nothing before or after it).";
                return null;
            }
            var eq = item.IndexOf('=', StringComparison.Ordinal);
            var colon = item.IndexOf(':', StringComparison.Ordinal);
            AdKitNetwork[] networks = everyNetwork;
            var setting = item;
            var named = "all";
            if (eq >= 0 && (colon < 0 || eq < colon))
            {
                var name = item[..eq].Trim().ToLowerInvariant();
                named = name;
                setting = item[(eq + 1)..].Trim();
                if (name != "all")
                {
                    if (!Enum.TryParse<AdKitNetwork>(name, ignoreCase: true, out var one) || !Enum.IsDefined(one) || name.Any(char.IsDigit))
                    {
                        error = $"\"{item}\": there is no ad network \"{name}\"; use all, admob, facebook or applovin.";
                        return null;
                    }
                    networks = [one];
                }
            }
            var aspect = setting.StartsWith("latency", StringComparison.OrdinalIgnoreCase) ? "latency" : "fill";
            if (given.TryGetValue((named, aspect), out var earlier))
            {
                error = $"\"{item}\": {named}'s {aspect} is already given by \"{earlier}\"; give it once.";
                return null;
            }
            given[(named, aspect)] = item;
            foreach (var n in networks)
            {
                if (Apply(result[n], setting) is not { } changed)
                {
                    error = $"\"{item}\" is not an ad setting; use {Syntax}.";
                    return null;
                }
                result = result.With(n, changed);
            }
        }
        return result;
    }

    static KitBehaviour? Apply(KitBehaviour b, string setting)
    {
        var colon = setting.IndexOf(':', StringComparison.Ordinal);
        var key = (colon < 0 ? setting : setting[..colon]).Trim().ToLowerInvariant();
        var value = colon < 0 ? null : setting[(colon + 1)..].Trim();
        switch (key, value)
        {
            case ("fill", null):
                return b with { FillRate = 1 };
            case ("nofill", null):
                return b with { FillRate = 0 };
            case ("fill", { } v) when double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1:
                return b with { FillRate = rate };
            case ("latency", { } v) when double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 0 and <= 3600:
                return b with { Latency = s };
            case ("fail", { } v):
                var text = v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;
                return text.Length is > 0 and <= 200 ? b with { FillRate = 0, Error = text } : null;
            default:
                return null;
        }
    }

    /// <summary>Splits on commas outside double quotes.</summary>
    static IEnumerable<string> SplitItems(string text)
    {
        var start = 0;
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '"')
            {
                quoted = !quoted;
            }
            else if (text[i] == ',' && !quoted)
            {
                yield return text[start..i];
                start = i + 1;
            }
        }
        yield return text[start..];
    }
}
