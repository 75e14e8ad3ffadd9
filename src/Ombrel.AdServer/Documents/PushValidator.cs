/*
 * Checks a pushed JSON document in one pass and turns it into a PushedAppData, or into a set of
 * faults keyed by field path. Validate parses the text and hands the root to a fresh Reader, whose
 * ReadApp walks the members downwards through Members and the Read and Optional helpers. The
 * Reader's error dictionary is the shared state: a helper that finds a fault notes it there and
 * returns null, and reading goes on so that one answer can name several faults. Null from a helper
 * can therefore mean absent or faulty, and only the error count at the end of ReadApp decides
 * whether the document is handed out.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ombrel.AdServer.Documents;

/// <summary>
/// Strict reader of pushed documents. Every member is checked for its type, every enumerator name against its
/// enumeration, every string against the length limit; unknown and repeated members are refused. Each fault is
/// reported under the path of the field that holds it, e.g. <c>scenes[1].interstitialAdSequence[2]</c>.
/// </summary>
public static partial class PushValidator
{
    /// <summary>
    /// Counted in UTF-16 units after JSON escapes are decoded. The app identifier's error text in
    /// ReadApp spells out 256, so the two have to change together.
    /// </summary>
    public const int MaxStringLength = 256;
    /// <summary>
    /// An array longer than this is refused as a whole, under its own path, before its items are
    /// read.
    /// </summary>
    public const int MaxScenes = 8;
    /// <summary>
    /// Applies to each interstitial and rewarded sequence separately, repeated networks included.
    /// </summary>
    public const int MaxSequenceLength = 8;
    /// <summary>A day: longer pacing waits are a typing slip, not a plan.</summary>
    public const int MaxPacingSeconds = 86_400;
    /// <summary>
    /// Inclusive upper bound of both whole-number pacing rules; their lower bounds differ and are
    /// passed to Whole.
    /// </summary>
    public const int MaxPacingCount = 10_000;
    /// <summary>Deepest nesting a valid document has is 4 (document, scenes, scene, sequence).</summary>
    public const int MaxDepth = 8;
    /// <summary>Enough to name every fault of a bad document without echoing a huge one back.</summary>
    const int MaxReportedErrors = 20;

    /// <summary>
    /// Breaking one of these makes the parser throw a JsonException, which Validate reports under
    /// "data". A document nested nine deep fails there, before the Reader sees it.
    /// </summary>
    static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Letters, digits, dots, hyphens and underscores: an app identifier as both stores allow it.</summary>
    [GeneratedRegex(@"\A[A-Za-z0-9._-]+\z")]
    private static partial Regex AppIdPattern();

    /// <summary>
    /// The length pattern turns away null, empty and overlong text before the regex runs. The
    /// pattern ends in \z, not $, so "my.app" passes while "my.app" followed by a newline does not.
    /// </summary>
    public static bool IsValidAppId(string? id) => id is { Length: > 0 and <= MaxStringLength } && AppIdPattern().IsMatch(id);

    /// <summary>
    /// A text that does not parse gives the single fault "data"; a parsed one gives whatever the
    /// Reader collected. Neither case throws to the caller.
    /// </summary>
    public static PushValidation Validate(string json)
    {
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            return Fail("data", $"not a JSON document: {e.Message}");
        }
        // JsonElement values are views into the parsed document and die with it, so the Reader has
        // to copy everything into strings, numbers and finished lists before this block ends. A
        // lazy query stored in the result would fail later.
        using (parsed)
        {
            // The reader gives a document only when it found no fault.
            var reader = new Reader();
            // Arguments run left to right, so ReadApp has filled the dictionary by the time Errors
            // is passed on.
            return new PushValidation(reader.ReadApp(parsed.RootElement), reader.Errors);
        }
    }

    static PushValidation Fail(string field, string message) =>
        new(null, new Dictionary<string, string[]> { [field] = [message] });

    /// <summary>
    /// Holds the faults of one document, so a new one is made per Validate call; reusing it would
    /// carry old faults into the next document.
    /// </summary>
    sealed class Reader
    {
        readonly Dictionary<string, string[]> errors = new();

        public IReadOnlyDictionary<string, string[]> Errors => errors;

        void Error(string path, string message)
        {
            // The first fault at a path wins and a twenty-first path is dropped. Dropping is
            // harmless to the verdict, because the count is already above zero and stays there.
            if (errors.Count < MaxReportedErrors && !errors.ContainsKey(path))
            {
                errors[path] = [message];
            }
        }

        public PushedAppData? ReadApp(JsonElement root)
        {
            // "data" stands for the document itself. Members knows this name and leaves it off
            // member paths, so a fault reads "appName" and not "data.appName".
            var members = Members(root, "data", [.. PushedDocument.AppMembers]);
            if (members is null)
            {
                return null;
            }
            string? bundle = null;
            string? platform = null;
            // Missing and null get the same "required" answer here, whereas a null platform goes
            // on to ReadName and is reported as the wrong type.
            if (!members.TryGetValue("bundleIdentifier", out var b) || b.ValueKind == JsonValueKind.Null)
            {
                Error("bundleIdentifier", "required: the app's identifier, which the server keys the plan by");
            }
            else if (ReadString(b, "bundleIdentifier") is { } id)
            {
                if (IsValidAppId(id))
                {
                    bundle = id;
                }
                else
                {
                    Error("bundleIdentifier", "must be 1 to 256 letters, digits, '.', '-' or '_'");
                }
            }
            if (!members.TryGetValue("platform", out var p))
            {
                Error("platform", $"required: {AdEnum.Platform.Describe()}");
            }
            else
            {
                // ReadName notes its own fault, so a null platform needs no further report.
                platform = ReadName(p, "platform", AdEnum.Platform);
            }
            // The mediator writes a missing array or record as null: it holds nothing, like a member left out.
            var scenes = Present(members, "scenes", out var s) ? ReadScenes(s) : null;
            // Built even when faults were found, since evaluating the arguments is what checks the
            // remaining members. The fallbacks for a null bundle or platform are reached only
            // after a fault was noted, so they never leave this method. Members fetched with
            // TryGetValue alone, such as stopShowingAds, refuse an explicit null; those fetched
            // through Present or OptionalString take it as left out.
            var document = new PushedAppData(
                OptionalString(members, "appName"),
                bundle ?? "",
                OptionalString(members, "appleId"),
                platform ?? "",
                members.TryGetValue("adShowMechanism", out var m) ? ReadName(m, "adShowMechanism", AdEnum.AdShowMechanism) : null,
                members.TryGetValue("stopShowingAds", out var stop) ? ReadBool(stop, "stopShowingAds") : null,
                members.TryGetValue("useTestAds", out var test) ? ReadBool(test, "useTestAds") : null,
                scenes,
                Present(members, "settings", out var st) ? ReadSettings(st) : null,
                Present(members, "adIds", out var ids) ? ReadAdIds(ids) : null,
                Present(members, PacingRules.PushedMember, out var pacing) ? ReadPacing(pacing, PacingRules.PushedMember) : null,
                Present(members, PushedDocument.ReportEventsMember, out var report) ? ReadBool(report, PushedDocument.ReportEventsMember) : null,
                Present(members, PushedDocument.EventKeyMember, out var key) ? ReadEventKey(key) : null);
            // The only gate between a half-read document and the caller: a single noted fault
            // anywhere below discards it.
            return errors.Count == 0 ? document : null;
        }

        /// <summary>
        /// The value is also set when the member is null, so callers may use it only after a true
        /// result.
        /// </summary>
        static bool Present(Dictionary<string, JsonElement> members, string name, out JsonElement value) =>
            members.TryGetValue(name, out value) && value.ValueKind != JsonValueKind.Null;

        List<PushedScene>? ReadScenes(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                Error("scenes", $"must be an array of scene objects, not {Kind(e)}");
                return null;
            }
            // Checked before the loop, so a huge array costs one fault instead of filling the
            // error list with its items.
            if (e.GetArrayLength() > MaxScenes)
            {
                Error("scenes", $"at most {MaxScenes} scenes, not {e.GetArrayLength()}");
                return null;
            }
            var list = new List<PushedScene>();
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // The index moves on before any item can be skipped, so paths keep the document's
                // numbering: if the first scene is no object, a fault in the second is still at
                // scenes[1].
                var path = $"scenes[{i++}]";
                var members = Members(item, path, [.. PushedDocument.SceneMembers]);
                if (members is null)
                {
                    // Skipping leaves the list one short, which does not matter because Members
                    // noted a fault and the document will be refused.
                    continue;
                }
                list.Add(new PushedScene(
                    OptionalName(members, path, "name", AdEnum.SceneName),
                    OptionalName(members, path, "bannerAd", AdEnum.BannerAdNetwork),
                    OptionalName(members, path, "bannerAdSize", AdEnum.BannerAdSize),
                    OptionalName(members, path, "bannerAdPosition", AdEnum.BannerAdPosition),
                    OptionalSequence(members, path, "interstitialAdSequence", AdEnum.InterstitialAdNetwork),
                    OptionalName(members, path, "failOverInterstitialAd", AdEnum.InterstitialAdNetwork),
                    OptionalSequence(members, path, "rewardedVideoAdSequence", AdEnum.RewardedVideoAdNetwork),
                    OptionalName(members, path, "failOverRewardedAd", AdEnum.RewardedVideoAdNetwork),
                    Present(members, PacingRules.PushedMember, out var pacing) ? ReadPacing(pacing, $"{path}.{PacingRules.PushedMember}") : null));
            }
            // An empty array comes back as an empty list, not null, and FetchedDocumentWriter
            // keeps that difference.
            return list;
        }

        /// <summary>The interstitial pacing of the plan or of one scene slot; every rule optional, each in its range.</summary>
        PacingRules? ReadPacing(JsonElement e, string path)
        {
            var members = Members(e, path, [.. PacingRules.PushedMembers]);
            if (members is null)
            {
                return null;
            }
            // Null and missing both mean the rule is not set. 0 and 86400 are accepted; -1, 86401
            // and "30" in quotes are noted as faults.
            double? Seconds(string name)
            {
                if (!Present(members, name, out var v))
                {
                    return null;
                }
                // The kind is tested first because TryGetDouble throws on anything that is not a
                // number.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d is >= 0 and <= MaxPacingSeconds)
                {
                    return d;
                }
                Error($"{path}.{name}", $"must be a number of seconds from 0 to {MaxPacingSeconds}");
                return null;
            }
            int? Whole(string name, int min)
            {
                if (!Present(members, name, out var v))
                {
                    return null;
                }
                // TryGetInt32 returns false for fractions such as 1.5 and for numbers beyond int,
                // so both end in the same fault as a value out of range.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= min && n <= MaxPacingCount)
                {
                    return n;
                }
                Error($"{path}.{name}", $"must be a whole number from {min} to {MaxPacingCount}");
                return null;
            }
            // The interval rule starts at 1 and the session maximum at 0, so a pushed 0 is refused
            // for the first and kept for the second.
            var rules = new PacingRules(Seconds(PacingRules.PushedCooldown), Seconds(PacingRules.PushedFirstAfter),
                Whole(PacingRules.PushedEveryN, 1), Whole(PacingRules.PushedMaxPerSession, 0));
            // Rules that count as empty are turned into null, so callers see the same as for a
            // pacing member left out.
            return rules.IsEmpty ? null : rules;
        }

        string? ReadEventKey(JsonElement e)
        {
            // ReadString has already noted a wrong type or bad text, so the key's form is checked
            // only on text that passed and one value gives one fault.
            var text = ReadString(e, PushedDocument.EventKeyMember);
            if (text is not null && !Events.EventKeys.IsWellFormed(text))
            {
                Error(PushedDocument.EventKeyMember, "must be an event key as the server makes them (omk_ and 43 letters, digits, '-' or '_')");
                return null;
            }
            return text;
        }

        /// <summary>
        /// Each setting may be left out, but an explicit null is refused, unlike in the pacing
        /// object.
        /// </summary>
        PushedSettings? ReadSettings(JsonElement e)
        {
            var members = Members(e, "settings", ["retryAfterFailingToLoadAd", "maxRetryCount", "retryInterval"]);
            if (members is null)
            {
                return null;
            }
            bool? retry = members.TryGetValue("retryAfterFailingToLoadAd", out var r) ? ReadBool(r, "settings.retryAfterFailingToLoadAd") : null;
            int? count = null;
            if (members.TryGetValue("maxRetryCount", out var c))
            {
                if (c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var n) && n >= 0)
                {
                    count = n;
                }
                else
                {
                    Error("settings.maxRetryCount", "must be a whole number from 0 to 2147483647");
                }
            }
            double? interval = null;
            if (members.TryGetValue("retryInterval", out var iv))
            {
                // There is no upper limit, so IsFinite matters: a literal such as 1e999 is valid
                // JSON but reads as infinity.
                if (iv.ValueKind == JsonValueKind.Number && iv.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0)
                {
                    interval = d;
                }
                else
                {
                    Error("settings.retryInterval", "must be a number of seconds, 0 or more");
                }
            }
            return new PushedSettings(retry, count, interval);
        }

        /// <summary>
        /// The allowed names come from AdIdField.All, so a field added there is accepted here
        /// without a change.
        /// </summary>
        List<KeyValuePair<string, string?>>? ReadAdIds(JsonElement e)
        {
            var members = Members(e, "adIds", AdIdField.All.Select(f => f.Field).ToArray());
            if (members is null)
            {
                return null;
            }
            var list = new List<KeyValuePair<string, string?>>();
            // Walks the known fields, not the document, so the pairs come out in the order of
            // AdIdField.All whatever order was pushed.
            foreach (var field in AdIdField.All)
            {
                if (members.TryGetValue(field.Field, out var v))
                {
                    // An explicit null stays in the list as a pair with a null value, while a
                    // field left out gives no pair. ReadString also returns null for bad text, but
                    // then the fault refuses the document.
                    list.Add(new(field.Field, v.ValueKind == JsonValueKind.Null ? null : ReadString(v, $"adIds.{field.Field}")));
                }
            }
            return list;
        }

        /// <summary>The members of an object, checked for unknown and repeated names; null (with the fault noted) if it is no object.</summary>
        Dictionary<string, JsonElement>? Members(JsonElement e, string path, string[] known)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(path, $"must be an object, not {Kind(e)}");
                return null;
            }
            // Ordinal comparison makes names case-sensitive: "AppName" is an unknown member, not a
            // second "appName".
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string name;
                try
                {
                    // Reading the name decodes its escapes and throws on a lone surrogate. The
                    // fault goes under the object's path, as there is no usable name to add.
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    Error(path, "has a member name that is not valid text");
                    continue;
                }
                // Under scenes[0] the member "name" becomes "scenes[0].name"; at the root it stays
                // "name".
                var at = path == "data" ? name : $"{path}.{name}";
                if (!known.Contains(name, StringComparer.Ordinal))
                {
                    // An unknown name can be of any length, so the path is clipped before it
                    // becomes a key. Two long names that agree in their first 64 characters are
                    // reported once.
                    Error(Clip(at), $"unknown member; the members are {string.Join(", ", known)}");
                }
                else if (!members.TryAdd(name, p.Value))
                {
                    // EnumerateObject yields repeated members one by one, which is what lets
                    // TryAdd catch them; the first value stays and is still checked.
                    Error(at, "given more than once");
                }
            }
            return members;
        }

        string? OptionalString(Dictionary<string, JsonElement> members, string name) =>
            members.TryGetValue(name, out var v) && v.ValueKind != JsonValueKind.Null ? ReadString(v, name) : null;

        /// <summary>
        /// Unlike OptionalString, a null value goes on to ReadName and is refused; only a missing
        /// member gives null without a fault.
        /// </summary>
        string? OptionalName(Dictionary<string, JsonElement> members, string path, string name, AdEnum kind) =>
            members.TryGetValue(name, out var v) ? ReadName(v, $"{path}.{name}", kind) : null;

        /// <summary>
        /// Only a missing member is optional here too; null is reported as not being an array. An
        /// empty array gives an empty list.
        /// </summary>
        List<string>? OptionalSequence(Dictionary<string, JsonElement> members, string path, string name, AdEnum kind)
        {
            if (!members.TryGetValue(name, out var v))
            {
                return null;
            }
            var at = $"{path}.{name}";
            if (v.ValueKind != JsonValueKind.Array)
            {
                Error(at, $"must be an array of {kind.TypeName} names, not {Kind(v)}");
                return null;
            }
            if (v.GetArrayLength() > MaxSequenceLength)
            {
                Error(at, $"at most {MaxSequenceLength} entries, not {v.GetArrayLength()}");
                return null;
            }
            var list = new List<string>();
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Entries that fail are left out, but the index still advances, so later faults
                // name the right position.
                if (ReadName(item, $"{at}[{i++}]", kind) is { } n)
                {
                    list.Add(n);
                }
            }
            return list;
        }

        string? ReadName(JsonElement e, string path, AdEnum kind)
        {
            // Tested here although ReadString tests it again, so that the message names the
            // allowed values instead of merely asking for a string.
            if (e.ValueKind != JsonValueKind.String)
            {
                Error(path, $"must be {kind.Describe()}, not {Kind(e)}");
                return null;
            }
            // Applies the length and control character rules before the lookup, so an overlong
            // value is reported for its length and not as an unknown name.
            var text = ReadString(e, path);
            if (text is null)
            {
                return null;
            }
            if (!kind.Contains(text))
            {
                Error(path, $"'{Clip(text)}' is not {kind.Describe()}");
                return null;
            }
            return text;
        }

        bool? ReadBool(JsonElement e, string path)
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return e.GetBoolean();
            }
            Error(path, $"must be true or false, not {Kind(e)}");
            return null;
        }

        string? ReadString(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                Error(path, $"must be a string, not {Kind(e)}");
                return null;
            }
            string text;
            try
            {
                // GetString gives null only for a JSON null, which the kind check above has ruled
                // out.
                text = e.GetString()!;
            }
            catch (InvalidOperationException)
            {
                Error(path, "is not valid text (a lone surrogate escape)");
                return null;
            }
            if (text.Length > MaxStringLength)
            {
                Error(path, $"at most {MaxStringLength} characters, not {text.Length}");
                return null;
            }
            // Covers tabs and line breaks as well, so no accepted string spans several lines that
            // way.
            if (text.Any(char.IsControl))
            {
                Error(path, "must not hold control characters");
                return null;
            }
            return text;
        }

        static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        /// <summary>Echoed text is cut short so a huge bad value does not come back whole in the answer.</summary>
        static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "…";
    }
}
