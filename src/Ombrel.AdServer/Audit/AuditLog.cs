using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Audit;

/// <summary>
/// Makes and writes the audit log's entries. A change that makes a version carries its entry into the store, which
/// writes it in the change's own transaction (so there is never one without the other); the others are written
/// once they are made.
/// </summary>
public sealed class AuditLog(IAdStore store, TimeProvider time)
{
    /// <summary>The entry of a change by this request's token; the store fills in the version the change makes.</summary>
    public AuditEntry Entry(HttpContext context, TokenRecord token, string action, string? app, string? platform, string? hash = null, string? detail = null) =>
        new(0, time.GetUtcNow(), action, token.Id, token.Label, AddressOf(context), app, platform, null, hash, detail);

    /// <summary>The address of changes made with the server's own command line, on its machine.</summary>
    public const string CommandLine = "command line";

    public Task RecordAsync(HttpContext context, TokenRecord token, string action, string? app = null, string? platform = null,
        int? version = null, string? hash = null, string? detail = null) =>
        store.AddAuditAsync(new AuditEntry(0, time.GetUtcNow(), action, token.Id, token.Label, AddressOf(context), app, platform, version, hash, detail),
            context.RequestAborted);

    /// <summary>The client's address as the server believes it (the proxy's X-Forwarded-For only from a known proxy).</summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
