/*
 * Generates faulty push bodies for fuzz-style tests. Each call to Next builds a fresh valid
 * document, picks one of fourteen kinds of damage and returns the kind's label with the encoded
 * body. Faults that leave the JSON well formed are made on the node tree through the Set and Wrong
 * helpers, while syntax faults are made on the serialised text or its bytes. Every choice comes
 * from one seeded generator, so the seed and the number of earlier calls determine a body.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>
/// A seeded source of push bodies that are all wrong in one way or another: wrong types, unknown names and members,
/// deep nesting, huge strings, bytes that are not UTF-8, truncated or broken JSON, limits passed, broken forms.
/// Each body is form-encoded and under the size limit, so only the document's content is at fault.
/// </summary>
public sealed class MalformedPushes(int seed)
{
    /// <summary>
    /// The helpers all draw from this one generator, so adding, removing or reordering a draw
    /// changes every later body for a given seed.
    /// </summary>
    readonly Random random = new(seed);

    static readonly string[] NullableStrings = ["appName", "appleId"];
    static readonly string[] Bools = ["stopShowingAds", "useTestAds"];
    static readonly string[] SceneNames = ["name", "bannerAd", "bannerAdSize", "bannerAdPosition", "failOverInterstitialAd", "failOverRewardedAd"];
    static readonly string[] SceneSequences = ["interstitialAdSequence", "rewardedVideoAdSequence"];
    static readonly string[] IdFields = ["admobPublisherId", "admobAppId", "nimboAdsGameId", "chartboostAppSignature", "applovinSdkKey", "facebookRewardedVideoId"];
    /// <summary>
    /// Kept as bytes because a .NET string could not carry them through to the form. InvalidUtf8
    /// inserts one row whole.
    /// </summary>
    static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xC3, 0x28], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0x80], [0xE2, 0x82],
    ];

    public (string Kind, byte[] Body) Next()
    {
        // A new tree each time, since the cases below modify it in place and damage must not add
        // up across calls.
        var doc = Docs.Valid(SharedServer.App);
        switch (random.Next(14))
        {
            case 0:
                WrongType(doc);
                return ("wrong type", Form(doc.ToJsonString()));
            case 1:
                SetNameField(doc, UnknownName());
                return ("unknown name", Form(doc.ToJsonString()));
            case 2:
                UnknownMember(doc);
                return ("unknown member", Form(doc.ToJsonString()));
            case 3:
                return ("deep nesting", Form(DeepNesting(doc)));
            case 4:
                HugeString(doc);
                return ("huge string", Form(doc.ToJsonString()));
            case 5:
                return ("invalid UTF-8", InvalidUtf8(doc));
            case 6:
                var text = doc.ToJsonString();
                // Next's upper bound is exclusive, so at least the last two characters are cut and
                // the closing brace is always lost. The text may also be empty.
                return ("truncated", Form(text[..random.Next(text.Length - 1)]));
            case 7:
                PastLimits(doc);
                return ("past a limit", Form(doc.ToJsonString()));
            case 8:
                // The surrogate is written as a JSON escape into the finished text, so the JSON
                // stays syntactically valid and only the decoded string is broken.
                return ("lone surrogate", Form(doc.ToJsonString().Replace("ca-app-1", random.Next(2) == 0 ? "ca\\ud83d-app" : "ca\\udc00")));
            case 9:
                // Covers codes 0 to 31. The serialiser escapes the character, so the fault is in
                // the value and not in the syntax.
                SetStringField(doc, "a" + (char)random.Next(0, 32) + "b");
                return ("control character", Form(doc.ToJsonString()));
            case 10:
                // The node tree can't hold a name twice, so the repeat is made in the text. The
                // match relies on ToJsonString's compact output, without a space after the colon.
                return ("repeated member", Form(doc.ToJsonString().Replace("\"platform\":\"Google\"", "\"platform\":\"Google\",\"platform\":\"Google\"")));
            case 11:
                doc.Remove(random.Next(2) == 0 ? "bundleIdentifier" : "platform");
                return ("required member missing", Form(doc.ToJsonString()));
            case 12:
                return ("broken form", BrokenForm(doc));
            default:
                return ("broken JSON", Form(BrokenJson(doc.ToJsonString())));
        }
    }

    /// <summary>
    /// ASCII is enough because EscapeDataString percent-encodes everything outside it.
    /// </summary>
    static byte[] Form(string json) => Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(json));

    /// <summary>
    /// Escapes every byte, needed or not, so that arbitrary bytes reach the server unchanged: 0xFF
    /// becomes %FF and an opening brace %7B.
    /// </summary>
    static byte[] FormOfBytes(byte[] json)
    {
        var sb = new StringBuilder("data=");
        foreach (var b in json)
        {
            sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Picks one of the listed kinds; "null" falls to the last arm and becomes a JSON null. The
    /// strings look like a bool or a number, to catch lenient conversion. 1e400 is parsed from text
    /// because it doesn't fit a double.
    /// </summary>
    JsonNode? WrongValue(params string[] kinds) => Pick(kinds) switch
    {
        "number" => JsonValue.Create(random.Next(-5, 1000)),
        "fraction" => JsonValue.Create(random.NextDouble() + 0.25),
        "negative" => JsonValue.Create(-1 - random.Next(100)),
        "bool" => JsonValue.Create(random.Next(2) == 0),
        "string" => JsonValue.Create(random.Next(2) == 0 ? "true" : "3"),
        "object" => new JsonObject { ["x"] = 1 },
        "array" => new JsonArray(1, 2),
        "huge number" => JsonNode.Parse("1e400"),
        _ => null,
    };

    /// <summary>
    /// Each case lists only kinds that are wrong for that member. "null" is left out where a valid
    /// document may hold null (appName, appleId, the ad ids), and "fraction" is used for
    /// maxRetryCount but not for retryInterval, which is 1.5 in the valid document.
    /// </summary>
    void WrongType(JsonObject doc)
    {
        var scene = doc["scenes"]![random.Next(2)]!.AsObject();
        switch (random.Next(11))
        {
            case 0: doc[Pick(NullableStrings)] = WrongValue("number", "bool", "object", "array"); break;
            case 1: doc["bundleIdentifier"] = WrongValue("number", "bool", "object", "array", "null"); break;
            case 2: doc[Pick("platform", "adShowMechanism")] = WrongValue("number", "bool", "object", "array", "null"); break;
            case 3: doc[Pick(Bools)] = WrongValue("number", "string", "object", "array", "null"); break;
            case 4: scene[Pick(SceneNames)] = WrongValue("number", "bool", "object", "array", "null"); break;
            case 5: scene[Pick(SceneSequences)] = WrongValue("number", "string", "object", "null"); break;
            case 6: scene[Pick(SceneSequences)]!.AsArray().Add(WrongValue("number", "bool", "object", "array", "null")); break;
            case 7: doc["settings"]!["maxRetryCount"] = WrongValue("fraction", "negative", "string", "bool", "null", "huge number"); break;
            case 8: doc["settings"]!["retryInterval"] = WrongValue("negative", "string", "bool", "null", "huge number"); break;
            case 9: doc[Pick("scenes", "settings", "adIds")] = WrongValue("number", "string", "bool"); break;
            default: doc["adIds"]![Pick(IdFields)] = WrongValue("number", "bool", "object", "array"); break;
        }
    }

    /// <summary>
    /// The third arm gives near misses, differing from a real name only in case or a trailing
    /// space. The last gives 1 to 19 characters from 'A' to 'y', which includes the punctuation
    /// between the two alphabets.
    /// </summary>
    string UnknownName() => random.Next(4) switch
    {
        0 => "Unity",
        1 => "",
        2 => Pick("admob", "ADMOB", "roundrobin", "google", "Admob "),
        _ => new string(Enumerable.Range(0, random.Next(1, 20)).Select(_ => (char)random.Next('A', 'z')).ToArray()),
    };

    /// <summary>
    /// Puts the value where one of a fixed set of names is expected. The last case ignores it and
    /// uses a name of its own.
    /// </summary>
    void SetNameField(JsonObject doc, string value)
    {
        var scene = doc["scenes"]![random.Next(2)]!.AsObject();
        switch (random.Next(4))
        {
            case 0: doc[Pick("platform", "adShowMechanism")] = value; break;
            case 1: scene[Pick(SceneNames)] = value; break;
            case 2: scene[Pick(SceneSequences)]!.AsArray().Add(value); break;
            // A name valid elsewhere: the banner enumeration has no Nimbo or Chartboost, the interstitial one no sizes.
            default: scene["bannerAd"] = Pick("Nimbo", "Chartboost", "StandardBanner"); break;
        }
    }

    void SetStringField(JsonObject doc, string value)
    {
        switch (random.Next(3))
        {
            case 0: doc[Pick(NullableStrings)] = value; break;
            case 1: doc["bundleIdentifier"] = value; break;
            default: doc["adIds"]![Pick(IdFields)] = value; break;
        }
    }

    void UnknownMember(JsonObject doc)
    {
        // "Platform" and "scenes " resemble real members, but JsonObject compares names exactly,
        // so they are added beside the real ones and replace nothing.
        var name = Pick("gameObject", "transform", "enabled", "CURRENT_VERSION", "adNetworks", "Platform", "scenes ", "x");
        switch (random.Next(4))
        {
            case 0: doc[name] = 1; break;
            case 1: doc["scenes"]![0]![name] = "Admob"; break;
            case 2: doc["settings"]![name] = true; break;
            default: doc["adIds"]![name] = "id"; break;
        }
    }

    /// <summary>
    /// Nests 8 to 399 levels; at depth 3 the text would be [[[]]] or {"a":{"a":{"a":1}}}. It goes
    /// in place of the bundle identifier, in an extra member after a correct identifier, or stands
    /// as the whole document.
    /// </summary>
    string DeepNesting(JsonObject doc)
    {
        var depth = random.Next(8, 400);
        var nested = random.Next(2) == 0
            ? new string('[', depth) + new string(']', depth)
            : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        doc["bundleIdentifier"] = "PLACEHOLDER";
        var text = doc.ToJsonString();
        return random.Next(3) switch
        {
            0 => text.Replace("\"PLACEHOLDER\"", nested),
            1 => text.Replace("\"PLACEHOLDER\"", $"\"{SharedServer.App}\",\"deep\":{nested}"),
            _ => nested,
        };
    }

    void HugeString(JsonObject doc)
    {
        // From 257 to 19,999 copies of one lower-case letter.
        var value = new string((char)random.Next('a', 'z'), random.Next(257, 20_000));
        if (random.Next(2) == 0)
        {
            SetStringField(doc, value);
        }
        else
        {
            SetNameField(doc, value);
        }
    }

    byte[] InvalidUtf8(JsonObject doc)
    {
        var json = Encoding.UTF8.GetBytes(doc.ToJsonString());
        var bad = BadUtf8[random.Next(BadUtf8.Length)];
        // The insertion point is always before an existing byte, so the bad bytes may precede the
        // opening brace but never follow the closing one.
        var at = random.Next(json.Length);
        return FormOfBytes([.. json[..at], .. bad, .. json[at..]]);
    }

    void PastLimits(JsonObject doc)
    {
        if (random.Next(2) == 0)
        {
            // Each scene is well formed by itself; the number of them, 9 to 39, is what goes too
            // far. The other branch does the same with 9 to 59 valid network names in one
            // sequence.
            var count = random.Next(9, 40);
            doc["scenes"] = new JsonArray(Enumerable.Range(0, count).Select(_ => (JsonNode)Docs.Scene("MainMenu", "None", [], "None", [], "None")).ToArray());
        }
        else
        {
            var count = random.Next(9, 60);
            doc["scenes"]![random.Next(2)]![Pick(SceneSequences)] = new JsonArray(Enumerable.Range(0, count).Select(_ => (JsonNode)"Admob").ToArray());
        }
    }

    /// <summary>
    /// The JSON inside is valid; the form around it is wrong: an empty body, another field name,
    /// data given twice, a stray percent sign halfway, an extra field, or a name without a value.
    /// </summary>
    byte[] BrokenForm(JsonObject doc)
    {
        var data = Uri.EscapeDataString(doc.ToJsonString());
        return Encoding.ASCII.GetBytes(random.Next(6) switch
        {
            0 => "",
            1 => "json=" + data,
            2 => "data=" + data + "&data=" + data,
            3 => "data=" + data[..(data.Length / 2)] + "%" + Pick("G0", "", "4", "zz") + data[(data.Length / 2)..],
            4 => "data=" + data + "&extra=1",
            _ => "data",
        });
    }

    /// <summary>
    /// The first arm drops the final brace and adds a comma and a brace, so {"a":1} becomes
    /// {"a":1,}. The arms for quotes and NaN depend on the values Docs.Valid writes.
    /// </summary>
    string BrokenJson(string text) => random.Next(6) switch
    {
        0 => text[..^1] + ",}",
        1 => "/* plan */" + text,
        2 => text.Replace("\"Ombrel\"", "'Ombrel'"),
        3 => text.Replace("1.5", "NaN"),
        4 => text + "}",
        _ => text.Replace(":", " ", StringComparison.Ordinal),
    };

    /// <summary>
    /// Needs at least one option; an empty list would index out of range.
    /// </summary>
    string Pick(params string[] options) => options[random.Next(options.Length)];
}
