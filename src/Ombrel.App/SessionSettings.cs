using Ombrel.App.Cli;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Presentation;

namespace Ombrel.App;

/// <summary>What a session is opened with.</summary>
public sealed record SessionSettings
{
    public string? DataDir { get; init; }

    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>A scripted run: fixed seed and a wall clock the script moves.</summary>
    public bool Scripted { get; init; }

    public ulong? Seed { get; init; }

    public int ScreenWidth { get; init; } = AppOptions.DefaultWidth;

    public int ScreenHeight { get; init; } = AppOptions.DefaultHeight;

    public TextWriter? LogEcho { get; init; }

    /// <summary>Where the log's lines go when its file cannot be written (standard error when not given).</summary>
    public TextWriter? LogFallback { get; init; }

    /// <summary>The least level of the lines echoed (the log file keeps them all).</summary>
    public LogLevel LogEchoLevel { get; init; } = LogLevel.Info;

    public ISoundBackend? Sound { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The settings file; settings.json in the data folder by default.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The kits' behaviour (--ads BEHAVIOUR) on top of the run's default.</summary>
    public string? Ads { get; init; }

    /// <summary>The ad server's address (--ad-server URL).</summary>
    public string? AdServer { get; init; }

    /// <summary>The push token (--ad-server-token).</summary>
    public string? AdServerToken { get; init; }

    /// <summary>The time the ad server's fetch deadline is counted in (tests move a fake one).</summary>
    public TimeProvider AdServerTime { get; init; } = TimeProvider.System;
}
