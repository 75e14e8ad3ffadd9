using Ombrel.Engine.Scene;

namespace Ombrel.Engine.App;

/// <summary>Runs a world frame by frame with a fixed clock: the host of tests and of the scenario driver.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(WorldServices services, Action<SceneManager> registerScenes)
    {
        World = new World(services);
        registerScenes(World.Scenes);
    }

    public World World { get; }

    /// <summary>Builds a scene at once, before the first frame.</summary>
    public void Open(string indexOrName)
    {
        var def = World.Scenes.Resolve(indexOrName)
            ?? throw new ArgumentException($"There is no scene \"{indexOrName}\"; scenes: {string.Join(", ", World.Scenes.Registered.OrderBy(s => s.Index).Select(s => $"{s.Index} {s.Name}"))}.");
        World.Scenes.LoadNow(def);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.RunFrame();
        }
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Round(seconds / World.Time.FrameStep));

    public void Dispose() => World.Prefs.Dispose();
}
