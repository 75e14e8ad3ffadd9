using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Audit;

/// <summary>
/// Makes the audit log's entries. A change carries its entry into the store, which writes it in the change's own
/// transaction, so there is never one without the other (<see cref="IAdStore.AddAuditAsync"/> for a change that
/// is not the store's).
/// </summary>
public sealed class AuditLog(TimeProvider time)
{
    /// <summary>The entry of a change by this request's token; the store fills in the version the change makes.</summary>
    public AuditEntry Entry(HttpContext context, TokenRecord token, string action, string? app, string? platform, string? hash = null, string? detail = null) =>
        new(0, time.GetUtcNow(), action, token.Id, token.Label, AddressOf(context), app, platform, null, hash, detail);

    /// <summary>The address of changes made with the server's own command line, on its machine.</summary>
    public const string CommandLine = "command line";

    /// <summary>The client's address as the server believes it (the proxy's X-Forwarded-For only from a known proxy).</summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
