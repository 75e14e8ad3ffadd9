using System.Text.Json;
using Ombrel.Engine.Diagnostics;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.App;

/// <summary>
/// The optional settings file, settings.json in the data folder (or the file given with --settings). Every
/// entry is optional; a missing file gives the defaults, a bad one gives the defaults and a log line.
/// <code>
/// { "storeScheme": "https", "storeHost": "store.example", "developerName": "Ombrel Games",
///   "privacyPolicy": "https://example.org/privacy" }
/// </code>
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    public static GameConfig Load(string path, Log log)
    {
        var config = new GameConfig();
        if (!File.Exists(path))
        {
            return config;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Settings file {path} does not hold a JSON object; using the default settings.");
                return config;
            }
            var links = config.Links;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : null;
                if (text == null)
                {
                    log.Warning($"Settings file {path}: \"{p.Name}\" must be a text; ignored.");
                    continue;
                }
                switch (p.Name)
                {
                    case "storeScheme" when text is "http" or "https":
                        links = links with { StoreScheme = text };
                        break;
                    case "storeHost" when Uri.CheckHostName(text) != UriHostNameType.Unknown:
                        links = links with { StoreHost = text };
                        break;
                    case "developerName":
                        links = links with { DeveloperName = text };
                        break;
                    case "privacyPolicy" when Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps):
                        links = links with { PrivacyPolicyAddress = text };
                        break;
                    case "storeScheme" or "storeHost" or "privacyPolicy":
                        log.Warning($"Settings file {path}: \"{p.Name}\" has a value that is not allowed (\"{text}\"); the default is kept.");
                        break;
                    default:
                        log.Warning($"Settings file {path}: unknown setting \"{p.Name}\"; ignored.");
                        break;
                }
            }
            return config with { Links = links };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read ({e.Message}); using the default settings.");
            return config;
        }
    }
}
