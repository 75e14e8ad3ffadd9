using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Benchmarks;

/// <summary>
/// The game scene with a full board: one game frame at rest (target: at most 20 µs, no allocation), the UI's part
/// of a drawn frame (its draw list, and a frame at rest with it; no allocation), the pointer's hit search on a
/// button and over the board (no allocation), and a reload of the scene, which is every level start (target: at
/// most 20 ms). The saved game is a real SQLite store.
/// </summary>
[MemoryDiagnoser]
public class GameSceneBenchmarks
{
    string folder = "";
    HeadlessHost host = null!;

    World World => host.World;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "ombrel-bench-scene-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var log = new Log();
        var clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0));
        var prefs = SqlitePreferenceStore.Open(folder, log, () => clock.LocalNow);
        prefs.SetInt(SaveKeys.FirstLogin, 3);
        prefs.SetFloat(SaveKeys.Money, 1000f);
        for (var n = 1; n <= 15; n++)
        {
            if (n % 2 == 0)
            {
                prefs.SetInt(SaveKeys.SoldierKey($"Cell{n}"), 1 + (n % 5));
            }
            else
            {
                prefs.SetInt($"Cell{n}", 1 + (n % 7));
            }
        }
        host = new HeadlessHost(new WorldServices { Prefs = prefs, Log = log, Clock = clock }, scenes => AppScenes.Register(scenes, new GameConfig()));
        GameStatics.BeginRun(host.World);
        host.Open(GameContent.GameSceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Let the starts, the appearance animations and the first ticks settle.
        host.RunFrames(120);
        if (OmbrelGameManager.instance.players.Count != 15)
        {
            throw new InvalidOperationException($"Expected a full board, found {OmbrelGameManager.instance.players.Count} units.");
        }
        FindPoints();
    }

    // A point on the top-most button and one over the board, found once the scene has settled.
    Vector2 onButton;
    Vector2 overBoard;

    void FindPoints()
    {
        var list = World.Ui.DrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].BlocksPointer && UiSystem.ButtonOf(list[i]) != null && list[i].Node.GetComponent<UiRect>() is { } rect)
            {
                onButton = rect.ScreenRect.Center;
                break;
            }
        }
        if (World.PressTargetAt(onButton).Button == null)
        {
            throw new InvalidOperationException("No button of the game scene takes a press at its centre.");
        }
        overBoard = new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f);
        if (World.PressTargetAt(overBoard).Widget != null)
        {
            throw new InvalidOperationException($"The middle of the screen is covered by {World.PressTargetAt(overBoard)}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void FrameAtRest() => World.RunFrame();

    /// <summary>What the renderer asks of the UI every drawn frame: every visible graphic in drawing order.</summary>
    [Benchmark]
    public int UiDrawList() => World.Ui.DrawList().Count;

    /// <summary>A game frame at rest followed by the UI's draw list, as a drawn frame at rest asks of the engine.</summary>
    [Benchmark]
    public int FrameAtRestWithUi()
    {
        World.RunFrame();
        return World.Ui.DrawList().Count;
    }

    /// <summary>What a press would go to, on a button and over the board (the UI's hit search, then the camera ray).</summary>
    [Benchmark]
    public bool PressTargets() => World.PressTargetAt(onButton).Button != null && World.PressTargetAt(overBoard).Widget == null;

    /// <summary>A level start: the scene is rebuilt from the saved game and its first frame runs the starts.</summary>
    [Benchmark]
    public void LevelReload()
    {
        World.Scenes.Load(GameContent.GameSceneIndex);
        World.RunFrame();
        World.RunFrame();
    }
}
