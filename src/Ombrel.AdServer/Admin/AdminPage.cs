/*
 * Serves the admin page, its sign-in and sign-out, and a JSON list of apps, all under one route
 * group whose filter sets the security headers. SignInAsync exchanges a valid admin token for a
 * session cookie through AdminSession; the page, its assets and the list then look that session up
 * on each request. HTML and assets come from embedded resources through Template, which keeps them
 * in a shared dictionary, and values put into the HTML are encoded first.
 */
using System.Net;
using System.Reflection;
using Ombrel.AdServer.Http;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Admin;

/// <summary>
/// The admin page at /admin: a sign-in form, then one page whose script works over the server's JSON endpoints with
/// the session (no token in the browser after sign-in). Everything under /admin but the sign-in form and its style
/// needs a session. The page, its script and its style are built into the server, so it works without a network;
/// the content security policy allows scripts and styles from the server only and no inline script.
/// </summary>
public static class AdminPage
{
    public const string LoginPath = "/admin/login";

    /// <summary>
    /// Since default-src is 'none', any kind of content not named here is blocked; a web font, for
    /// example, would need its own font-src.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; "
        + "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// The only names the /{file} route serves, matched by exact case: Admin.js gives 404. The HTML
    /// templates are left out, so they cannot be fetched with their placeholders unfilled.
    /// </summary>
    static readonly Dictionary<string, string> Assets = new(StringComparer.Ordinal)
    {
        ["admin.js"] = "text/javascript; charset=utf-8",
        ["admin.css"] = "text/css; charset=utf-8",
    };

    public static void Map(IEndpointRouteBuilder app)
    {
        var admin = app.MapGroup("/admin").ExcludeFromDescription().AddEndpointFilter(async (context, next) =>
        {
            var headers = context.HttpContext.Response.Headers;
            headers.ContentSecurityPolicy = ContentSecurityPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-cache, no-store";
            headers.Pragma = "no-cache";
            return await next(context);
        });
        admin.MapGet("/login", (HttpContext context, AdminSession session) => LoginForm(context, session, null, StatusCodes.Status200OK));
        // A literal route wins over /{file}, so the sign-in form gets its style without a session.
        admin.MapGet("/login.css", () => Asset("login.css", "text/css; charset=utf-8"));
        admin.MapPost("/login", SignInAsync).RequireRateLimiting(RateLimits.PushPolicy);
        admin.MapPost("/logout", async (HttpContext context, AdminSession session) =>
        {
            if (!await session.IsFromThePageAsync(context))
            {
                return Results.BadRequest();
            }
            await AdminSession.SignOutAsync(context);
            // Without preserving the method the browser follows with a GET; otherwise it would
            // repeat the POST at the sign-in address.
            return Results.Redirect(LoginPath, preserveMethod: false);
        });
        // Routing matches /admin and /admin/ alike, but a relative link such as admin.js resolves
        // to /admin/admin.js only with the slash, hence the first redirect. The label is filled in
        // last, so a label that itself reads {{csrf}} stays plain text.
        admin.MapGet("/", async (HttpContext context, AdminSession session) =>
            !context.Request.Path.Value!.EndsWith('/') ? Results.Redirect("/admin/")
            : await session.FindAsync(context) is { } token
                ? Page(Template("admin.html").Replace("{{csrf}}", Encode(session.AntiforgeryToken(context))).Replace("{{label}}", Encode(token.Label)))
                : Results.Redirect(LoginPath));
        admin.MapGet("/{file}", async (string file, HttpContext context, AdminSession session) =>
        {
            if (await session.FindAsync(context) is null)
            {
                return Results.Unauthorized();
            }
            return Assets.TryGetValue(file, out var type) ? Asset(file, type) : Results.NotFound();
        });
        admin.MapGet("/api/apps", async (HttpContext context, AdminSession session, IAdStore store) =>
        {
            if (await session.FindAsync(context) is null)
            {
                return Results.Unauthorized();
            }
            var heads = (await store.HeadsAsync(context.RequestAborted)).Where(h => !h.Removed)
                .OrderBy(h => h.App, StringComparer.Ordinal).ThenBy(h => h.Platform, StringComparer.Ordinal)
                .Select(h => new AppEntry(h.App, h.Platform, h.Version)).ToList();
            return Results.Json(heads, VersionEndpoints.JsonOptions);
        });
    }

    static async Task<IResult> SignInAsync(HttpContext context, AdminSession session, IAdStore store, TimeProvider time, ILoggerFactory logs)
    {
        if (!context.Request.HasFormContentType || !await session.IsFromThePageAsync(context))
        {
            return LoginForm(context, session, "The sign-in form had expired; sign in again.", StatusCodes.Status400BadRequest);
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var text = form["token"].ToString().Trim();
        // Empty or overlong input counts as an unknown token without being hashed or looked up.
        // The store is searched by hash, not by the token's text.
        var token = text.Length is > 0 and <= Tokens.PushTokens.MaxLength ? await store.FindTokenAsync(Tokens.PushTokens.Hash(text), context.RequestAborted) : null;
        // A null token also matches "is not", so IsExpired runs only on a real one.
        // AdminSession.FindAsync applies the same three conditions; if this test were looser,
        // sign-in would succeed and the next request would find no session.
        if (token is not { Scope: TokenScope.Admin, RevokedAt: null } || token.IsExpired(time.GetUtcNow()))
        {
            return LoginForm(context, session, token is null ? "That is no token of this server." : "That token cannot sign in here: it needs to be an active admin token (token create --admin).",
                StatusCodes.Status401Unauthorized);
        }
        await AdminSession.SignInAsync(context, token);
        logs.CreateLogger(PushEndpoint.LogCategory).LogInformation("Admin page session opened with token {TokenId} ({Label})", token.Id, token.Label);
        return Results.Redirect("/admin/", preserveMethod: false);
    }

    static IResult LoginForm(HttpContext context, AdminSession session, string? message, int status) =>
        Page(Template("login.html").Replace("{{csrf}}", Encode(session.AntiforgeryToken(context)))
            .Replace("{{message}}", message is null ? "" : $"<p class=\"error\" role=\"alert\">{Encode(message)}</p>"), status);

    static IResult Page(string html, int status = StatusCodes.Status200OK) => Results.Content(html, "text/html; charset=utf-8", statusCode: status);

    static IResult Asset(string name, string type) => Results.Text(Template(name), type);

    static string Encode(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Filled on first use and kept for the life of the process, as embedded resources cannot
    /// change while it runs. Requests run in parallel and Dictionary is not thread-safe, so access
    /// stays under the lock in Template.
    /// </summary>
    static readonly Dictionary<string, string> Loaded = [];

    static string Template(string name)
    {
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(name, out var text))
            {
                using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("admin/" + name)
                    ?? throw new InvalidOperationException($"The admin page's {name} is not built into the server.");
                using var reader = new StreamReader(stream);
                Loaded[name] = text = reader.ReadToEnd();
            }
            return text;
        }
    }

    public sealed record AppEntry(string BundleIdentifier, string Platform, int Version);
}
