namespace Ombrel.Game.Core;

/// <summary>Addresses the level's link buttons open. Settings, with these defaults.</summary>
public sealed record LinkSettings
{
    public string StoreScheme { get; init; } = "https";

    public string StoreHost { get; init; } = "store.ombrel.example";

    public string DeveloperName { get; init; } = "Ombrel Games";

    public string PrivacyPolicyAddress { get; init; } = "https://ombrel.example/privacy";

    /// <summary>The store's page of the app with this identifier.</summary>
    public string AppPage(string applicationIdentifier) =>
        $"{StoreScheme}://{StoreHost}/store/apps/details?id={Uri.EscapeDataString(applicationIdentifier)}";

    public string DeveloperPage => $"{StoreScheme}://{StoreHost}/store/apps/developer?id={Uri.EscapeDataString(DeveloperName)}";
}
