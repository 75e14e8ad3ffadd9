namespace Ombrel.Engine.Scene;

/// <summary>A scene: a builder registered under an index and a name.</summary>
public sealed record SceneDefinition(int Index, string Name, Action<World> Build);
