/*
 * Turns the variants a caller sends into a checked, stored and served version of an app's plan.
 * ReadVariants checks only the shape of the JSON and hands back a list; PushAsync checks names,
 * shares and documents, appends the version to the store and then offers it to the fetch cache.
 * SetSharesAsync builds such a list from the newest version and goes through PushAsync, while
 * RollbackAsync leaves the copying to the store and offers the result itself. Faults in the input
 * come back as messages keyed by field, not as exceptions.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ombrel.AdServer.Cache;
using Ombrel.AdServer.Documents;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Variants;

namespace Ombrel.AdServer.Plans;

/// <summary>
/// Changes to a plan that the API and the admin page share: storing a version of up to four variants, changing the
/// shares of the newest version, and rolling back. Every new version goes into the fetch cache at once and into the
/// push log with who made it.
/// </summary>
public sealed partial class PlanEditor(IAdStore store, FetchCache cache, TimeProvider time, ILoggerFactory logs, Events.EventKeyAuthenticator eventKeys)
{
    /// <summary>
    /// VariantNamePattern spells out the same 32, so the two must change together.
    /// </summary>
    public const int MaxNameLength = 32;

    /// <summary>
    /// \A and \z hold the whole string; with $ a name ending in a line feed would pass.
    /// </summary>
    [GeneratedRegex(@"\A[A-Za-z0-9_-]{1,32}\z")]
    private static partial Regex VariantNamePattern();

    public static bool IsVariantName(string? name) => name is not null && VariantNamePattern().IsMatch(name);

    readonly ILogger log = logs.CreateLogger(Http.PushEndpoint.LogCategory);

    /// <summary>
    /// Checks every variant (its document under "variants[i].document.…") and stores them as the next version
    /// unless <paramref name="checkOnly"/>. Each document must be for <paramref name="app"/> on <paramref name="platform"/>.
    /// </summary>
    /// <param name="audit">The change's audit entry, written with the version it makes; null for none.</param>
    public async Task<PlanChange> PushAsync(string app, string platform, IReadOnlyList<VariantInput> variants, string label, long? tokenId, bool checkOnly,
        CancellationToken ct, Audit.AuditEntry? audit = null)
    {
        var errors = new Dictionary<string, string[]>();
        // A list of the wrong length stops here, before any document is parsed. Later faults are
        // gathered, so one answer lists them together.
        if (variants.Count is 0 or > Rollout.MaxVariants)
        {
            return PlanChange.Fail("variants", $"1 to {Rollout.MaxVariants} variants, not {variants.Count}");
        }
        // Also filled for a variant with a bad name or share, so nothing may use it until errors
        // is known to be empty.
        var made = new List<NewVariant>();
        for (var i = 0; i < variants.Count; i++)
        {
            var v = variants[i];
            var at = $"variants[{i}]";
            if (!IsVariantName(v.Name))
            {
                errors[$"{at}.name"] = ["must be 1 to 32 letters, digits, '-' or '_'"];
            }
            else if (variants.Take(i).Any(o => o.Name == v.Name))
            {
                // Only earlier variants are compared, so of two equal names the second gets the
                // message. Case counts: "A" and "a" are two names.
                errors[$"{at}.name"] = [$"'{v.Name}' is the name of an earlier variant"];
            }
            // Checked one by one because a sum alone would accept 150 and -50.
            if (v.Share is < 0 or > 100)
            {
                errors[$"{at}.share"] = ["must be a whole number of percent from 0 to 100"];
            }
            var validation = PushValidator.Validate(v.DocumentJson);
            foreach (var (field, messages) in validation.Errors)
            {
                // A fault keyed "data" lands on variants[0].document itself; one at scenes[1]
                // becomes variants[0].document.scenes[1].
                errors[field == "data" ? $"{at}.document" : $"{at}.document.{field}"] = messages;
            }
            if (validation.Document is { } document)
            {
                if (document.BundleIdentifier != app)
                {
                    errors[$"{at}.document.bundleIdentifier"] = [$"must be {app}, the app this plan is for"];
                }
                // The event key is looked up only when the platform fits, so a wrong platform does
                // not also bring a message about the key.
                if (document.Platform != platform)
                {
                    errors[$"{at}.document.platform"] = [$"must be {platform}, the platform this plan is for"];
                }
                else if (document.EventKey is { } key && await eventKeys.FaultInPlanAsync(key, app, platform, ct) is { } keyFault)
                {
                    errors[$"{at}.document.{PushedDocument.EventKeyMember}"] = [keyFault];
                }
                var fetched = FetchedDocumentWriter.Write(document);
                made.Add(new NewVariant(v.Name, v.Share, FetchedDocumentWriter.Hash(fetched), v.DocumentJson, System.Text.Encoding.UTF8.GetString(fetched)));
            }
        }
        // The sum is looked at only when each share has passed its range check; 50, 30 and 10 then
        // fail with 90.
        if (errors.Count == 0 && variants.Sum(v => v.Share) != 100)
        {
            errors["variants"] = [$"the shares must add up to 100, not {variants.Sum(v => v.Share)}"];
        }
        if (errors.Count > 0)
        {
            return new PlanChange(errors, null, null);
        }
        // Worked out before the check-only exit, so a dry run reports the hash that a push of the
        // same variants would store.
        var hash = VariantSet.HashOf(made);
        if (checkOnly)
        {
            return new PlanChange(errors, null, hash);
        }
        // The store comes before the cache: if the append throws, nothing unstored is offered to
        // fetches. The first variant's texts also stand as the version's own, and the audit entry
        // is copied with the shares as its detail, such as "A=60 B=40".
        var stored = await store.AppendPlanAsync(
            new NewVersion(app, platform, time.GetUtcNow(), label, hash, made[0].PushedJson, made[0].FetchedJson, tokenId)
            {
                Variants = made,
                Audit = audit is null ? null : audit with { Detail = string.Join(' ', made.Select(m => $"{m.Name}={m.Share}")) },
            }, ct);
        var served = cache.Offer(stored);
        log.LogInformation("Stored version {Version} of {App} on {Platform} with {Count} variants ({Shares}), by {Label}",
            stored.Version.Version, app, platform, made.Count, string.Join(", ", made.Select(m => $"{m.Name} {m.Share}%")), label);
        return new PlanChange(errors, stored, hash) { ETag = served.PlanFor(null).ETag };
    }

    /// <summary>
    /// A new version serving the newest version's documents with new shares. <paramref name="shares"/> must name
    /// every variant of the newest version and nothing else, in percent adding up to 100.
    /// </summary>
    public async Task<PlanChange> SetSharesAsync(string app, string platform, IReadOnlyDictionary<string, int> shares, string label, long? tokenId,
        CancellationToken ct, Audit.AuditEntry? audit = null)
    {
        var current = await store.CurrentVersionAsync(app, platform, ct);
        // Version 0 stands for an app with no plan, and the second lookup is then skipped.
        if (current == 0 || await store.VariantsAsync(app, platform, current, ct) is not { } set)
        {
            return PlanChange.Fail("app", $"nothing has been pushed for {app} on {platform}");
        }
        var errors = new Dictionary<string, string[]>();
        foreach (var name in shares.Keys.Where(n => set.Variants.All(v => v.Name != n)))
        {
            // The name is the caller's text, so the key keeps at most 64 characters of it; names
            // alike up to there share one entry.
            errors[$"shares.{(name.Length <= 64 ? name : name[..64])}"] = [$"version {current} has no such variant; it has {string.Join(", ", set.Variants.Select(v => v.Name))}"];
        }
        foreach (var v in set.Variants)
        {
            if (!shares.TryGetValue(v.Name, out var share))
            {
                errors[$"shares.{v.Name}"] = ["required: every variant's share"];
            }
            else if (share is < 0 or > 100)
            {
                errors[$"shares.{v.Name}"] = ["must be a whole number of percent from 0 to 100"];
            }
        }
        // Tested after the ranges because Sum throws when an int overflows; with no errors there
        // is one value from 0 to 100 per variant.
        if (errors.Count == 0 && shares.Values.Sum() != 100)
        {
            errors["shares"] = [$"the shares must add up to 100, not {shares.Values.Sum()}"];
        }
        if (errors.Count > 0)
        {
            return new PlanChange(errors, null, null);
        }
        // Keeps the order of the stored variants, whatever order the shares came in. The stored
        // documents go through PushAsync's checks again, so a fault found there comes back under
        // variants[i], not under shares.
        var variants = set.Variants.Select(v => new VariantInput(v.Name, shares[v.Name], v.PushedJson)).ToList();
        return await PushAsync(app, platform, variants, label, tokenId, checkOnly: false, ct, audit);
    }

    /// <summary>Serves an earlier version again as the newest; null when there is no such version.</summary>
    public async Task<StoredPlan?> RollbackAsync(string app, string platform, int version, string label, long? tokenId, CancellationToken ct)
    {
        var plan = await store.RollbackPlanAsync(app, platform, version, label, time.GetUtcNow(), tokenId, null, ct);
        if (plan is not null)
        {
            cache.Offer(plan);
            log.LogInformation("Stored version {Version} of {App} on {Platform} as a rollback to version {From}, by {Label}",
                plan.Version.Version, app, platform, version, label);
        }
        return plan;
    }

    /// <summary>Reads the variant list of a variants push: {"variants": [{"name", "share", "document"}, …]}.</summary>
    public static (List<VariantInput>? Variants, string? Field, string? Error) ReadVariants(JsonElement root)
    {
        // The kind is tested first because EnumerateObject throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
        {
            return (null, "body", "must be an object with the member \"variants\"");
        }
        // Unknown members are refused before missing ones, so a misspelt "variant" is named
        // itself. A name over 64 characters is reported as "body".
        if (root.EnumerateObject().Select(p => p.Name).FirstOrDefault(n => n != "variants") is { } extra)
        {
            return (null, extra.Length <= 64 ? extra : "body", "unknown member; the body has the single member \"variants\"");
        }
        if (!root.TryGetProperty("variants", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return (null, "variants", "required: an array of 1 to 4 variants");
        }
        var variants = new List<VariantInput>();
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = $"variants[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                return (null, at, "must be an object with name, share and document");
            }
            if (item.EnumerateObject().Select(p => p.Name).FirstOrDefault(n => n is not ("name" or "share" or "document")) is { } bad)
            {
                return (null, $"{at}.{(bad.Length <= 64 ? bad : "?")}", "unknown member; a variant has name, share and document");
            }
            if (!item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            {
                return (null, $"{at}.name", "required: the variant's name");
            }
            // TryGetInt32 throws on a non-number, hence the kind test before it. 50.5 is refused
            // here, while 150 passes and is caught by PushAsync.
            if (!item.TryGetProperty("share", out var share) || share.ValueKind != JsonValueKind.Number || !share.TryGetInt32(out var percent))
            {
                return (null, $"{at}.share", "required: a whole number of percent from 0 to 100");
            }
            if (!item.TryGetProperty("document", out var document))
            {
                return (null, $"{at}.document", "required: the pushed document");
            }
            // The raw text keeps the document as it was sent and outlives the parsed JSON; its
            // content is left to PushAsync.
            variants.Add(new VariantInput(name.GetString()!, percent, document.GetRawText()));
        }
        return (variants, null, null);
    }
}
