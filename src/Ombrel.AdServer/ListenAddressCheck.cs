using System.Net;

namespace Ombrel.AdServer;

/// <summary>
/// Plain HTTP may only listen on loopback unless --allow-plain-http says otherwise: push tokens travel in the
/// request headers, so anywhere else they must go over HTTPS (a Kestrel HTTPS endpoint, or a proxy in front).
/// </summary>
public static class ListenAddressCheck
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Every address the configuration asks Kestrel to listen on.</summary>
    public static List<string> ConfiguredUrls(IConfiguration config)
    {
        var urls = new List<string>();
        foreach (var endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
        {
            if (endpoint["Url"] is { Length: > 0 } url)
            {
                urls.Add(url);
            }
        }
        if (config["urls"] is { Length: > 0 } list)
        {
            urls.AddRange(list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        return urls;
    }

    public static void Check(IEnumerable<string> urls, bool allowPlainHttp)
    {
        if (allowPlainHttp)
        {
            return;
        }
        foreach (var url in urls)
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(url))
            {
                throw new ServerStartException(
                    $"Plain HTTP on {url} would send push tokens in the clear. Listen on 127.0.0.1 or [::1], "
                    + "configure an HTTPS endpoint (Kestrel:Endpoints:Https with a certificate), "
                    + "or pass --allow-plain-http when a TLS-ending proxy stands in front.");
            }
        }
    }

    static bool IsLoopback(string url)
    {
        var rest = url["http://".Length..];
        var end = rest.IndexOf('/');
        var hostPort = end < 0 ? rest : rest[..end];
        string host;
        if (hostPort.StartsWith('['))
        {
            var close = hostPort.IndexOf(']');
            host = close < 0 ? hostPort : hostPort[1..close];
        }
        else
        {
            var colon = hostPort.LastIndexOf(':');
            host = colon < 0 ? hostPort : hostPort[..colon];
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
