using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;

namespace Ombrel.Engine.Tests.TestSupport;

/// <summary>Worlds for tests: in-memory preferences, a portrait screen unless told otherwise.</summary>
public static class TestWorld
{
    public static World Create(int width = 720, int height = 1280) =>
        new(new WorldServices { Prefs = new MemoryPreferenceStore(), Screen = new ScreenInfo(width, height) });

    public static void RunFrames(this World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, and returns the number of the frame it first held after; fails after <paramref name="limit"/> frames.</summary>
    public static long RunUntil(this World world, Func<bool> done, int limit = 1000)
    {
        for (var i = 0; i < limit; i++)
        {
            world.RunFrame();
            if (done())
            {
                return world.Time.FrameCount;
            }
        }
        throw new Xunit.Sdk.XunitException($"Condition still false after {limit} frames.");
    }

    public static IEnumerable<string> Errors(this World world) =>
        world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>A root node holding one component.</summary>
    public static T AddNode<T>(this World world, string name, T component, Node? parent = null)
        where T : Component => world.CreateNode(name, parent).Add(component);
}
