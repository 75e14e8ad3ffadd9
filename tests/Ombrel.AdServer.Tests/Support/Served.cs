using System.Text.Json.Nodes;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>A served document without the "version" and "variant" members the server adds for event reports.</summary>
public static class Served
{
    public static string Plan(string body)
    {
        var doc = JsonNode.Parse(body)!.AsObject();
        doc.Remove("version");
        doc.Remove("variant");
        return doc.ToJsonString();
    }
}
