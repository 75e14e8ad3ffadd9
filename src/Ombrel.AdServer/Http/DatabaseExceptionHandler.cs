using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;

namespace Ombrel.AdServer.Http;

/// <summary>
/// A database that does not answer is a passing outage, not a fault of the request: 503 with Retry-After, so a
/// push tool tries again. Fetches never get here; they are served from memory.
/// </summary>
public sealed class DatabaseExceptionHandler(ServerMetrics metrics, ILogger<DatabaseExceptionHandler> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancellationToken)
    {
        if (exception is not DbException && exception.InnerException is not DbException)
        {
            return false;
        }
        metrics.DatabaseError("request");
        log.LogError(exception, "The database failed during {Method} {Path}", context.Request.Method, context.Request.Path);
        context.Response.Headers.RetryAfter = "5";
        await Results.Problem(statusCode: StatusCodes.Status503ServiceUnavailable, title: "The database does not answer",
            detail: "Nothing was stored. Try again in a few seconds.").ExecuteAsync(context);
        return true;
    }
}
