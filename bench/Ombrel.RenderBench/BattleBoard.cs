using System.Globalization;
using System.Numerics;
using Ombrel.App;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Panels;

namespace Ombrel.RenderBench;

/// <summary>
/// The real game in a sustained full-board battle: fifteen units of levels 1 to 8, both kinds, against thirty
/// enemies, everyone's health raised so nobody falls while it is measured, strikes, shots and effects going.
/// </summary>
public sealed class BattleBoard : IDisposable
{
    public const int PlayerCount = 15;
    public const int EnemyCount = 30;

    readonly string folder;

    BattleBoard(GameSession session, string folder)
    {
        Session = session;
        this.folder = folder;
    }

    public GameSession Session { get; }

    public World World => Session.World;

    /// <summary>Opens the game scene on a fresh save with a full board, starts the fight and runs until the squads meet.</summary>
    public static BattleBoard Start(int screenWidth, int screenHeight)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-renderbench-" + Guid.NewGuid().ToString("N"));
        var session = GameSession.Open(new SessionSettings { DataDir = folder, Scripted = true, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        var prefs = session.World.Prefs;
        prefs.SetInt(SaveKeys.FirstLogin, 3);
        prefs.SetInt("Tutorial", 1);
        prefs.SetInt(SaveKeys.CurrentLevel, 2);
        prefs.SetInt(SaveKeys.LevelNumber, 2);
        for (var n = 1; n <= PlayerCount; n++)
        {
            prefs.SetInt(n % 2 == 0 ? SaveKeys.SoldierKey($"Cell{n}") : $"Cell{n}", 1 + ((n * 5) % 8));
        }
        session.OpenFirstScene(GameContent.GameSceneIndex.ToString(CultureInfo.InvariantCulture));
        session.RunFrames(2);
        var world = session.World;
        var layout = GameManager.instance.subLevels.Children.First(c => c.ActiveSelf);
        for (var i = layout.ChildCount; i < EnemyCount; i++)
        {
            var spot = world.CreateNode($"Extra{i}", layout);
            spot.Position = new Vector3(((i % 6) - 2.5f) * 2.2f, 0f, GameContent.EnemyFrontZ - (i / 6 * GameContent.CellSpacing));
            spot.Rotation = Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            BattleTemplates.Enemy(spot, new EnemyPlacement(i % 3 == 0 ? UnitKind.Soldier : UnitKind.Dinosaur, 1 + (i % 5), spot.Position.X, 0));
        }
        session.RunFrames(60);
        var board = new BattleBoard(session, folder);
        Press(world, "StartFight");
        foreach (var p in OmbrelGameManager.instance.players)
        {
            var u = p.GetComponent<PlayerUnit>()!;
            u.maxHealth = u.CurrentHealth = 1e12f;
        }
        foreach (var e in OmbrelGameManager.instance.enemies)
        {
            var u = e.GetComponent<EnemyUnit>()!;
            u.maxHealth = u.currentHealth = 1e12f;
        }
        // Until the squads are face to face and striking.
        session.RunFrames(8 * 60);
        board.CheckStillOn("when the measuring starts");
        return board;
    }

    public void RunFrame() => Session.RunFrames(1);

    /// <summary>Throws unless both squads are whole and fighting: the measured frames were a battle.</summary>
    public void CheckStillOn(string when)
    {
        var board = OmbrelGameManager.instance;
        var players = board.players.Count(p => p.IsAlive && p.GetComponent<PlayerUnit>() is { CurrentHealth: > 0f });
        var enemies = board.enemies.Count(e => e.IsAlive && e.GetComponent<EnemyUnit>() is { currentHealth: > 0f });
        if (!board.isFighting || players != PlayerCount || enemies != EnemyCount)
        {
            throw new InvalidOperationException($"The battle is not on {when}: fighting {board.isFighting}, {players} players and {enemies} enemies standing.");
        }
    }

    static void Press(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found);
        var button = found.Select(n => n.GetComponent<UiButton>()).OfType<UiButton>().FirstOrDefault()
            ?? throw new InvalidOperationException($"No active button {name}.");
        button.Click();
    }

    public void Dispose()
    {
        Session.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
