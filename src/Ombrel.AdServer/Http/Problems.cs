using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>The problem-details answers of the API, in one place so every error names what to fix the same way.</summary>
public static class Problems
{
    /// <summary>400 naming the field at fault under "errors", as the framework's validation answers do.</summary>
    public static IResult Invalid(string field, string message) =>
        Invalid(new Dictionary<string, string[]> { [field] = [message] });

    public static IResult Invalid(IReadOnlyDictionary<string, string[]> errors) =>
        Results.ValidationProblem(errors, title: "The request is not valid", detail: $"Fix {string.Join(", ", errors.Keys)} and send it again.");

    /// <summary>401 for a request without a valid push token; whether it sent one at all decides the wording.</summary>
    public static IResult Unauthenticated(HttpContext context)
    {
        var tokenGiven = PushTokens.FromHeader(context.Request.Headers.Authorization) is not null;
        context.Response.Headers.WWWAuthenticate = tokenGiven ? "Bearer error=\"invalid_token\"" : "Bearer";
        return Results.Problem(
            statusCode: StatusCodes.Status401Unauthorized,
            title: tokenGiven ? "The push token is not valid" : "A push token is required",
            detail: "Send \"Authorization: Bearer TOKEN\" with a token made by the server's token create command.");
    }

    public static IResult Forbidden(string app, string platform) => Results.Problem(
        statusCode: StatusCodes.Status403Forbidden,
        title: "The push token is for another app",
        detail: $"This token may not change {app} on {platform}; make one with token create --app {app} --platform {platform}.");

    /// <summary>404 for an app and platform that nothing has been pushed for.</summary>
    public static IResult NoPlan(string app, string platform) =>
        NotFound("No plan for this app", $"Nothing has been pushed for {app} on {platform}.");

    public static IResult NotFound(string title, string detail) =>
        Results.Problem(statusCode: StatusCodes.Status404NotFound, title: title, detail: detail);
}
