using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Extensions.Options;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Admin;

/// <summary>
/// The admin page's session: a cookie (HttpOnly, SameSite=Strict, Secure over HTTPS) that names the admin token it
/// was opened with, encrypted with the server's data-protection keys. The token is checked again on every request,
/// so revoking it or its expiry ends the session at once. Requests of the page that change something carry the
/// anti-forgery token of the page in the X-CSRF-Token header (or the form field), checked against its own cookie.
/// </summary>
public sealed class AdminSession(IAdStore store, TimeProvider time, IAntiforgery antiforgery)
{
    public const string Scheme = "AdminSession";
    public const string CookieName = "ombrel_admin";
    public const string AntiforgeryCookieName = "ombrel_admin_csrf";
    public const string AntiforgeryHeader = "X-CSRF-Token";
    public const string AntiforgeryField = "csrf";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    public static void Add(IServiceCollection services, System.Security.Cryptography.X509Certificates.X509Certificate2? keyCertificate)
    {
        // The keys that encrypt the session and anti-forgery cookies live in the database: every instance on a shared
        // database reads the others' cookies, and sessions outlast a restart. With a certificate they are stored encrypted.
        KeyRingProtection.Apply(services.AddDataProtection().SetApplicationName("Ombrel.AdServer"), keyCertificate);
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(sp => new ConfigureOptions<KeyManagementOptions>(o =>
            o.XmlRepository = new StoreKeyRepository((SqlAdStore)sp.GetRequiredService<IAdStore>())));
        services.AddAuthentication().AddCookie(Scheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            // The page calls the API with it, so it goes to the whole site; SameSite=Strict keeps other sites' requests without it.
            o.Cookie.Path = "/";
            o.ExpireTimeSpan = Lifetime;
            o.SlidingExpiration = true;
            o.LoginPath = AdminPage.LoginPath;
            o.Events.OnRedirectToLogin = c =>
            {
                c.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Task.CompletedTask;
            };
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = AntiforgeryCookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.Path = "/";
            o.HeaderName = AntiforgeryHeader;
            o.FormFieldName = AntiforgeryField;
        });
        services.AddSingleton<AdminSession>();
    }

    /// <summary>The admin token of the request's session, or null when it has none or its token is no longer an active admin token.</summary>
    public async Task<TokenRecord?> FindAsync(HttpContext context)
    {
        if (!context.Request.Cookies.ContainsKey(CookieName))
        {
            return null;
        }
        var result = await context.AuthenticateAsync(Scheme);
        if (!result.Succeeded || !long.TryParse(result.Principal.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return null;
        }
        var token = (await store.TokensAsync(context.RequestAborted)).FirstOrDefault(t => t.Id == id);
        return token is { Scope: TokenScope.Admin, RevokedAt: null } && !token.IsExpired(time.GetUtcNow()) ? token : null;
    }

    /// <summary>Whether a request that changes something carries the page's anti-forgery token.</summary>
    public Task<bool> IsFromThePageAsync(HttpContext context) => antiforgery.IsRequestValidAsync(context);

    public string AntiforgeryToken(HttpContext context) => antiforgery.GetAndStoreTokens(context).RequestToken!;

    public static Task SignInAsync(HttpContext context, TokenRecord token) => context.SignInAsync(Scheme, new ClaimsPrincipal(new ClaimsIdentity(
        [new Claim(ClaimTypes.NameIdentifier, token.Id.ToString(CultureInfo.InvariantCulture)), new Claim(ClaimTypes.Name, token.Label)], Scheme)));

    public static Task SignOutAsync(HttpContext context) => context.SignOutAsync(Scheme);
}
