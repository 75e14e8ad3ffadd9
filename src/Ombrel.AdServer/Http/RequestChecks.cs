using Ombrel.AdServer.Documents;

namespace Ombrel.AdServer.Http;

/// <summary>Checks of the app and platform that addresses and queries name; null when they are fine.</summary>
public static class RequestChecks
{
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
