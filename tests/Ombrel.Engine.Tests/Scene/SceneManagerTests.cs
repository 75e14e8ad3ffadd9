/*
 * Checks how the scene manager switches scenes: directly, in the background, with roots that are
 * kept, and with requests that name no scene. The constructor registers "menu" and "board", each a
 * single Probe node, and makes "menu" active. Probes write their create, start, tick and destroy
 * events to the shared log, so a test reads the exact order of a switch from it. A requested load
 * takes effect only at the end of a frame, which is why tests run frames between the request and
 * the checks.
 */
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class SceneManagerTests
{
    readonly List<string> log = new();
    readonly World world = TestWorld.Create();

    public SceneManagerTests()
    {
        world.Scenes.Register(0, "menu", w => w.AddNode("menu", new Probe("menu", log)));
        world.Scenes.Register(1, "board", w => w.AddNode("board", new Probe("board", log)));
        // LoadNow switches without waiting for a frame. The frame after it lets the menu probe
        // start, and clearing the log leaves only what the test itself causes. LoadCount is
        // already 1 from here on.
        world.Scenes.LoadNow(world.Scenes.Find("menu")!);
        world.RunFrame();
        log.Clear();
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("by index")]
    public void Load_replaces_the_scene_at_the_end_of_the_frame(string how)
    {
        // Taken before the switch, because afterwards the search would find the probe of the new
        // scene.
        var menu = world.FindFirst<Probe>()!;
        bool? menuAliveAfterTheLoadCall = null;
        world.AddNode("loader", new Probe("loader", log)
        {
            OnTick = p =>
            {
                // Cleared first so that the load is asked for only once.
                p.OnTick = null;
                if (how == "by name")
                {
                    p.World.Scenes.Load("board");
                }
                else
                {
                    p.World.Scenes.Load(1);
                }
            },
        });
        // Added after the loader, so it ticks after it in the same frame and sees whether the menu
        // outlived the Load call. The ??= keeps the first answer.
        world.AddNode("later", new Probe("later", log) { OnTick = _ => menuAliveAfterTheLoadCall ??= menu.IsAlive });

        world.RunFrame();

        Assert.True(menuAliveAfterTheLoadCall);
        // All ticks come before the first "destroyed", and the old scene is gone before the new
        // one is created. Nodes added from outside the scene's builder go with it too, and "board"
        // does not start in this frame.
        Assert.Equal(
            ["create loader", "create later", "start loader", "start later", "tick menu", "tick loader", "tick later",
             "destroyed menu", "destroyed loader", "destroyed later", "create board"],
            log);
        Assert.Equal("board", world.Scenes.Active?.Name);
        Assert.Equal(2, world.Scenes.LoadCount);
        Assert.False(menu.IsAlive);
        Assert.Equal(["board"], world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Roots_kept_across_loads_survive_with_their_children_and_are_not_created_again()
    {
        var music = world.CreateNode("music");
        music.Add(new Probe("music", log));
        world.CreateNode("track", music).Add(new Probe("track", log));
        // Only the root is marked. "track" has to survive through its parent.
        world.KeepAcrossLoads(music);
        world.RunFrame();
        log.Clear();

        world.Scenes.Load("board");
        // The first frame ends with the switch; the second shows the kept nodes ticking on beside
        // the started board.
        world.RunFrames(2);

        Assert.True(music.IsAlive);
        Assert.True(music.FindChild("track")!.IsAlive);
        Assert.Equal(["music", "board"], world.Roots.Select(r => r.Name));
        // "music" and "track" appear only with ticks: a second create or start would mean they
        // were built again.
        Assert.Equal(
            ["tick menu", "tick music", "tick track", "destroyed menu", "create board", "start board", "tick music", "tick track", "tick board"],
            log);
    }

    [Fact]
    public void Only_root_nodes_can_be_kept_across_loads()
    {
        var parent = world.CreateNode("parent");
        var child = world.CreateNode("child", parent);

        Assert.Throws<InvalidOperationException>(() => world.KeepAcrossLoads(child));
        Assert.False(child.KeptAcrossLoads);
    }

    [Fact]
    public void A_background_load_keeps_the_old_scene_running_while_progress_rises_then_replaces_it()
    {
        world.Scenes.BackgroundLoadFrames = 4;
        var op = world.Scenes.LoadInBackground("board")!;

        var progress = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            // With four load frames each frame adds a quarter, so three frames reach 0.75 with the
            // menu still active and no board created.
            world.RunFrame();
            progress.Add(op.Progress);
            Assert.False(op.IsDone);
            Assert.Equal("menu", world.Scenes.Active?.Name);
        }
        Assert.Equal([0.25f, 0.5f, 0.75f], progress);
        Assert.Equal(["tick menu", "tick menu", "tick menu"], log);

        world.RunFrame();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("board", world.Scenes.Active?.Name);
        // The menu still ticks in the fourth frame, and the switch follows at its end, as with a
        // direct load.
        Assert.Equal(["tick menu", "tick menu", "tick menu", "tick menu", "destroyed menu", "create board"], log);
    }

    [Fact]
    public void Asking_for_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        world.Scenes.Load("nowhere");
        world.Scenes.Load(42);
        var op = world.Scenes.LoadInBackground("nowhere");
        world.RunFrames(40);

        Assert.Null(op);
        // One error for each of the three requests: an unknown name, an unknown index and an
        // unknown name in the background.
        Assert.Equal(3, world.Errors().Count());
        Assert.Contains("nowhere", world.Errors().First(), StringComparison.Ordinal);
        Assert.Equal("menu", world.Scenes.Active?.Name);
        Assert.Equal(1, world.Scenes.LoadCount);
        Assert.True(world.FindFirst<Probe>()!.IsAlive);
        Assert.DoesNotContain("destroyed menu", log);
    }

    [Fact]
    public void A_scene_index_or_name_can_be_registered_only_once()
    {
        // The first call reuses only the index and the second only the name, so each must be
        // refused on its own.
        Assert.Throws<InvalidOperationException>(() => world.Scenes.Register(0, "other", _ => { }));
        Assert.Throws<InvalidOperationException>(() => world.Scenes.Register(7, "menu", _ => { }));
        // Resolve takes text that is either an index or a name. Finding "board" both ways also
        // shows that the refused calls changed nothing.
        Assert.Equal("board", world.Scenes.Resolve("1")?.Name);
        Assert.Equal(1, world.Scenes.Resolve("board")?.Index);
    }

    [Fact]
    public void The_switch_drops_pending_work_of_the_old_scene()
    {
        var menu = world.FindFirst<Probe>()!;
        menu.Invoke("late", 0.5f, () => log.Add("late call"));
        world.Tweens.Move(menu.Node, Axis.X, 5f, 1f, () => log.Add("tween done"));
        world.Scenes.Load("board");

        // The call would be due at frame 30 and the tween at frame 60, so 90 frames would show
        // either one if it had outlived the switch.
        world.RunFrames(90);

        Assert.DoesNotContain("late call", log);
        Assert.DoesNotContain("tween done", log);
        Assert.Equal(0, world.Scheduler.Count);
        Assert.Equal(0, world.Tweens.Count);
    }
}
