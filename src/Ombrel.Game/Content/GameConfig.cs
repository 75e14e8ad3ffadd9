using CorvaneStudio;
using Ombrel.Game.Core;
using CorvaneStudio.Kits;

namespace Ombrel.Game.Content;

/// <summary>Settings the scenes are built with (from flags, environment or the settings file).</summary>
public sealed record GameConfig
{
    public LinkSettings Links { get; init; } = new();

    /// <summary>How the simulated ad kits behave this run; none fills by default (scripts).</summary>
    public AdKitSettings AdKits { get; init; } = AdKitSettings.NoFill;

    /// <summary>The ad configuration server's client of this run; none set by default.</summary>
    public ServerCommunicator? AdServer { get; init; }

    /// <summary>The settings let the ad layer send counts of its ad events when the plan asks ("reportAdEvents").</summary>
    public bool ReportAdEvents { get; init; } = true;

    /// <summary>The app's key for sending ad events when the plan gives none ("adEventKey").</summary>
    public string? AdEventKey { get; init; }
}
