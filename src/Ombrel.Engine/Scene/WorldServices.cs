/*
 * Bundles a world's outside dependencies, fixed at construction through init-only properties: the
 * caller must supply the preference store, and whatever else is left unset keeps its initializer's
 * value.
 */
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Scene;

/// <summary>The services a world runs on. Everything here can be replaced in tests.</summary>
public sealed class WorldServices
{
    public required IPreferenceStore Prefs { get; init; }

    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>
    /// The seed is the constant 1, so worlds left on this default start from the same seed.
    /// </summary>
    public IRandomSource Random { get; init; } = new SeededRandom(1);

    public Log Log { get; init; } = new();

    public ISoundBackend Sound { get; init; } = new RecordingSoundBackend();

    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();

    public ScreenInfo Screen { get; init; } = new(720, 1280);

    public string ApplicationIdentifier { get; init; } = "com.ombrel.game";

    /// <summary>
    /// Stays null unless the caller sets it, so readers must handle having no folder.
    /// </summary>
    public string? DataFolder { get; init; }
}
