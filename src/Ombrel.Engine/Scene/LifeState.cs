namespace Ombrel.Engine.Scene;

/// <summary>Where a component is in its life. Transitions only go forward.</summary>
public enum LifeState
{
    /// <summary>Attached, but its creation call has not run (its node was never active yet).</summary>
    Attached,

    /// <summary>The creation call ran; start is still due.</summary>
    Created,

    Started,
    Destroyed,
}
