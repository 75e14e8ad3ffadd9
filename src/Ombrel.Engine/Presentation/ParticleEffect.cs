using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>A particle effect the renderer draws: its kind by name, duration and particle lifetime, play and stop.</summary>
public sealed class ParticleEffect : Component, IFrameTick
{
    public string Kind { get; set; } = "";

    public float Duration { get; set; } = 1f;

    /// <summary>How long each particle lives; the effect is visible for Duration + this.</summary>
    public float ParticleLifetime { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float Elapsed { get; private set; }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    public void Play()
    {
        IsPlaying = true;
        Elapsed = 0f;
    }

    public void Stop() => IsPlaying = false;

    public void Tick()
    {
        if (!IsPlaying)
        {
            return;
        }
        Elapsed += World.Time.DeltaTime;
        if (!Loop && Elapsed >= Duration + ParticleLifetime)
        {
            IsPlaying = false;
        }
    }
}
