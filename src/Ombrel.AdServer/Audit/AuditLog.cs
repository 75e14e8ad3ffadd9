using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Audit;

/// <summary>
/// Writes the audit log. Each change is written once it is stored: a change that failed leaves no entry, and an entry
/// that cannot be written fails the request with 503 like the change would have (the change itself stays made).
/// </summary>
public sealed class AuditLog(IAdStore store, TimeProvider time)
{
    /// <summary>The address of changes made with the server's own command line, on its machine.</summary>
    public const string CommandLine = "command line";

    public Task RecordAsync(HttpContext context, TokenRecord token, string action, string? app = null, string? platform = null,
        int? version = null, string? hash = null, string? detail = null) =>
        store.AddAuditAsync(new AuditEntry(0, time.GetUtcNow(), action, token.Id, token.Label, AddressOf(context), app, platform, version, hash, detail),
            context.RequestAborted);

    /// <summary>The client's address as the server believes it (the proxy's X-Forwarded-For only from a known proxy).</summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
