/*
 * Answers a report request in stages: the path, the token, the query values, and only then the
 * database. Faults in the query values are gathered in one dictionary, so a single answer names
 * them together. GetAsync reads the days through ReadDay, fetches the app's rows from the store
 * and leaves grouping and rates to EventReport; the same report then becomes either JSON or CSV.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Ombrel.AdServer.Http;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Events;

/// <summary>
/// GET api/apps/{id}/{platform}/report?from=DAY&amp;to=DAY&amp;by=version|variant|network|day: the app's counts over
/// whole UTC days (both included; the last 7 days when left out), grouped by one dimension or two ("by=network,day"),
/// with its rates; JSON, or CSV with format=csv or "Accept: text/csv". Needs a token that may read the app.
/// </summary>
public static class ReportEndpoint
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/apps/{id}/{platform}/report", GetAsync)
            .WithName("GetReport")
            .WithSummary("Counts and rates (fill rate = loaded / requested, show rate, rewards per shown video, interstitials held back) over days, "
                + "grouped by version, variant, network or day (or two of them: by=network,day); JSON or CSV (format=csv). Needs a token that may read the app.")
            .Produces<EventReport.Report>(StatusCodes.Status200OK, "application/json", "text/csv")
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RateLimits.ReadPolicy);
    }

    static async Task<IResult> GetAsync(string id, string platform, [FromQuery(Name = "from")] string? from, [FromQuery(Name = "to")] string? to,
        [FromQuery(Name = "by")] string? by, [FromQuery(Name = "format")] string? format,
        HttpContext context, TokenAuthenticator tokens, IEventStore store, EventSettings settings, TimeProvider time)
    {
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return bad;
        }
        // The token is checked against this app and platform, so both must have passed the check
        // above; a refused caller gets no answer about the query values.
        var (_, refused) = await tokens.RequireAsync(context, Access.Read, id, platform);
        if (refused is not null)
        {
            return refused;
        }
        var errors = new Dictionary<string, string[]>();
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        var last = ReadDay(to, today, "to", errors);
        // Both days count, hence 1 - 7: with to=2027-01-31 and 90 days kept, from defaults to
        // 2027-01-25. The Min keeps the default within a shorter retention.
        var first = ReadDay(from, last.AddDays(1 - Math.Min(7, settings.RetentionDays)), "from", errors);
        // Skipped after a parse error, because the day then held is only ReadDay's fallback, not
        // what the caller asked for.
        if (errors.Count == 0 && first > last)
        {
            errors["from"] = ["must not be after to"];
        }
        // The difference is one less than the number of days, hence >=: with 90 days kept,
        // 2027-01-01 to 2027-03-31 differs by 89 and passes.
        if (errors.Count == 0 && last.DayNumber - first.DayNumber >= settings.RetentionDays)
        {
            errors["from"] = [$"at most {settings.RetentionDays} days, the days of counts kept"];
        }
        // The order given is kept: the first dimension is the main sort key and the first CSV
        // column. An empty "by" yields one empty name, which is refused below.
        var dimensions = (by ?? "day").Split(',', StringSplitOptions.TrimEntries);
        if (dimensions.Length > 2 || dimensions.Any(d => !EventReport.Dimensions.Contains(d)) || dimensions.Distinct().Count() != dimensions.Length)
        {
            errors["by"] = ["must be version, variant, network or day, or two of them separated by a comma"];
        }
        // Three outcomes: true for CSV, false for JSON, null for an unknown format. The Accept
        // header counts only when format is absent.
        var csv = format switch
        {
            null => context.Request.Headers.Accept.Any(a => a?.Contains("text/csv", StringComparison.OrdinalIgnoreCase) == true),
            "csv" => true,
            "json" => false,
            _ => (bool?)null,
        };
        if (csv is null)
        {
            errors["format"] = ["must be json or csv"];
        }
        if (errors.Count > 0)
        {
            return Problems.Invalid(errors);
        }
        // The range ends at the midnight after the last day, so that day's hours fall inside it:
        // from and to both 2027-01-31 give 01-31 00:00 to 02-01 00:00 UTC.
        var start = new DateTimeOffset(first.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var end = new DateTimeOffset(last.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var rows = await store.EventCountsAsync(id, platform, start, end, context.RequestAborted);
        var report = EventReport.Build(id, platform, first, last, dimensions, rows);
        if (csv == true)
        {
            var name = $"{id}-{platform}-{report.From}-{report.To}-by-{string.Join("-", dimensions)}.csv";
            context.Response.Headers.ContentDisposition = $"attachment; filename=\"{name}\"";
            return Results.Text(EventReport.Csv(report), "text/csv; charset=utf-8");
        }
        return Results.Json(report, VersionEndpoints.JsonOptions);
    }

    /// <summary>
    /// An unreadable day, an empty one included, is recorded in errors and still returns the
    /// fallback, so callers must look at errors before using the result.
    /// </summary>
    static DateOnly ReadDay(string? text, DateOnly fallback, string field, Dictionary<string, string[]> errors)
    {
        if (text is null)
        {
            return fallback;
        }
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            return day;
        }
        errors[field] = ["must be a UTC day such as 2027-01-31"];
        return fallback;
    }
}
