namespace CorvaneStudio.Kits;

/// <summary>
/// How a simulated kit answers loads: the share of loads it fills (drawn from the seeded random source between
/// 0 and 1), the seconds a load takes, and the error text of a load it does not fill. With
/// <see cref="ScriptedVideos"/> a rewarded video is ready at once and, once shown, reports its reward on the next
/// frame and closes on the frame after, without drawing anything (the scripts' <c>ads reward on</c>).
/// </summary>
public sealed record KitBehaviour
{
    public const string DefaultError = "No fill";

    /// <summary>Fills nothing; a load fails on the next frame.</summary>
    public static readonly KitBehaviour NoFill = new() { FillRate = 0 };

    /// <summary>The window's default: every load fills after half a second.</summary>
    public static readonly KitBehaviour Fills = new() { FillRate = 1, Latency = 0.5 };

    /// <summary>From 0 (never fills) to 1 (always fills).</summary>
    public double FillRate { get; init; }

    /// <summary>Game seconds from a load call to its loaded or failed event; 0 delivers it on the next frame.</summary>
    public double Latency { get; init; }

    public string Error { get; init; } = DefaultError;

    public bool ScriptedVideos { get; init; }

    /// <summary>When set, the kit's set-up and every show call throw with this text, as a broken kit does.</summary>
    public string? ShowFailure { get; init; }
}
