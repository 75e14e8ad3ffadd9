using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests.Admin;

/// <summary>
/// The admin page in the system's chromium against the real server on loopback, as the person who runs the game's ads
/// uses it. Set OMBREL_ADMIN_SCREENSHOTS to a folder to keep a picture of each step (the README's are made so).
/// </summary>
[RunsLong]
public sealed class AdminPageBrowserTests
{
    static readonly string? ScreenshotDir = Environment.GetEnvironmentVariable("OMBREL_ADMIN_SCREENSHOTS");

    /// <summary>A picture of the page's part <paramref name="selector"/> (the window when null), when pictures are asked for.</summary>
    static async Task ShotAsync(IPage page, string name, string? selector = null)
    {
        if (ScreenshotDir is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"admin-{name}.png");
            if (selector is null)
            {
                await page.ScreenshotAsync(new() { Path = path });
            }
            else
            {
                await page.Locator(selector).ScreenshotAsync(new() { Path = path });
            }
        }
    }

    [BrowserFact]
    public async Task Sign_in_push_with_a_fault_fix_it_compare_roll_back_share_and_read_the_charts()
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync("ads desk");
        var push = await host.MakeTokenAsync(SharedServer.App, label: "studio build");
        Assert.Equal(System.Net.HttpStatusCode.OK, (await host.PushAsync(push, Docs.Valid().Text())).StatusCode);
        // The field's counts: today and yesterday, two networks, two variants.
        var key = await host.MakeEventKeyAsync(push);
        var now = DateTimeOffset.UtcNow;
        foreach (var (when, variant, admobLoaded) in new[] { (now.AddDays(-1), "A", 6L), (now, "A", 8L), (now, "B", 2L) })
        {
            var batch = Batches.Make(when, 1, variant,
                ("Admob", "interstitial_requested", 0, 10), ("Admob", "interstitial_loaded", 0, admobLoaded), ("Admob", "interstitial_shown", 0, admobLoaded - 1),
                ("Facebook", "interstitial_requested", 0, 4), ("Facebook", "interstitial_loaded", 0, 1), ("Facebook", "interstitial_shown", 0, 1));
            Assert.Equal(System.Net.HttpStatusCode.OK, (await host.PostAsync(key, batch)).StatusCode);
        }

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new()
        {
            ExecutablePath = BrowserFactAttribute.Chromium ?? throw new InvalidOperationException("CI needs chromium: .ci/run installs it."),
            Headless = true,
            Args = ["--no-sandbox"],
            // Guards against a hang only; a busy shared machine can take long to start a browser.
            Timeout = 120_000,
        });
        var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 } });
        context.SetDefaultTimeout(60_000);
        var page = await context.NewPageAsync();
        // Works without a network: every request the page makes goes to the server itself.
        var elsewhere = new List<string>();
        page.Request += (_, r) =>
        {
            if (!r.Url.StartsWith(host.Address.ToString(), StringComparison.Ordinal))
            {
                elsewhere.Add(r.Url);
            }
        };
        var scriptErrors = new List<string>();
        page.PageError += (_, e) => scriptErrors.Add(e);
        page.Console += (_, m) =>
        {
            // A refused push is a failed load to the browser, and is meant; only the page's own faults count.
            if (m.Type == "error" && !m.Text.StartsWith("Failed to load resource", StringComparison.Ordinal))
            {
                scriptErrors.Add(m.Text);
            }
        };

        // Sign in: /admin sends a browser without a session to the form.
        await page.GotoAsync(new Uri(host.Address, "admin").ToString());
        Assert.EndsWith("/admin/login", page.Url);
        await ShotAsync(page, "1-sign-in");
        await page.FillAsync("#token", admin);
        await page.ClickAsync("#sign-in");
        await page.WaitForSelectorAsync("#who");
        Assert.Equal("ads desk", await page.TextContentAsync("#who"));

        // The app, its version with who pushed it.
        await page.ClickAsync($"nav button[data-app='{SharedServer.App}']");
        await page.WaitForSelectorAsync("#versions tr[data-version='1']");
        await ShotAsync(page, "2-app");
        Assert.Equal("studio build", await page.TextContentAsync("#versions tr[data-version='1'] .who"));

        // A push with a fault: the server's error is shown at the field's line.
        var bad = Docs.Valid();
        bad["scenes"]![1]!["bannerAd"] = "Unity";
        await page.FillAsync("#editor", bad.Text());
        await page.ClickAsync("#push");
        var error = await page.WaitForSelectorAsync(".field-error[data-field='scenes[1].bannerAd']");
        var line = await error!.EvaluateAsync<string>("e => e.parentElement.firstChild.textContent");
        Assert.Contains("\"bannerAd\": \"Unity\"", line);
        Assert.Contains("Unity", await error.TextContentAsync());
        Assert.Single(await page.QuerySelectorAllAsync(".field-error"));
        await ShotAsync(page, "3-field-error", "#editor-section");

        // Fixed and pushed: version 2.
        var good = Docs.Valid();
        good["adShowMechanism"] = "Priority";
        await page.FillAsync("#editor", good.Text());
        await page.ClickAsync("#validate");
        await page.WaitForSelectorAsync("#editor-result.ok");
        await page.ClickAsync("#push");
        await page.WaitForSelectorAsync("#versions tr[data-version='2']");
        Assert.Equal("Stored as version 2.", await page.TextContentAsync("#editor-result"));
        Assert.Equal("ads desk", await page.TextContentAsync("#versions tr[data-version='2'] .who"));

        // Compare 1 with 2.
        await page.SelectOptionAsync("#compare-from", "1");
        await page.SelectOptionAsync("#compare-to", "2");
        await page.ClickAsync("#compare");
        await page.WaitForSelectorAsync("#diff:not([hidden])");
        var paths = await page.EvalOnSelectorAllAsync<string[]>("#diff td.path", "cells => cells.map(c => c.textContent)");
        Assert.Equal(["adShowMechanism"], paths);
        await ShotAsync(page, "4-compare", "#compare-section");

        // Any version's document.
        await page.ClickAsync("button[data-view='1']");
        var shown = await page.TextContentAsync("#document-variants pre[data-variant='A']");
        await ShotAsync(page, "5-document", "#document-section");
        Assert.Contains("\"RoundRobin\"", shown);

        // Roll back to 1, confirmed in a dialog; cancelling first changes nothing.
        await page.ClickAsync("button[data-rollback='1']");
        await page.ClickAsync("#confirm-cancel");
        Assert.Null(await page.QuerySelectorAsync("#versions tr[data-version='3']"));
        await page.ClickAsync("button[data-rollback='1']");
        Assert.Contains("to version 1?", await page.TextContentAsync("#confirm-text"));
        await ShotAsync(page, "6-rollback");
        await page.ClickAsync("#confirm-ok");
        await page.WaitForSelectorAsync("#versions tr[data-version='3']");
        // The editor now holds the newest document, version 1's again.
        await page.WaitForFunctionAsync("() => document.getElementById('editor').value.includes('\"RoundRobin\"')");
        var served = JsonNode.Parse(await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync())!;
        Assert.Equal("RoundRobin", (string)served["ad_show_mechanism"]!);

        // A second variant, then its share.
        await page.FillAsync("#editor", good.Text());
        await page.FillAsync("#variant-name", "B");
        await page.ClickAsync("#push-variant");
        await page.WaitForSelectorAsync("#share-B");
        await page.FillAsync("#share-A", "70");
        await page.FillAsync("#share-B", "30");
        await page.ClickAsync("#set-shares");
        await page.WaitForSelectorAsync("#versions tr[data-version='5']");
        Assert.Equal("Stored as version 5.", await page.TextContentAsync("#shares-result"));
        var five = JsonNode.Parse(await (await host.GetAsync(push, $"api/apps/{SharedServer.App}/Google/versions/5")).Content.ReadAsStringAsync())!;
        Assert.Equal(["A 70", "B 30"], five["variants"]!.AsArray().Select(v => $"{v!["name"]} {v["share"]}"));
        // Every version's row shows its own variants and shares, not only the newest's.
        foreach (var (version, shares) in new[] { ("5", "A 70%, B 30%"), ("4", "A 100%, B 0%"), ("3", "A 100%"), ("1", "A 100%") })
        {
            Assert.Equal(shares, await page.TextContentAsync($"#versions tr[data-version='{version}'] .variant-count"));
        }
        await ShotAsync(page, "7-variants", "#variants-section");

        // The charts, from the counts posted to the event endpoint.
        var today = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var yesterday = now.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await page.ClickAsync("#show-report");
        var admobToday = await page.WaitForSelectorAsync($"#chart-fill circle[data-series='Admob'][data-day='{today}']");
        Assert.Equal("0.5", await admobToday!.GetAttributeAsync("data-value")); // (8 + 2) / (10 + 10)
        Assert.Equal("0.6", await page.GetAttributeAsync($"#chart-fill circle[data-series='Admob'][data-day='{yesterday}']", "data-value"));
        Assert.Equal("0.25", await page.GetAttributeAsync($"#chart-fill circle[data-series='Facebook'][data-day='{today}']", "data-value"));
        Assert.Equal("8", await page.GetAttributeAsync($"#chart-shows circle[data-series='Admob'][data-day='{today}']", "data-value")); // 7 + 1
        // Variants side by side over both days: A (6 + 1 + 8 + 1) / 28, B (2 + 1) / 14.
        Assert.Equal("0.5714", await page.GetAttributeAsync("#chart-variants rect[data-series='A'][data-metric='fillRate']", "data-value"));
        Assert.Equal("0.2143", await page.GetAttributeAsync("#chart-variants rect[data-series='B'][data-metric='fillRate']", "data-value"));
        await ShotAsync(page, "8-report", "#report-section");
        // The CSV is a click away, with the page's session.
        var csv = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#csv-days"));
        var text = await File.ReadAllTextAsync((await csv.PathAsync())!);
        Assert.StartsWith("network,day,banner_requested,", text);
        Assert.Contains($"Admob,{today},0,0,0,0,20,10,", text);

        Assert.Empty(scriptErrors);
        Assert.Empty(elsewhere);
        await page.ClickAsync("#sign-out");
        // The sign-in page, by its form and then its address: waiting for the address (and the page's load event)
        // hung for a minute now and then on a busy machine, with the page's other events come.
        await page.WaitForSelectorAsync("form[action='/admin/login']");
        Assert.EndsWith("/admin/login", page.Url);
        await page.GotoAsync(new Uri(host.Address, "admin/").ToString());
        Assert.EndsWith("/admin/login", page.Url);
    }
}
