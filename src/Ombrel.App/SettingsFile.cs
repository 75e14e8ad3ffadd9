using System.Text;
using System.Text.Json;
using Ombrel.Engine.Diagnostics;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.App;

/// <summary>
/// The optional settings file, settings.json in the data folder (or the file given with --settings). Every
/// entry is optional; a missing file gives the defaults, a bad one gives the defaults and a log line. Only a
/// regular file of at most <see cref="MaxBytes"/> is read: a device, a pipe or a huge file is refused unread.
/// <code>
/// { "storeScheme": "https", "storeHost": "store.example", "developerName": "Ombrel Games",
///   "privacyPolicy": "https://example.org/privacy",
///   "adServer": "https://ads.example.org/", "adServerToken": "...", "ads": "facebook=latency:2",
///   "adEventKey": "...", "reportAdEvents": false }
/// </code>
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read: far above any real one, far below what would hurt.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>UTF-8 that refuses bytes it cannot read rather than turning them into replacement characters.</summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>How many ignored keys a warning names before it only counts the rest.</summary>
    const int NamedKeys = 10;

    public static GameConfig Load(string path, Log log) => Load(path, log, out _, named: false);

    /// <summary>
    /// The file named with --settings, else settings.json in the data folder; also gives the file's ad settings
    /// ("adServer", "adServerToken", "ads"), which the caller applies.
    /// </summary>
    public static GameConfig Load(string dataFolder, string? namedPath, Log log, out FileAdSettings ads) =>
        Load(namedPath ?? Path.Combine(dataFolder, FileName), log, out ads, named: namedPath != null);

    /// <param name="named">The player named the file (--settings): its absence is worth a warning, a missing default file is not.</param>
    static GameConfig Load(string path, Log log, out FileAdSettings ads, bool named)
    {
        ads = new FileAdSettings();
        var config = new GameConfig();
        if (Read(path, log, named) is not { } text)
        {
            return config;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Settings file {path} does not hold a JSON object; using the default settings.");
                return config;
            }
            var links = config.Links;
            var unknown = new List<string>();
            var notText = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The one switch of the file: the player's leave to send counts of the ad events.
                if (p.Name == "reportAdEvents")
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        config = config with { ReportAdEvents = p.Value.GetBoolean() };
                    }
                    else
                    {
                        log.Warning($"Settings file {path}: \"reportAdEvents\" must be true or false; ignored.");
                    }
                    continue;
                }
                var value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : null;
                if (value == null)
                {
                    notText.Add(p.Name);
                    continue;
                }
                switch (p.Name)
                {
                    case "storeScheme" when value is "http" or "https":
                        links = links with { StoreScheme = value };
                        break;
                    case "storeHost" when Uri.CheckHostName(value) != UriHostNameType.Unknown:
                        links = links with { StoreHost = value };
                        break;
                    case "developerName":
                        links = links with { DeveloperName = value };
                        break;
                    case "privacyPolicy" when Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps):
                        links = links with { PrivacyPolicyAddress = value };
                        break;
                    case "adServer":
                        ads = ads with { Server = value };
                        break;
                    case "adServerToken":
                        ads = ads with { Token = value };
                        break;
                    case "ads":
                        ads = ads with { Kits = value };
                        break;
                    case "adEventKey":
                        config = config with { AdEventKey = value.Length > 0 ? value : null };
                        break;
                    case "storeScheme" or "storeHost" or "privacyPolicy":
                        log.Warning($"Settings file {path}: \"{p.Name}\" has a value that is not allowed (\"{value}\"); the default is kept.");
                        break;
                    default:
                        unknown.Add(p.Name);
                        break;
                }
            }
            if (notText.Count > 0)
            {
                log.Warning($"Settings file {path}: {Keys(notText)} must be a text; ignored.");
            }
            if (unknown.Count > 0)
            {
                log.Warning($"Settings file {path}: unknown setting{(unknown.Count == 1 ? "" : "s")} {Keys(unknown)}; ignored.");
            }
            return config with { Links = links };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text that escapes half of a UTF-16 pair ("\ud800").
            log.Warning($"Settings file {path} could not be read ({e.Message}); using the default settings.");
            return config;
        }
    }

    /// <summary>The file's text, or null (with a warning unless the default file is simply not there).</summary>
    static string? Read(string path, Log log, bool named)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget is { } target)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
                if (!info.Exists && !Directory.Exists(info.FullName))
                {
                    log.Warning($"Settings file {path} is a link to {Printable.Of(target)}, which does not exist; using the default settings.");
                    return null;
                }
            }
            if (!info.Exists)
            {
                if (info.Attributes != (FileAttributes)(-1) && info.Attributes.HasFlag(FileAttributes.Directory))
                {
                    log.Warning($"Settings file {path} is a folder, not a file; using the default settings.");
                }
                else if (named)
                {
                    log.Warning($"Settings file {path} does not exist; using the default settings.");
                }
                return null;
            }
            // Devices, pipes and sockets have no size; reading one could block or never end.
            var length = ((FileInfo)info).Length;
            if (length == 0)
            {
                log.Warning($"Settings file {path} is empty or not a regular file; using the default settings.");
                return null;
            }
            if (length > MaxBytes)
            {
                log.Warning($"Settings file {path} is larger than 1 MB ({length} bytes); using the default settings.");
                return null;
            }
            // Read no more than the limit even if the file grows meanwhile.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxBytes + 1];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0)
            {
                read += n;
            }
            if (read > MaxBytes)
            {
                log.Warning($"Settings file {path} is larger than 1 MB; using the default settings.");
                return null;
            }
            try
            {
                return StrictUtf8.GetString(buffer, 0, read).TrimStart('\uFEFF');
            }
            catch (DecoderFallbackException e)
            {
                log.Warning($"Settings file {path} is not UTF-8 text (byte {e.Index} cannot be read as UTF-8); using the default settings.");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read ({e.Message}); using the default settings.");
            return null;
        }
    }

    static string Keys(List<string> keys) =>
        string.Join(", ", keys.Take(NamedKeys).Select(k => "\"" + Cut(k) + "\""))
        + (keys.Count > NamedKeys ? $" and {keys.Count - NamedKeys} more" : "");

    /// <summary>A key as a warning shows it: on one line, a very long one cut.</summary>
    static string Cut(string key)
    {
        var shown = Printable.Of(key.Length <= 64 ? key : key[..64]);
        return key.Length <= 64 ? shown : shown + "…";
    }
}
