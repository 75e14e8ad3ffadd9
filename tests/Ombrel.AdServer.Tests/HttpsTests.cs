/*
 * Runs the server on an HTTPS endpoint given only as Kestrel settings, then pushes and fetches one
 * document through it. The test makes a short-lived certificate, writes it to a temporary folder,
 * starts the host on it and builds a client that accepts that certificate alone. The host lives
 * inside the try block, so it is stopped before the finally block deletes the folder.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>HTTPS from Kestrel's own endpoint configuration, with a certificate file, as a studio would run it.</summary>
public sealed class HttpsTests
{
    [Fact]
    public async Task A_configured_certificate_serves_pushes_and_fetches_over_https()
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-cert-").FullName;
        try
        {
            using var rsa = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // The client connects by IP address, so the address must be among the alternative
            // names. Without it a name mismatch would join the chain error, and the exact
            // comparison in the callback below would fail.
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var path = Path.Combine(dir, "server.pfx");
            await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx, "secret"));

            // Port 0 lets the system pick a free port, so the real address is known only from
            // host.Address after the start.
            await using var host = await ServerHost.StartAsync(
                "Kestrel:Endpoints:Https:Url=https://127.0.0.1:0",
                $"Kestrel:Endpoints:Https:Certificate:Path={path}",
                "Kestrel:Endpoints:Https:Certificate:Password=secret");
            Assert.Equal("https", host.Address.Scheme);

            // A self-signed certificate has no trusted root, so a chain error is expected here and
            // must be the sole error.
            using var handler = new HttpClientHandler
            {
                // Trust exactly this certificate, nothing else.
                ServerCertificateCustomValidationCallback = (_, presented, _, errors) =>
                    presented?.Thumbprint == certificate.Thumbprint && errors == SslPolicyErrors.RemoteCertificateChainErrors,
            };
            using var client = new HttpClient(handler) { BaseAddress = host.Address };
            var token = await host.MakeTokenAsync(SharedServer.App);
            var push = new HttpRequestMessage(HttpMethod.Post, "api/push-app-data.php")
            {
                Content = new FormUrlEncodedContent([new("data", Docs.Valid().Text())]),
            };
            push.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(push)).StatusCode);
            var fetched = await client.GetStringAsync($"api/fetch-app-data.php?b_id={SharedServer.App}&platform=Google");
            Assert.Contains("\"ad_show_mechanism\":\"RoundRobin\"", fetched);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
