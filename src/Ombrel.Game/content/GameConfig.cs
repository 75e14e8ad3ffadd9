using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>Settings the scenes are built with (from flags, environment or the settings file).</summary>
public sealed record GameConfig
{
    public LinkSettings Links { get; init; } = new();
}
