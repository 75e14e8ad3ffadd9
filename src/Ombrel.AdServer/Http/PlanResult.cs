using Microsoft.Net.Http.Headers;
using Ombrel.AdServer.Cache;

namespace Ombrel.AdServer.Http;

/// <summary>A fetched plan straight from the cache's bytes, or 304 when the client already holds that version.</summary>
public sealed class PlanResult(CachedPlan plan, string cacheControl) : IResult
{
    public Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.Headers.ETag = plan.ETag;
        response.Headers.CacheControl = cacheControl;
        if (Matches(context.Request.Headers.IfNoneMatch, plan.ETag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = plan.Body.Length;
        return response.Body.WriteAsync(plan.Body, context.RequestAborted).AsTask();
    }

    /// <summary>If-None-Match compares weakly: "*", or any listed tag equal to ours with or without W/.</summary>
    static bool Matches(Microsoft.Extensions.Primitives.StringValues header, string etag)
    {
        if (header.Count == 0)
        {
            return false;
        }
        if (header.Count == 1 && header[0] == etag)
        {
            return true;
        }
        if (!EntityTagHeaderValue.TryParseList(header, out var tags))
        {
            return false;
        }
        foreach (var tag in tags)
        {
            if (tag.Equals(EntityTagHeaderValue.Any) || tag.Tag.AsSpan().SequenceEqual(etag))
            {
                return true;
            }
        }
        return false;
    }
}
