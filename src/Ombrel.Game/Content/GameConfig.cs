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
}
