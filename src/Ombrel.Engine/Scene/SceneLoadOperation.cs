namespace Ombrel.Engine.Scene;

/// <summary>A scene load in the background: progress rises from 0 to 1 over the following frames.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene, int frames)
    {
        Scene = scene;
        Frames = Math.Max(1, frames);
    }

    public SceneDefinition Scene { get; }

    internal int Frames { get; }

    internal int Elapsed { get; set; }

    public float Progress { get; internal set; }

    /// <summary>True once the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }
}
