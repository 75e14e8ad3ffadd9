using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>
/// Plays named animation states. Playing the state that is already playing does not restart it.
/// The renderer reads the state and its time to pose the model.
/// </summary>
public sealed class Animator : Component, IFrameTick
{
    public string? CurrentState { get; private set; }

    /// <summary>The state in which the node is drawn gently swelling and shrinking (a button asking to be pressed); none by default.</summary>
    public string? PulseState { get; set; }

    /// <summary>Whether the node is in its pulsing state now.</summary>
    public bool IsPulsing => PulseState != null && CurrentState == PulseState;

    /// <summary>Seconds the current state has been playing.</summary>
    public float StateTime { get; private set; }

    /// <summary>States played so far, oldest first (bounded), for tools and tests.</summary>
    public IReadOnlyList<string> History => history;

    readonly List<string> history = new();

    public void Play(string state)
    {
        if (CurrentState == state)
        {
            return;
        }
        CurrentState = state;
        StateTime = 0f;
        if (history.Count >= 32)
        {
            history.RemoveAt(0);
        }
        history.Add(state);
    }

    public void Tick() => StateTime += World.Time.DeltaTime;
}
