using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Tests.TestSupport;

/// <summary>
/// A component that writes its lifecycle into a shared list ("create A", "start A", "tick A", "destroyed A")
/// and can run extra code at each step.
/// </summary>
public sealed class Probe(string name, List<string> log) : Component, IFrameTick
{
    public string Name { get; } = name;

    public Action<Probe>? OnCreated { get; init; }

    public Action<Probe>? OnStarted { get; init; }

    public Action<Probe>? OnTick { get; set; }

    public int Ticks { get; private set; }

    protected internal override void OnCreate()
    {
        log.Add("create " + Name);
        OnCreated?.Invoke(this);
    }

    protected internal override void OnStart()
    {
        log.Add("start " + Name);
        OnStarted?.Invoke(this);
    }

    public void Tick()
    {
        Ticks++;
        log.Add("tick " + Name);
        OnTick?.Invoke(this);
    }

    protected internal override void OnDestroyed() => log.Add("destroyed " + Name);
}
