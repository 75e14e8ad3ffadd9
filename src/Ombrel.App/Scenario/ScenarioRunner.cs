using System.Globalization;
using CorvaneStudio;
using Ombrel.Engine.App;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Game.Content;

namespace Ombrel.App.Scenario;

/// <summary>
/// Runs a scenario against a real game session, through the real input path: presses and drags are pointer
/// events at screen positions computed from the camera and the UI layout.
/// </summary>
/// <remarks>
/// This part holds the run itself (the session, the scene, start-over); each family of commands has a part of its
/// own: the store and clock, nodes, the board, the pointer, log and sound, ads. <see cref="ScenarioVerbs"/> is the
/// one list of the commands and says which method runs each.
/// </remarks>
public sealed partial class ScenarioRunner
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
            output.WriteLine($"line {e.Line}: {Printable.Of(e.Message)}");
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
            output.WriteLine($"line {e.Line}: {Printable.Of(e.Message)}");
            return 2;
        }
        catch (ScenarioFailure e)
        {
            output.WriteLine($"line {e.Line}: FAILED {Printable.Of(e.Message)}");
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
}
