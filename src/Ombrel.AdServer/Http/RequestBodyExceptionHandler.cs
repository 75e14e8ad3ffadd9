using Microsoft.AspNetCore.Diagnostics;

namespace Ombrel.AdServer.Http;

/// <summary>
/// A request body that comes too slowly (408), is badly framed (400) or too large (413) is the client's fault: it
/// gets a problem-details answer with Kestrel's status and one log line, not a 500 and a stack trace.
/// </summary>
public sealed class RequestBodyExceptionHandler(ILogger<RequestBodyExceptionHandler> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancellationToken)
    {
        if (exception is not BadHttpRequestException bad)
        {
            return false;
        }
        log.LogInformation("Refused the body of {Method} {Path} from {Address}: {Status} {Reason}",
            context.Request.Method, context.Request.Path, context.Connection.RemoteIpAddress, bad.StatusCode, bad.Message);
        if (context.Response.HasStarted)
        {
            return true;
        }
        var title = bad.StatusCode switch
        {
            StatusCodes.Status408RequestTimeout => "The request body came too slowly",
            StatusCodes.Status413PayloadTooLarge => "The request body is too large",
            _ => "The request body is badly framed",
        };
        // The connection cannot be read on after a broken body; the client is told and the connection closed.
        context.Response.Headers.Connection = "close";
        await Results.Problem(statusCode: bad.StatusCode, title: title, detail: bad.Message).ExecuteAsync(context);
        return true;
    }
}
