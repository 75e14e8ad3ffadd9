using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Panels;

namespace Ombrel.Benchmarks;

/// <summary>
/// One game frame of a full-board battle: 15 player units against 30 enemies, everyone in reach, strikes and shots
/// going (health is raised so nobody falls and the fight stays the same). Targets: a frame costs at most 4 times the
/// bare loop that does the same nearest-opponent searches (each player unit over the enemies, each enemy twice over
/// the players, as the game's rules have it) over the same nodes; and between strikes a frame allocates nothing.
/// The saved game is a real SQLite store, so every strike's money write is in the figure.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    public const int FramesPerOperation = 60;

    static readonly FieldInfo PlayerAttackTime = typeof(PlayerUnit).GetField("attackTime", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly FieldInfo EnemyAttackTime = typeof(EnemyUnit).GetField("attackTime", BindingFlags.Instance | BindingFlags.NonPublic)!;

    string folder = "";
    HeadlessHost host = null!;
    List<Node> players = null!;
    List<Node> enemies = null!;

    World World => host.World;

    [Params(true, false)]
    public bool Strikes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, folder) = BattleSetup.FullBoard(enemyCount: 30);
        BattleSetup.StartAndHold(host);
        players = OmbrelGameManager.instance.players;
        enemies = OmbrelGameManager.instance.enemies;
        if (players.Count != 15 || enemies.Count != 30)
        {
            throw new InvalidOperationException($"Expected 15 against 30, found {players.Count} against {enemies.Count}.");
        }
        if (!Strikes)
        {
            // Nobody's strike comes due: what is left is the searching, turning and guarding of every frame.
            foreach (var p in players)
            {
                PlayerAttackTime.SetValue(p.GetComponent<PlayerUnit>(), -1e9f);
            }
            foreach (var e in enemies)
            {
                EnemyAttackTime.SetValue(e.GetComponent<EnemyUnit>(), -1e9f);
            }
            host.RunFrames(12 * 60); // the shots in flight land and their effects expire
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BattleSetup.Close(host, folder);

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void BattleFrame()
    {
        for (var i = 0; i < FramesPerOperation; i++)
        {
            World.RunFrame();
        }
    }

    /// <summary>The same nearest-opponent searches in a bare loop over the same nodes' positions.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOperation)]
    public float BareSearches()
    {
        var sum = 0f;
        for (var f = 0; f < FramesPerOperation; f++)
        {
            for (var i = 0; i < players.Count; i++)
            {
                sum += Nearest(players[i].Position, enemies);
            }
            for (var i = 0; i < enemies.Count; i++)
            {
                var here = enemies[i].Position;
                sum += Nearest(here, players) + Nearest(here, players);
            }
        }
        return sum;
    }

    /// <summary>
    /// The same searches over positions already in arrays: what the searches cost without the engine's world
    /// transforms (each node's position is its parents' matrices multiplied out on every read).
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public float BareSearchesOverArrays()
    {
        var p = players.Select(n => n.Position).ToArray();
        var e = enemies.Select(n => n.Position).ToArray();
        var sum = 0f;
        for (var f = 0; f < FramesPerOperation; f++)
        {
            for (var i = 0; i < p.Length; i++)
            {
                sum += Nearest(p[i], e);
            }
            for (var i = 0; i < e.Length; i++)
            {
                sum += Nearest(e[i], p) + Nearest(e[i], p);
            }
        }
        return sum;
    }

    static float Nearest(Vector3 here, Vector3[] points)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < points.Length; i++)
        {
            var d = Vector3.Distance(points[i], here);
            if (d < best)
            {
                best = d;
            }
        }
        return best;
    }

    static float Nearest(Vector3 here, List<Node> nodes)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < nodes.Count; i++)
        {
            var d = Vector3.Distance(nodes[i].Position, here);
            if (d < best)
            {
                best = d;
            }
        }
        return best;
    }
}

/// <summary>Builds the battle benchmarks' game: a real store, the game scene, a board and an enemy layout.</summary>
public static class BattleSetup
{
    public static (HeadlessHost Host, string Folder) Open(Action<IPreferenceStore> save)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-bench-battle-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var log = new Log();
        var clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0));
        var prefs = SqlitePreferenceStore.Open(folder, log, () => clock.LocalNow);
        prefs.SetInt(SaveKeys.FirstLogin, 3);
        prefs.SetInt("Tutorial", 1);
        save(prefs);
        var host = new HeadlessHost(new WorldServices { Prefs = prefs, Log = log, Clock = clock }, scenes => AppScenes.Register(scenes, new GameConfig()));
        GameStatics.BeginRun(host.World);
        host.Open(GameContent.GameSceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.RunFrames(2);
        return (host, folder);
    }

    /// <summary>Fifteen units (dinosaurs and soldiers of levels 1 to 6) against an enemy squad of the given size.</summary>
    public static (HeadlessHost Host, string Folder) FullBoard(int enemyCount)
    {
        var opened = Open(prefs =>
        {
            for (var n = 1; n <= 15; n++)
            {
                prefs.SetInt(n % 2 == 0 ? SaveKeys.SoldierKey($"Cell{n}") : $"Cell{n}", 1 + (n % 6));
            }
        });
        var world = opened.Host.World;
        var layout = GameManager.instance.subLevels.Children.First(c => c.ActiveSelf);
        for (var i = layout.ChildCount; i < enemyCount; i++)
        {
            var spot = world.CreateNode($"Extra{i}", layout);
            spot.Position = new Vector3(((i % 6) - 2.5f) * 2.2f, 0f, GameContent.EnemyFrontZ - (i / 6 * GameContent.CellSpacing));
            spot.Rotation = Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            BattleTemplates.Enemy(spot, new EnemyPlacement(i % 3 == 0 ? UnitKind.Soldier : UnitKind.Dinosaur, 1 + (i % 5), spot.Position.X, 0));
        }
        opened.Host.RunFrames(1);
        return opened;
    }

    /// <summary>Starts the fight, makes everyone too tough to fall, and runs until the squads are face to face.</summary>
    public static void StartAndHold(HeadlessHost host)
    {
        Press(host.World, "StartFight");
        var board = OmbrelGameManager.instance;
        foreach (var p in board.players)
        {
            var u = p.GetComponent<PlayerUnit>()!;
            u.maxHealth = u.CurrentHealth = 1e12f;
        }
        foreach (var e in board.enemies)
        {
            var u = e.GetComponent<EnemyUnit>()!;
            u.maxHealth = u.currentHealth = 1e12f;
        }
        host.RunFrames(10 * 60);
    }

    public static void Press(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found);
        var button = found.Select(n => n.GetComponent<UiButton>()).OfType<UiButton>().FirstOrDefault()
            ?? throw new InvalidOperationException($"No active button {name}.");
        button.Click();
    }

    public static void Close(HeadlessHost host, string folder)
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
