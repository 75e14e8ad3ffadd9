namespace Ombrel.AdServer.Http;

/// <summary>A request body read whole, up to a limit.</summary>
public static class BodyReader
{
    /// <summary>The whole body, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContext context, int limit)
    {
        if (context.Request.ContentLength > limit)
        {
            return null;
        }
        var buffer = new byte[Math.Min(limit + 1, (int?)context.Request.ContentLength + 1 ?? limit + 1)];
        var n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    return null;
                }
                Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            }
            var read = await context.Request.Body.ReadAsync(buffer.AsMemory(n), context.RequestAborted);
            if (read == 0)
            {
                return buffer[..n];
            }
            n += read;
        }
    }
}
