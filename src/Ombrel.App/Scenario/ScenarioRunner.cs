using System.Globalization;
using System.Numerics;
using CorvaneStudio;
using Ombrel.Engine.App;
using Ombrel.Engine.Input;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using CorvaneStudio.Kits;

namespace Ombrel.App.Scenario;

/// <summary>
/// Runs a scenario against a real game session, through the real input path: presses and drags are pointer
/// events at screen positions computed from the camera and the UI layout.
/// </summary>
public sealed class ScenarioRunner
{
    /// <summary>Frames a drag takes to move from its start to its end.</summary>
    public const int DragFrames = 8;

    GameSession session;
    readonly TextWriter output;
    readonly string? firstScene;
    readonly Func<string, string?>? screenshot;
    readonly Func<GameSession>? reopen;
    bool sceneOpen;
    long logMark;
    ScenarioAds ads;
    /// <summary>For each clip checked: how often it had been played, and how many sounds in all, at its last check.</summary>
    readonly Dictionary<string, (long Clip, long All)> soundMarks = new(StringComparer.Ordinal);

    /// <param name="screenshot">Keeps a picture of the window in a file and returns an error text or null; a run without a window has none.</param>
    /// <param name="reopen">
    /// Opens a new session on the same data folder, for the settings panel's start-over: the runner closes its
    /// session, deletes the save and goes on in the one this opens (<see cref="Session"/>, the caller's to close).
    /// Without it a start-over fails the script rather than pass without doing it.
    /// </param>
    public ScenarioRunner(GameSession session, TextWriter output, string? firstScene, Func<string, string?>? screenshot = null, Func<GameSession>? reopen = null)
    {
        ads = new ScenarioAds(session.World.Log);
        this.session = session;
        this.output = output;
        this.firstScene = firstScene;
        this.screenshot = screenshot;
        this.reopen = reopen;
    }

    /// <summary>The session the script plays in now: a new one after a start-over.</summary>
    public GameSession Session => session;

    World World => session.World;

    IPreferenceStore Prefs => World.Prefs;

    /// <summary>Runs the script; returns the exit status (0 all held, 1 a failure, 2 a bad script).</summary>
    public int Run(TextReader script)
    {
        IReadOnlyList<ScenarioCommand> commands;
        try
        {
            commands = ScenarioScript.Parse(script);
        }
        catch (ScriptError e)
        {
            output.WriteLine($"line {e.Line}: {e.Message}");
            return 2;
        }
        try
        {
            for (var i = 0; i < commands.Count; i++)
            {
                Execute(commands[i]);
                if (World.App.Request == AppRequest.Quit)
                {
                    // The game ends here as the window's would: what the script has left is not played.
                    var left = commands.Count - i - 1;
                    output.WriteLine($"line {commands[i].Line}: the player quits; the script ends here" + (left > 0 ? $" ({left} command(s) not played)" : ""));
                    return 0;
                }
                if (World.App.Request == AppRequest.StartOver)
                {
                    StartOverAt(commands[i]);
                }
            }
            EnsureScene();
            return 0;
        }
        catch (ScriptError e)
        {
            output.WriteLine($"line {e.Line}: {e.Message}");
            return 2;
        }
        catch (ScenarioFailure e)
        {
            output.WriteLine($"line {e.Line}: FAILED {e.Message}");
            return 1;
        }
        finally
        {
            ads.Dispose();
        }
    }

    /// <summary>As the window starts over: the save closed and deleted, the game scene opened on a new one.</summary>
    void StartOverAt(ScenarioCommand c)
    {
        var open = reopen ?? throw new ScenarioFailure(c.Line, $"{c.Text}: the player starts over, and this run cannot open a new session.");
        var folder = session.DataFolder;
        session.Dispose();
        ads.Dispose();
        StartOver.DeleteSave(folder);
        session = open();
        ads = new ScenarioAds(World.Log);
        logMark = 0;
        soundMarks.Clear();
        OpenScene(GameContent.GameSceneIndex.ToString(CultureInfo.InvariantCulture));
    }

    void EnsureScene()
    {
        if (!sceneOpen)
        {
            OpenScene(firstScene);
        }
    }

    /// <summary>Opens the scene, and hands the script's ad changes to its mediator before the mediator's first frame.</summary>
    void OpenScene(string? scene)
    {
        sceneOpen = true;
        session.OpenFirstScene(scene);
        if (World.FindFirst<CorvaneAds>() is { } mediator)
        {
            ads.SceneOpened(mediator);
        }
    }

    void Execute(ScenarioCommand c)
    {
        var verb = c.Definition ?? throw new InvalidOperationException("A command runs only after the script has been read.");
        if (!verb.BeforeScene)
        {
            EnsureScene();
        }
        verb.Run(this, c);
    }

    internal void RunFrames(int frames) => session.RunFrames(frames);

    internal void Load(ScenarioCommand c)
    {
        if (World.Scenes.Resolve(c[1]) == null)
        {
            throw new ScriptError(c.Line, $"There is no scene \"{c[1]}\".");
        }
        if (int.TryParse(c[1], out var index))
        {
            World.Scenes.Load(index);
        }
        else
        {
            World.Scenes.Load(c[1]);
        }
        session.RunFrames(1);
    }

    internal void Screenshot(ScenarioCommand c)
    {
        if (screenshot?.Invoke(c[1]) is { } error)
        {
            throw new ScriptError(c.Line, error);
        }
    }

    // ---- store ----

    internal void SetPref(ScenarioCommand c)
    {
        switch (c[3])
        {
            case "int":
                Prefs.SetInt(c[2], c.Int(4));
                break;
            case "float":
                Prefs.SetFloat(c[2], c.Float(4));
                break;
            default:
                Prefs.SetString(c[2], c[4]);
                break;
        }
    }

    string DescribePref(string key) => Prefs.KindOf(key) switch
    {
        PreferenceKind.Int => "int " + Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => "float " + Prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
        PreferenceKind.String => "string \"" + Prefs.GetString(key) + "\"",
        _ => "absent",
    };

    internal void ExpectPref(ScenarioCommand c)
    {
        var key = c[2];
        var want = c[3];
        var kind = Prefs.KindOf(key);
        bool ok;
        if (want == "absent")
        {
            ok = kind == null;
        }
        else if (kind is PreferenceKind.Int or PreferenceKind.Float)
        {
            var actual = kind == PreferenceKind.Int ? Prefs.GetInt(key) : Prefs.GetFloat(key);
            ok = double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && Close(actual, w);
        }
        else
        {
            ok = kind == PreferenceKind.String && Prefs.GetString(key) == want;
        }
        if (!ok)
        {
            throw new ScenarioFailure(c.Line, $"expect pref {key} {want}: found {DescribePref(key)}");
        }
    }

    /// <summary>Numbers match within 0.005 or 1e-6 relative, whichever is larger.</summary>
    static bool Close(double actual, double wanted) =>
        Math.Abs(actual - wanted) <= Math.Max(0.005, 1e-6 * Math.Max(Math.Abs(actual), Math.Abs(wanted)));

    ManualClock ClockOf(ScenarioCommand c) => session.ManualClock ?? throw new ScriptError(c.Line, "This run's clock cannot be moved.");

    /// <summary>Moves the clock by hours; a move that would leave the years 1 to 9999 is a bad script.</summary>
    internal void MoveClock(ScenarioCommand c)
    {
        ScenarioScript.TryParseHours(c[1], out var hours);
        var clock = ClockOf(c);
        DateTime to;
        try
        {
            to = clock.LocalNow + TimeSpan.FromHours(hours);
        }
        catch (Exception e) when (e is OverflowException or ArgumentOutOfRangeException)
        {
            throw new ScriptError(c.Line, $"clock {c[1]}: the clock would leave the years 1 to 9999 (it reads {clock.LocalNow.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture)}).");
        }
        clock.Set(to);
    }

    internal void SetClock(ScenarioCommand c)
    {
        ScenarioScript.TryParseClock(c[2], out var at);
        ClockOf(c).Set(at);
    }

    // ---- nodes ----

    /// <summary>The node a script names: the one active node of that name, else the first inactive one.</summary>
    Node FindNode(ScenarioCommand c, string name)
    {
        var all = new List<Node>();
        World.FindNodes(name, all, includeInactive: true);
        if (all.Count == 0)
        {
            throw new ScriptError(c.Line, $"There is no node \"{name}\" in the scene.");
        }
        var active = all.Where(n => n.ActiveInHierarchy && !n.IsDestroying).ToList();
        if (active.Count > 1)
        {
            throw new ScriptError(c.Line, $"\"{name}\" names {active.Count} active nodes ({string.Join(", ", active.Select(n => n.Path))}); a script needs a unique name.");
        }
        return active.Count == 1 ? active[0] : all[0];
    }

    Node FindCell(ScenarioCommand c, string name)
    {
        var node = FindNode(c, name);
        if (node.GetComponent<GridBox>() == null)
        {
            throw new ScriptError(c.Line, $"\"{name}\" is not a board cell.");
        }
        return node;
    }

    /// <summary>The unit resting in a cell (one not already on its way out), or null.</summary>
    static PlayerUnit? UnitIn(Node cell)
    {
        foreach (var child in cell.Children)
        {
            if (child.IsAlive && !child.IsDestroying && child.GetComponent<PlayerUnit>() is { } unit)
            {
                return unit;
            }
        }
        return null;
    }

    // ---- pointer ----

    internal void Press(ScenarioCommand c)
    {
        var node = FindNode(c, c[1]);
        if (!node.ActiveInHierarchy)
        {
            throw new ScenarioFailure(c.Line, $"press {c[1]}: the node is not active.");
        }
        var at = ScreenPointOf(c, node);
        CheckTakes(c, node, at);
        World.Pointer.Press(at);
        World.Pointer.Release(at);
        session.RunFrames(1);
    }

    /// <summary>Where on the screen a node is: the centre of a UI rectangle, or a world node's position seen by the camera.</summary>
    Vector2 ScreenPointOf(ScenarioCommand c, Node node)
    {
        if (node.GetComponent<UiRect>() is { } rect && IsOnCanvas(node))
        {
            return rect.ScreenRect.Center;
        }
        var cam = World.MainCamera ?? throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: there is no main camera to see it with.");
        var p = node.GetComponent<Collider>() is { } col ? Centre(col) : node.Position;
        var s = cam.WorldToScreen(p) ?? throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: the node is behind the camera.");
        return new Vector2(s.X, s.Y);
    }

    static Vector3 Centre(Collider col)
    {
        var (min, max) = col.WorldBounds();
        return (min + max) / 2f;
    }

    static bool IsOnCanvas(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }
        return false;
    }

    PressTarget TargetAt(Vector2 at) => World.PressTargetAt(at);

    static bool ReachesCollider(PressTarget target, Node node) =>
        target.Widget == null && target.Collider is { } col && (col.Node == node || col.Node.IsDescendantOf(node));

    /// <summary>Fails unless a press at <paramref name="at"/> reaches <paramref name="node"/> (its button or its collider).</summary>
    void CheckTakes(ScenarioCommand c, Node node, Vector2 at)
    {
        var target = TargetAt(at);
        if (target.Button is { } button && button.Node == node)
        {
            if (!button.Interactable)
            {
                throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: the button is not interactable.");
            }
            return;
        }
        if (target.Widget == null && IsOnCanvas(node))
        {
            throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: nothing under its centre takes a press (it is no button).");
        }
        if (!ReachesCollider(target, node))
        {
            throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: the press was taken by {target}.");
        }
    }

    /// <summary>The unit in the cell a hold or a drag names, and the camera it is seen with.</summary>
    (PlayerUnit Unit, Camera Camera) UnitToTake(ScenarioCommand c)
    {
        var unit = UnitIn(FindCell(c, c[1])) ?? throw new ScenarioFailure(c.Line, $"{c.Verb} {c[1]}: the cell holds no unit.");
        var cam = World.MainCamera ?? throw new ScenarioFailure(c.Line, $"{c.Verb}: there is no main camera.");
        return (unit, cam);
    }

    internal void Hold(ScenarioCommand c)
    {
        var (unit, cam) = UnitToTake(c);
        World.Pointer.Press(GrabPoint(c, unit, cam));
        session.RunFrames(1);
    }

    internal void ReleaseHeld()
    {
        World.Pointer.Release(World.Pointer.Position);
        session.RunFrames(1);
    }

    internal void Drag(ScenarioCommand c)
    {
        var (unit, cam) = UnitToTake(c);

        // Take the unit where the player can see it: its middle, its top or its foot, whichever a press reaches.
        var start = GrabPoint(c, unit, cam);
        var rest = unit.Position;
        var grabbed = cam.ScreenToPlane(start, rest.Y) ?? rest;
        var offset = rest - grabbed;
        Vector2 end;
        if (ScenarioScript.TryParsePoint(c[2], out var point))
        {
            end = point;
        }
        else
        {
            // Aim so that the unit, floating with the offset it was taken at, ends right over the cell.
            var to = FindCell(c, c[2]);
            var aim = new Vector3(to.Position.X - offset.X, rest.Y + GameContent.DragLift, to.Position.Z - offset.Z);
            end = cam.WorldToScreen(aim) is { } e ? new Vector2(e.X, e.Y) : throw new ScenarioFailure(c.Line, $"drag: {c[2]} is behind the camera.");
        }
        World.Pointer.Press(start);
        session.RunFrames(1);
        for (var i = 1; i <= DragFrames; i++)
        {
            World.Pointer.MoveTo(Vector2.Lerp(start, end, i / (float)DragFrames));
            session.RunFrames(1);
        }
        World.Pointer.Release(end);
        session.RunFrames(1);
    }

    Vector2 GrabPoint(ScenarioCommand c, PlayerUnit unit, Camera cam)
    {
        var col = unit.Node.GetComponent<Collider>();
        var (min, max) = col?.WorldBounds() ?? (unit.Position, unit.Position);
        var middle = (min + max) / 2f;
        Vector3[] candidates = [middle, middle with { Y = min.Y + ((max.Y - min.Y) * 0.85f) }, unit.Position];
        PressTarget? taker = null;
        foreach (var p in candidates)
        {
            if (cam.WorldToScreen(p) is not { } s)
            {
                continue;
            }
            var at = new Vector2(s.X, s.Y);
            var target = TargetAt(at);
            if (ReachesCollider(target, unit.Node))
            {
                return at;
            }
            taker ??= target;
        }
        throw new ScenarioFailure(c.Line, $"drag {c[1]}: the press was taken by {taker?.ToString() ?? "nothing (the unit is off screen)"}.");
    }

    // ---- expectations ----

    internal void ExpectText(ScenarioCommand c)
    {
        var text = TextOf(c, c[2]);
        if (text != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect text {c[2]} \"{c[3]}\": found \"{text}\"");
        }
    }

    internal void ExpectActive(ScenarioCommand c)
    {
        var node = FindNode(c, c[2]);
        var want = c[3] == "true";
        if (node.ActiveInHierarchy != want)
        {
            throw new ScenarioFailure(c.Line, $"expect active {c[2]} {c[3]}: found {(node.ActiveInHierarchy ? "true" : "false")}");
        }
    }

    internal void ExpectCell(ScenarioCommand c)
    {
        var found = DescribeCell(FindCell(c, c[2]));
        var want = c.Count == 5 ? $"{c[3]} {c.Int(4)}" : c[3];
        var ok = c.Count == 5 || c[3] == "empty" ? found == want : found.StartsWith(want + " ", StringComparison.Ordinal);
        if (!ok)
        {
            throw new ScenarioFailure(c.Line, $"expect cell {c[2]} {want}: found {found}");
        }
    }

    internal void ExpectCount(ScenarioCommand c)
    {
        var board = OmbrelGameManager.instance ?? throw new ScenarioFailure(c.Line, "expect count: there is no board in this scene.");
        var list = c[2] == "players" ? board.players : board.enemies;
        if (list.Count != c.Int(3))
        {
            throw new ScenarioFailure(c.Line, $"expect count {c[2]} {c[3]}: found {list.Count}");
        }
    }

    internal void ExpectScene(ScenarioCommand c)
    {
        var active = World.Scenes.Active;
        var want = World.Scenes.Resolve(c[2]) ?? throw new ScriptError(c.Line, $"There is no scene \"{c[2]}\".");
        if (active != want)
        {
            throw new ScenarioFailure(c.Line, $"expect scene {c[2]}: found " + (active == null ? "none" : $"{active.Index} \"{active.Name}\""));
        }
    }

    internal void ExpectSprite(ScenarioCommand c)
    {
        var node = FindNode(c, c[2]);
        var image = node.GetComponent<UiImage>() ?? throw new ScriptError(c.Line, $"\"{c[2]}\" has no image.");
        var found = image.Sprite?.Name ?? "none";
        if (found != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect sprite {c[2]} {c[3]}: found {found}");
        }
    }

    internal void ExpectGone(ScenarioCommand c)
    {
        // A destroyed node is found by no name; one on its way out this frame counts as gone too.
        var all = new List<Node>();
        World.FindNodes(c[2], all, includeInactive: true);
        var left = all.Where(n => !n.IsDestroying).ToList();
        if (left.Count > 0)
        {
            throw new ScenarioFailure(c.Line, $"expect gone {c[2]}: found {string.Join(", ", left.Select(n => n.Path + (n.ActiveInHierarchy ? " (active)" : " (inactive)")))}");
        }
    }

    internal void ExpectInteractable(ScenarioCommand c)
    {
        var button = FindNode(c, c[2]).GetComponent<UiButton>() ?? throw new ScriptError(c.Line, $"\"{c[2]}\" is no button.");
        if (button.Interactable != (c[3] == "true"))
        {
            throw new ScenarioFailure(c.Line, $"expect interactable {c[2]} {c[3]}: found {(button.Interactable ? "true" : "false")}");
        }
    }

    internal void ExpectAds(ScenarioCommand c)
    {
        // Read without making a service: a scene without one has made no calls.
        var calls = World.FindFirst<CorvaneAds>()?.Calls.CountOf(c[2]) ?? 0;
        if (calls != c.Int(3))
        {
            throw new ScenarioFailure(c.Line, $"expect ads \"{c[2]}\" {c[3]}: found {calls}");
        }
    }

    internal void ExpectAnim(ScenarioCommand c)
    {
        var node = FindNode(c, c[2]);
        var animator = node.GetComponentInChildren<Animator>() ?? throw new ScriptError(c.Line, $"\"{c[2]}\" has no animation player (nor has anything under it).");
        if (animator.CurrentState != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect anim {c[2]} {c[3]}: found {animator.CurrentState ?? "none"} (played: {string.Join(", ", animator.History)})");
        }
    }

    internal void ExpectLog(ScenarioCommand c)
    {
        var lines = World.Log.Since(logMark).ToList();
        // Memory holds the latest lines only: say so when some written since the last check are gone.
        var gone = lines.Count > 0 ? lines[0].Sequence - logMark : World.Log.NextSequence - logMark;
        logMark = World.Log.NextSequence;
        if (!lines.Any(l => l.Text.Contains(c[2], StringComparison.Ordinal)))
        {
            var last = lines.Count == 0 ? "no lines" : string.Join(" | ", lines.TakeLast(5).Select(l => l.Text));
            var older = gone > 0 ? $"; {gone} older line(s) are no longer held, the log keeps its latest {Engine.Diagnostics.Log.MaxKeptLines} in memory (the log file has them all)" : "";
            throw new ScenarioFailure(c.Line, $"expect log \"{c[2]}\": not among {lines.Count} line(s) since the last check ({last}){older}");
        }
    }

    /// <summary>
    /// A unit's level and health, or whether it lives: a cell names the player unit in it, any other node an enemy
    /// unit on it (an enemy soldier keeps its node after its death).
    /// </summary>
    internal void ExpectUnit(ScenarioCommand c)
    {
        var node = FindNode(c, c[2]);
        int level;
        float health;
        bool dead;
        if (node.GetComponent<GridBox>() != null)
        {
            var unit = UnitIn(node);
            if (unit == null)
            {
                if (c[3] == "dead")
                {
                    return; // a fallen player unit leaves its cell empty
                }
                throw new ScenarioFailure(c.Line, $"expect unit {c[2]} {c[3]}: the cell holds no unit");
            }
            (level, health, dead) = (unit.levelNumber, unit.CurrentHealth, unit.dead);
        }
        else if (node.GetComponent<EnemyUnit>() != null && !node.ActiveInHierarchy)
        {
            // No enemy of that name in the active layout (a fallen dinosaur's node is gone): none lives.
            if (c[3] == "dead")
            {
                return;
            }
            throw new ScenarioFailure(c.Line, $"expect unit {c[2]} {c[3]}: no enemy of that name stands in the active layout");
        }
        else if (node.GetComponent<EnemyUnit>() is { } enemy)
        {
            (level, health, dead) = (enemy.levelNumber, enemy.currentHealth, enemy.dead || !node.IsAlive || node.IsDestroying);
        }
        else
        {
            throw new ScriptError(c.Line, $"\"{c[2]}\" is neither a board cell nor an enemy unit.");
        }
        var found = $"level {level.ToString(CultureInfo.InvariantCulture)} health {health.ToString(CultureInfo.InvariantCulture)}" + (dead ? " (dead)" : "");
        var ok = c[3] switch
        {
            "dead" => dead,
            "alive" => !dead,
            _ => level == c.Int(4) && (c.Count < 7 || Close(health, c.Float(6))),
        };
        if (!ok)
        {
            throw new ScenarioFailure(c.Line, $"expect unit {string.Join(' ', c.Words.Skip(2))}: found {found}");
        }
    }

    /// <summary>A unit's level, health, state and place, for reading a battle frame by frame.</summary>
    string DescribeUnit(ScenarioCommand c, Node node)
    {
        var (unit, level, health, dead) = node.GetComponent<GridBox>() != null
            ? UnitIn(node) is { } p ? (p.Node, p.levelNumber, p.CurrentHealth, p.dead) : (null, 0, 0f, true)
            : node.GetComponent<EnemyUnit>() is { } e ? (e.Node, e.levelNumber, e.currentHealth, e.dead) : throw new ScriptError(c.Line, $"\"{c[2]}\" is neither a board cell nor an enemy unit.");
        if (unit == null)
        {
            return "none";
        }
        var at = unit.Position;
        var state = unit.GetComponentInChildren<Animator>()?.CurrentState ?? "none";
        return string.Create(CultureInfo.InvariantCulture, $"level {level} health {health} {(dead ? "dead" : "alive")} anim {state} at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}) frame {World.Time.FrameCount}");
    }

    /// <summary>How often a clip was heard since the last check of that clip (at least once when no count is given).</summary>
    internal void ExpectSound(ScenarioCommand c)
    {
        if (World.Sound is not RecordingSoundBackend recorder)
        {
            throw new ScriptError(c.Line, "expect sound needs the recording sound back end of a headless run.");
        }
        var clip = c[2];
        var played = recorder.Played;
        var (clipMark, allMark) = soundMarks.GetValueOrDefault(clip);
        var times = played.CountOf(clip) - clipMark;
        soundMarks[clip] = (played.CountOf(clip), played.Total);
        var ok = c.Count == 4 ? times == c.Int(3) : times > 0;
        if (!ok)
        {
            var heard = string.Join(", ", played.Since(allMark).Select(p => p.Clip).Distinct());
            throw new ScenarioFailure(c.Line, $"expect sound {clip}{(c.Count == 4 ? " " + c[3] : "")}: played {times} time(s) since the last check (heard: {(heard.Length == 0 ? "nothing" : heard)})");
        }
    }

    /// <summary>
    /// Rewarded videos of every kit ready at once and paying on the next frame, or none; banners and interstitials
    /// keep the kits' fill.
    /// </summary>
    internal void SetAds(bool videoReady) => ChangeKits(_ => true, b => b with { ScriptedVideos = videoReady });

    internal void SetAdFill(ScenarioCommand c)
    {
        var on = c[3] == "on";
        var which = c[2];
        ChangeKits(k => which == "all" || k.Network.ToString().Equals(which, StringComparison.OrdinalIgnoreCase), b => b with { FillRate = on ? 1 : 0 });
    }

    internal void SetAdLatency(ScenarioCommand c)
    {
        var seconds = c.Float(2);
        ChangeKits(_ => true, b => b with { Latency = seconds });
    }

    /// <summary>Changes the behaviour of the kits picked, now or once the scene's mediator exists.</summary>
    void ChangeKits(Func<SimulatedAdKit, bool> which, Func<KitBehaviour, KitBehaviour> change) =>
        ads.Change(World.FindFirst<CorvaneAds>(), kits =>
        {
            foreach (var kit in kits.All.Where(which))
            {
                kit.Behaviour = change(kit.Behaviour);
            }
        });

    internal void SetAdServer(ScenarioCommand c)
    {
        if (sceneOpen)
        {
            throw new ScriptError(c.Line, "ads server must come before the first frames: the ad service fetches its configuration once, at its start.");
        }
        ads.ChooseServer(c[2]);
    }

    internal void ExpectAd(ScenarioCommand c)
    {
        var stage = World.FindFirst<CorvaneAds>()?.Kits?.Stage;
        var shown = c[2] switch
        {
            "banner" => stage?.ShownBanner(),
            "interstitial" => stage?.ShownScreen(AdScreenKind.Interstitial)?.Kit,
            _ => stage?.ShownScreen(AdScreenKind.RewardedVideo)?.Kit,
        };
        var name = shown?.Network.ToString().ToLowerInvariant() ?? "none";
        if (name != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect ad {c[2]} {c[3]}: {(shown == null ? "none is on screen" : $"{name}'s is on screen")}");
        }
    }

    string TextOf(ScenarioCommand c, string name)
    {
        var node = FindNode(c, name);
        return node.GetComponent<UiText>()?.Text ?? throw new ScriptError(c.Line, $"\"{name}\" shows no text.");
    }

    static string DescribeCell(Node cell) => UnitIn(cell) switch
    {
        null => "empty",
        DragAndDrop d => $"dino {d.levelNumber}",
        PlayerUnit u => $"soldier {u.levelNumber}",
    };

    internal void PrintPref(ScenarioCommand c) => output.WriteLine($"{c[2]} {DescribePref(c[2])}");

    internal void PrintText(ScenarioCommand c) => output.WriteLine($"{c[2]} \"{TextOf(c, c[2])}\"");

    internal void PrintCell(ScenarioCommand c) => output.WriteLine($"{c[2]} {DescribeCell(FindCell(c, c[2]))}");

    internal void PrintUnit(ScenarioCommand c) => output.WriteLine($"{c[2]} {DescribeUnit(c, FindNode(c, c[2]))}");

    internal void PrintBoard(ScenarioCommand c)
    {
        var board = OmbrelGameManager.instance ?? throw new ScenarioFailure(c.Line, "print board: there is no board in this scene.");
        foreach (var cell in board.gridBoxes)
        {
            output.WriteLine($"{cell.Name} {DescribeCell(cell)}");
        }
    }

    internal void PrintLog()
    {
        foreach (var line in World.Log.Lines)
        {
            output.WriteLine(line.Text);
        }
    }
}
