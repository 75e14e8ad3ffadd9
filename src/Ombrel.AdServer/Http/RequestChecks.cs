using Ombrel.AdServer.Documents;

namespace Ombrel.AdServer.Http;

/// <summary>Checks of the app and platform that addresses and queries name; null when they are fine.</summary>
public static class RequestChecks
{
    public const string InstallIdRule = "must be 1 to 128 letters, digits, '.', '-', '_' or ':'";

    /// <summary>An install id as a game sends it: short, printable and safe to log.</summary>
    public static bool IsInstallId(string text) =>
        text.Length is > 0 and <= 128 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or ':');

    public static IResult? AppAndPlatform(string appField, string? app, string platformField, string? platform)
    {
        if (string.IsNullOrEmpty(app))
        {
            return Problems.Invalid(appField, "required: the app's identifier");
        }
        if (!PushValidator.IsValidAppId(app))
        {
            return Problems.Invalid(appField, "must be 1 to 256 letters, digits, '.', '-' or '_'");
        }
        if (string.IsNullOrEmpty(platform))
        {
            return Problems.Invalid(platformField, "required: Google or Apple");
        }
        if (!AdEnum.Platform.Contains(platform))
        {
            return Problems.Invalid(platformField, "must be Google or Apple");
        }
        return null;
    }
}
