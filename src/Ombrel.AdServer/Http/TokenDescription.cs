namespace Ombrel.AdServer.Http;

/// <summary>What every endpoint behind a token answers besides its own result, as the OpenAPI document lists it.</summary>
public static class TokenDescription
{
    /// <summary>A bad path or query (400 with field paths), no or an unknown token (401), a token without the right (403).</summary>
    public static RouteHandlerBuilder NeedsToken(this RouteHandlerBuilder builder) =>
        builder.ProducesValidationProblem()
            .ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status403Forbidden);
}
