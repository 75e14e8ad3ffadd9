namespace Ombrel.Engine.Presentation;

/// <summary>A sound by name; the sound back end owns the samples.</summary>
public sealed record AudioClip(string Name, float Length = 1f)
{
    public override string ToString() => Name;
}
