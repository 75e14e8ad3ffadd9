using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Ombrel.AdServer.Http;

/// <summary>
/// Describes an endpoint's request body in the OpenAPI document only. The framework's Accepts metadata would also
/// make routing answer 415 to another content type before the handler runs, so before the token is checked; the
/// handlers check the content type themselves, after the token.
/// </summary>
public static class BodyDescription
{
    public static RouteHandlerBuilder DescribesBody<T>(this RouteHandlerBuilder builder, string contentType) =>
        builder.AddOpenApiOperationTransformer(async (operation, context, ct) =>
        {
            var schema = await context.GetOrCreateSchemaAsync(typeof(T), null, ct);
            operation.RequestBody = new OpenApiRequestBody
            {
                Required = true,
                Content = new Dictionary<string, OpenApiMediaType> { [contentType] = new() { Schema = schema } },
            };
        });
}
