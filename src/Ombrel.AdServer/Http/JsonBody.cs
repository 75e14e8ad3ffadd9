using System.Text.Json;

namespace Ombrel.AdServer.Http;

/// <summary>Reads a JSON request body up to a size, refusing another content type, a larger body or a broken document.</summary>
public static class JsonBody
{
    public static async Task<(JsonDocument? Document, IResult? Refusal)> ReadAsync(HttpContext context, int limit)
    {
        var mediaType = context.Request.ContentType?.Split(';')[0].Trim();
        if (!string.Equals(mediaType, "application/json", StringComparison.OrdinalIgnoreCase))
        {
            return (null, Results.Problem(statusCode: StatusCodes.Status415UnsupportedMediaType, title: "The body must be JSON",
                detail: "Send it with Content-Type application/json."));
        }
        var body = await BodyReader.ReadAsync(context, limit);
        if (body is null)
        {
            return (null, Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "The body is too large",
                detail: $"This body may be at most {limit} bytes."));
        }
        try
        {
            return (JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 }), null);
        }
        catch (JsonException e)
        {
            return (null, Problems.Invalid("body", $"not a JSON document: {e.Message}"));
        }
    }
}
