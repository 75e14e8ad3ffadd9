using System.Globalization;

namespace Ombrel.AdServer.Http;

/// <summary>"?after=&amp;limit=" of the paged lists: after a position (0 = from the start), at most a page.</summary>
public static class Paging
{
    public const int DefaultLimit = 50;

    /// <summary>The position and page size, or nulls when either is not a whole number in range.</summary>
    public static (long? After, int? Limit) ReadLong(string? after, string? limit, int maxLimit)
    {
        long from = 0;
        var count = Math.Min(DefaultLimit, maxLimit);
        if (after is not null && !long.TryParse(after, NumberStyles.None, CultureInfo.InvariantCulture, out from))
        {
            return (null, null);
        }
        if (limit is not null && (!int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > maxLimit))
        {
            return (null, null);
        }
        return (from, count);
    }

    public static (int? After, int? Limit) Read(string? after, string? limit, int maxLimit)
    {
        var (from, count) = ReadLong(after, limit, maxLimit);
        return from is > int.MaxValue ? (null, null) : ((int?)from, count);
    }

    public static IResult Invalid(int maxLimit) => Problems.Invalid(new Dictionary<string, string[]>
    {
        ["after"] = ["must be a whole number from 0 (the \"next\" of the page before)"],
        ["limit"] = [$"must be a whole number from 1 to {maxLimit}"],
    });
}
