using Ombrel.AdServer.Storage;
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

    /// <summary>401 for a request without a valid token: <paramref name="fault"/> says what is wrong with the one it sent.</summary>
    public static IResult Unauthenticated(HttpContext context, string? fault)
    {
        context.Response.Headers.WWWAuthenticate = fault is null ? "Bearer" : "Bearer error=\"invalid_token\"";
        return Results.Problem(
            statusCode: StatusCodes.Status401Unauthorized,
            title: fault ?? "A token is required",
            detail: "Send \"Authorization: Bearer TOKEN\" with a token made by the server's token create command.");
    }

    /// <summary>403 for a valid token whose scope or app does not cover the request; says which token would.</summary>
    public static IResult Forbidden(TokenRecord token, Access access, string? app, string? platform)
    {
        var (title, hint) = access switch
        {
            Access.Admin => ("This needs an admin token", "make one with token create --admin"),
            Access.Push when token.Scope == TokenScope.Read => ("A read token cannot change plans", $"use a push token: token create --app {app} --platform {platform}"),
            _ => ("The token is for another app", $"make one with token create --app {app} --platform {platform}"),
        };
        var what = access == Access.Admin ? "this" : $"{app} on {platform}";
        return Results.Problem(statusCode: StatusCodes.Status403Forbidden, title: title,
            detail: $"Token {token.Id} ({token.Scope.Name()}) may not {(access == Access.Read ? "read" : "change")} {what}; {hint}.");
    }

    /// <summary>404 for an app and platform that nothing has been pushed for.</summary>
    public static IResult NoPlan(string app, string platform) =>
        NotFound("No plan for this app", $"Nothing has been pushed for {app} on {platform}.");

    public static IResult NotFound(string title, string detail) =>
        Results.Problem(statusCode: StatusCodes.Status404NotFound, title: title, detail: detail);
}
