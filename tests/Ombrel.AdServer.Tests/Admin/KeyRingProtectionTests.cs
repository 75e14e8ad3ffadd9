/*
 * Checks how the keys behind the admin cookies are stored: on servers run in the test process, on
 * a start that must fail, and on a child process whose output is read. Each test has its own
 * temporary folder for the server's data and any certificate, and deletes it in a finally block.
 * The restart test passes one data folder and one cookie container through three servers in turn;
 * only the certificate settings differ between them.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests.Admin;

/// <summary>The admin page's cookie keys where the database keeps them: encrypted with a configured certificate, or said at start to be not.</summary>
public sealed partial class KeyRingProtectionTests
{
    /// <summary>
    /// The tests search messages and server output for this text, so it must be something that
    /// would not appear there otherwise.
    /// </summary>
    const string Password = "pfx-secret-7f3a";

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    /// <summary>A self-signed RSA certificate with its private key, written as a password-protected .pfx.</summary>
    static string WriteCertificate(string dir)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=Ombrel ad server keys", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // CreateSelfSigned attaches the private key and the Pfx export keeps it. Reading encrypted
        // keys back needs it; the public part could only encrypt them.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        var path = Path.Combine(dir, "keys.pfx");
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx, Password));
        return path;
    }

    static async Task SignInAsync(HttpClient browser, string token)
    {
        var form = await browser.GetStringAsync("admin/login");
        var csrf = WebUtility.HtmlDecode(CsrfField().Match(form).Groups[1].Value);
        var answer = await browser.PostAsync("admin/login", new FormUrlEncodedContent([new("token", token), new("csrf", csrf)]));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
    }

    static HttpClient Browser(ServerHost host, CookieContainer cookies) =>
        new(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = host.Address };

    [Fact]
    public async Task With_a_certificate_the_stored_keys_are_encrypted_and_a_session_outlasts_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-keys-").FullName;
        try
        {
            string[] settings = [$"DataProtection:CertificatePath={WriteCertificate(dir)}", $"DataProtection:CertificatePassword={Password}"];
            var data = Path.Combine(dir, "data");
            var cookies = new CookieContainer();
            // No connection string is given, so the keys are kept under the data folder, which all
            // three starts share.
            var one = await ServerHost.StartOnAsync(data, null, settings);
            try
            {
                var admin = await one.MakeAdminTokenAsync();
                using var browser = Browser(one, cookies);
                await SignInAsync(browser, admin);
                Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("admin/")).StatusCode);
                var keys = ((SqlAdStore)one.Store).ProtectionKeys();
                // Assert.All passes on an empty collection, so the keys must first be shown to
                // exist.
                Assert.NotEmpty(keys);
                Assert.All(keys, xml =>
                {
                    Assert.Contains("EncryptedData", xml);
                    // The unencrypted form carries the key as <masterKey ...><value>BASE64</value>.
                    Assert.DoesNotContain("<value>", xml);
                    // These words are from the warning the framework writes into the XML beside a
                    // key it stores unencrypted.
                    Assert.DoesNotContain("unencrypted form", xml);
                });
            }
            finally
            {
                // The first server must be down before the next opens the same folder, and also
                // when an assertion has failed.
                await one.DisposeAsync();
            }

            await using (var two = await ServerHost.StartOnAsync(data, null, settings))
            {
                using var browser = Browser(two, cookies);
                Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("admin/")).StatusCode);
            }
            // Without the certificate the stored keys cannot be read, so the cookie opens nothing.
            await using (var three = await ServerHost.StartOnAsync(data, null))
            {
                using var browser = Browser(three, cookies);
                Assert.Equal(HttpStatusCode.Redirect, (await browser.GetAsync("admin/")).StatusCode);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The first case names a file that is not there, the second the real file with a wrong
    /// password; both must give the same hint.
    /// </summary>
    [Theory]
    [InlineData("missing.pfx", Password, "cannot be read")]
    [InlineData("keys.pfx", "not-the-password", "cannot be read")]
    public void A_certificate_that_cannot_be_used_stops_the_start_with_one_line_without_the_password(string file, string password, string hint)
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-keys-").FullName;
        try
        {
            WriteCertificate(dir);
            // Create itself must throw, so the test has no server to stop.
            var e = Assert.Throws<ServerStartException>(() => AdServerApp.Create(new ServerSettings { DataDir = dir },
                ["--urls", "http://127.0.0.1:0", $"--DataProtection:CertificatePath={Path.Combine(dir, file)}", $"--DataProtection:CertificatePassword={password}"]));
            Assert.Contains(hint, e.Message);
            Assert.Contains("DataProtection:CertificatePath", e.Message);
            Assert.DoesNotContain(password, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_server_says_in_one_line_at_start_whether_the_keys_are_encrypted_and_never_the_password(bool withCertificate)
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-keys-").FullName;
        try
        {
            // The start message is read from a real process's output. The port 0 passed below lets
            // the system pick a free one.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ombrel.AdServer.dll"), "--data-dir", Path.Combine(dir, "data"), "--urls", "http://127.0.0.1:0" })
            {
                start.ArgumentList.Add(a);
            }
            if (withCertificate)
            {
                // In environment variables a double underscore stands for the colon of a
                // configuration key, so this sets DataProtection:CertificatePath.
                start.Environment["DataProtection__CertificatePath"] = WriteCertificate(dir);
                start.Environment["DataProtection__CertificatePassword"] = Password;
            }
            using var process = Process.Start(start)!;
            var output = new System.Text.StringBuilder();
            var started = new TaskCompletionSource();
            // Runs on another thread, hence the lock on the builder. At the end of the stream Data
            // is null, which adds an empty line and fails the check below.
            process.OutputDataReceived += (_, e) =>
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
                if (e.Data?.Contains("Application started", StringComparison.Ordinal) == true)
                {
                    started.TrySetResult();
                }
            };
            process.BeginOutputReadLine();
            // Both streams are read while the server runs; an unread error pipe could fill up and
            // block it before it reports its start.
            var error = process.StandardError.ReadToEndAsync();
            try
            {
                // A server that fails to start never completes this task, so the wait ends in a
                // TimeoutException after a minute.
                await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
            }
            finally
            {
                // The server would run on otherwise and keep its folder in use. Waiting for the
                // exit also waits for the remaining redirected output, so the text below is
                // complete.
                process.Kill();
                await process.WaitForExitAsync();
            }
            var text = output.ToString() + await error;
            // The key ring is made at start, so the framework would have warned here.
            Assert.DoesNotContain("No XML encryptor configured", text);
            Assert.DoesNotContain(Password, text);
            if (withCertificate)
            {
                Assert.Contains("cookie keys are encrypted with the certificate CN=Ombrel ad server keys", text);
                Assert.DoesNotContain("unencrypted", text);
            }
            else
            {
                // Single on the matches asks for the line exactly once, where Contains would
                // accept repeats.
                Assert.Single(Regex.Matches(text, "cookie keys are stored in the database unencrypted; to encrypt them, set DataProtection:CertificatePath"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
