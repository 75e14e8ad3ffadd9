/*
 * Checks over plain HTTP who reaches the admin pages and what a session may do. Each test starts
 * its own server and uses a client that leaves redirects unfollowed, so a 302 can be asserted
 * itself. Signing in has a fixed order: load the form for its anti-forgery value, then post that
 * value with the token. Later changes need another value, read from the signed-in page and sent as
 * a header. The cookie container holds the session between requests and, in the last test, between
 * servers.
 */
using System.Net;
using System.Text.RegularExpressions;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests.Admin;

/// <summary>The admin page's guard, over plain HTTP: nothing without a session, the session's cookie, anti-forgery on every change.</summary>
public sealed partial class AdminSessionTests
{
    /// <summary>
    /// The name attribute must be followed directly by value; with another attribute between them
    /// nothing matches and the captured group is empty.
    /// </summary>
    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    [GeneratedRegex("<meta name=\"csrf-token\" content=\"([^\"]+)\"")]
    private static partial Regex CsrfMeta();

    /// <summary>A browser-like client: keeps cookies, does not follow redirects.</summary>
    static HttpClient Browser(ServerHost host, CookieContainer cookies) =>
        new(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = host.Address };

    /// <summary>
    /// Returns the answer unchecked, so a test can also assert a refusal. With withCsrf false the
    /// form is still loaded first, which leaves the missing field as the only difference.
    /// </summary>
    static async Task<HttpResponseMessage> SignInAsync(HttpClient browser, string token, bool withCsrf = true)
    {
        var form = await browser.GetStringAsync("admin/login");
        var fields = new List<KeyValuePair<string, string>> { new("token", token) };
        if (withCsrf)
        {
            // The value comes out of HTML markup, so its entities are decoded before posting.
            // Without a match an empty field is sent; nothing throws here.
            fields.Add(new("csrf", WebUtility.HtmlDecode(CsrfField().Match(form).Groups[1].Value)));
        }
        return await browser.PostAsync("admin/login", new FormUrlEncodedContent(fields));
    }

    [Fact]
    public async Task Nothing_under_admin_is_served_without_a_session_but_the_sign_in_form()
    {
        await using var host = await ServerHost.StartAsync();
        using var browser = Browser(host, new CookieContainer());
        foreach (var page in new[] { "admin", "admin/" })
        {
            var answer = await browser.GetAsync(page);
            Assert.True(answer.StatusCode is HttpStatusCode.Redirect or HttpStatusCode.Found, page);
            Assert.EndsWith(page == "admin" ? "/admin/" : "/admin/login", answer.Headers.Location!.OriginalString);
        }
        // Scripts, styles and API calls get a 401, not a redirect. The made-up admin/anything gets
        // it too, so the guard answers before it matters whether a path exists.
        foreach (var path in new[] { "admin/admin.js", "admin/admin.css", "admin/api/apps", "admin/anything" })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync(path)).StatusCode);
        }
        var login = await browser.GetAsync("admin/login");
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var csp = login.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("script-src 'self'", csp);
        Assert.DoesNotContain("unsafe-inline", csp);
        Assert.Contains("frame-ancestors 'none'", csp);
        // No inline script and nothing from another host, on either page.
        var html = await login.Content.ReadAsStringAsync();
        // Finds a script tag without a src that begins with /admin/. A bare script tag fails the
        // test; one with src="/admin/admin.js" passes.
        Assert.DoesNotMatch("<script(?![^>]*\\bsrc=\"/admin/)", html);
        Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html);
    }

    [Fact]
    public async Task Only_an_admin_token_opens_a_session_whose_cookie_is_strict_and_hidden_from_scripts()
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync("ops desk");
        var push = await host.MakeTokenAsync(SharedServer.App);
        var cookies = new CookieContainer();
        using var browser = Browser(host, cookies);

        // The token is a valid admin one here, so the 400 comes from the missing csrf field alone.
        Assert.Equal(HttpStatusCode.BadRequest, (await SignInAsync(browser, admin, withCsrf: false)).StatusCode);
        var refused = await SignInAsync(browser, push);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("admin token", await refused.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignInAsync(browser, "omb_made_up")).StatusCode);

        var signedIn = await SignInAsync(browser, admin);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // An answer can carry several Set-Cookie headers; Single picks the session's by name and
        // throws on none or on two.
        var setCookie = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("ombrel_admin=", StringComparison.Ordinal));
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        // The cookie holds no token.
        Assert.DoesNotContain(admin, setCookie);
        var page = await browser.GetStringAsync("admin/");
        Assert.Contains("ops desk", page);
        Assert.DoesNotMatch("<script(?![^>]*\\bsrc=\"/admin/)", page);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("admin/admin.js")).StatusCode);
    }

    [Fact]
    public async Task A_change_made_with_the_session_needs_the_pages_anti_forgery_token_and_a_revoked_token_ends_the_session()
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync();
        var push = await host.MakeTokenAsync(SharedServer.App);
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(push, Docs.Valid().Text())).StatusCode);
        using var browser = Browser(host, new CookieContainer());
        await SignInAsync(browser, admin);
        // The sign-in's answer is not asserted, but without a session this request would be
        // redirected, and GetStringAsync throws on a 302.
        var csrf = WebUtility.HtmlDecode(CsrfMeta().Match(await browser.GetStringAsync("admin/")).Groups[1].Value);

        // Reads need only the session; a change without the page's token is refused, with it goes through.
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync($"api/apps/{SharedServer.App}/Google/versions")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostAsync($"api/apps/{SharedServer.App}/Google/rollback/1", null)).StatusCode);
        var forged = new HttpRequestMessage(HttpMethod.Post, $"api/apps/{SharedServer.App}/Google/rollback/1");
        forged.Headers.Add("X-CSRF-Token", "not-the-page's");
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.SendAsync(forged)).StatusCode);
        var real = new HttpRequestMessage(HttpMethod.Post, $"api/apps/{SharedServer.App}/Google/rollback/1");
        real.Headers.Add("X-CSRF-Token", csrf);
        Assert.Equal(HttpStatusCode.OK, (await browser.SendAsync(real)).StatusCode);
        // The version records the admin token's label as who made it.
        Assert.Equal("admin", (await host.Store.GetAsync(SharedServer.App, "Google", 2))!.Label);

        // The browser still holds its cookie, yet the server refuses it once the token behind it
        // is revoked: the page redirects, the API answers 401.
        await host.RevokeTokenAsync(admin);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.GetAsync("admin/")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync($"api/apps/{SharedServer.App}/Google/versions")).StatusCode);
    }

    [PostgresFact]
    public async Task A_session_opened_on_one_instance_works_on_another_on_the_same_database_and_after_a_restart()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var one = await ServerHost.StartOnAsync(null, db.ConnectionString);
        // Already running when the session is opened on the other instance, so what it needs to
        // accept the cookie must come through the database.
        await using var two = await ServerHost.StartOnAsync(null, db.ConnectionString);
        var admin = await one.MakeAdminTokenAsync();
        var push = await one.MakeTokenAsync(SharedServer.App);
        Assert.Equal(HttpStatusCode.OK, (await one.PushAsync(push, Docs.Valid().Text())).StatusCode);
        var cookies = new CookieContainer();
        string csrf;
        using (var atOne = Browser(one, cookies))
        {
            Assert.Equal(HttpStatusCode.Redirect, (await SignInAsync(atOne, admin)).StatusCode);
            csrf = WebUtility.HtmlDecode(CsrfMeta().Match(await atOne.GetStringAsync("admin/")).Groups[1].Value);
        }
        // With the first instance stopped, the second must accept the session without its help.
        await one.DisposeAsync();
        // The cookies are for the host name, which both instances share on loopback; the port does not matter to cookies.
        using var atTwo = Browser(two, cookies);
        Assert.Equal(HttpStatusCode.OK, (await atTwo.GetAsync("admin/")).StatusCode);
        // The anti-forgery token was issued by the first instance, so this checks that it carries
        // over like the session cookie.
        var change = new HttpRequestMessage(HttpMethod.Post, $"api/apps/{SharedServer.App}/Google/rollback/1");
        change.Headers.Add("X-CSRF-Token", csrf);
        Assert.Equal(HttpStatusCode.OK, (await atTwo.SendAsync(change)).StatusCode);
        // Started after the sign-in and on the same database, this instance plays the part of a
        // restarted server.
        await using var three = await ServerHost.StartOnAsync(null, db.ConnectionString);
        using var atThree = Browser(three, cookies);
        Assert.Equal(HttpStatusCode.OK, (await atThree.GetAsync("admin/")).StatusCode);
    }
}
