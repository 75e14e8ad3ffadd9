/*
 * Checks how pointer input reaches handlers in a world that is run one frame at a time. A test
 * places boxes in front of the main camera, queues pointer moves, presses and releases, then runs
 * a frame and compares the calls that the probes wrote to a shared log. Input takes effect only
 * inside a frame, so each expectation belongs to the frame run after the input was queued. Where a
 * press landed is read from the world's last press, which names a collider, a widget or nothing.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Tests.Input;

/// <summary>
/// xUnit builds a new instance for each test case, so the world, camera and log start fresh and no
/// pointer stays held from one case to the next.
/// </summary>
public class PointerDispatchTests
{
    /// <summary>
    /// The ray through this point runs along the Z axis, so it meets any box placed at x = y = 0,
    /// whatever its depth.
    /// </summary>
    static readonly Vector2 middle = new(360, 640);
    static readonly Vector2 corner = new(5, 5); // nothing there

    /// <summary>
    /// One list for all probes: the order of its entries is the order of the calls, even across
    /// different handlers.
    /// </summary>
    readonly List<string> log = new();
    readonly World world = TestWorld.Create();
    readonly Camera camera;

    public PointerDispatchTests()
    {
        var node = world.CreateNode("camera");
        node.Tag = Camera.MainCameraTag;
        node.Position = new Vector3(0, 0, -10); // looking along +Z at the origin, in the middle of the screen
        camera = node.Add(new Camera());
    }

    /// <summary>
    /// The probe logs under the node's own name, so an entry such as "down near (360,640)" tells
    /// which box was reached.
    /// </summary>
    Node Box(string name, Vector3 at)
    {
        var node = world.CreateNode(name);
        node.Position = at;
        node.Add(new BoxCollider());
        node.Add(new PointerProbe(name, log));
        return node;
    }

    /// <summary>
    /// Runs one frame and returns only that frame's calls. The result is a copy, so a later call,
    /// which clears the log, leaves lists returned earlier intact.
    /// </summary>
    List<string> Frame()
    {
        log.Clear();
        world.RunFrame();
        return [.. log];
    }

    [Fact]
    public void Pointer_events_wait_for_the_next_frame()
    {
        Box("box", Vector3.Zero);
        world.Pointer.Press(middle);

        Assert.False(world.Pointer.IsDown);
        Assert.Empty(log);
        var frame = Frame();
        // Only the first entry is compared, because a pointer still held at the end of the press
        // frame adds a drag after the down.
        Assert.Equal("down box (360,640)", frame[0]);
        Assert.True(world.Pointer.IsDown);
    }

    [Fact]
    public void A_press_on_a_collider_drags_every_frame_while_held_and_releases_to_the_same_handler_anywhere()
    {
        var box = Box("box", Vector3.Zero);
        world.Pointer.Press(middle);
        // This frame takes the down and its first drag, so the lists compared below hold only what
        // follows.
        Frame();
        Assert.Same(box.GetComponent<BoxCollider>(), world.LastPress.Collider);
        Assert.Null(world.LastPress.Widget);

        world.Pointer.MoveTo(new Vector2(400, 700));
        Assert.Equal(["drag box (400,700)"], Frame());
        Assert.Equal(["drag box (400,700)"], Frame()); // held still: still dragging
        world.Pointer.MoveTo(new Vector2(100, 100));
        Assert.Equal(["drag box (100,100)"], Frame());
        // No box lies under the corner, so the up can only come from the press being remembered.
        // The release frame has no drag.
        world.Pointer.Release(corner);
        Assert.Equal(["up box (5,5)"], Frame());
        Assert.Empty(Frame());
    }

    [Theory]
    [InlineData(float.NaN, 700f)]
    [InlineData(400f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void A_pointer_position_that_is_not_a_finite_point_is_dropped(float x, float y)
    {
        Box("box", Vector3.Zero);
        world.Pointer.Press(new Vector2(x, y));
        Assert.Empty(Frame());
        Assert.False(world.Pointer.IsDown);

        world.Pointer.Press(middle);
        Frame();
        world.Pointer.MoveTo(new Vector2(x, y));
        Assert.Equal(["drag box (360,640)"], Frame()); // still held where it was
        // The bad release is dropped whole: the pointer stays down, and even a finite coordinate
        // such as the 400 is not taken over.
        world.Pointer.Release(new Vector2(x, y));
        Frame();
        Assert.True(world.Pointer.IsDown);
        Assert.Equal(middle, world.Pointer.Position);
    }

    [Fact]
    public void A_press_and_release_in_the_same_frame_give_a_press_and_a_release()
    {
        Box("box", Vector3.Zero);
        world.Pointer.Press(middle);
        world.Pointer.Release(middle);

        // There is no drag between the two, since the pointer is no longer held when the frame
        // ends.
        Assert.Equal(["down box (360,640)", "up box (360,640)"], Frame());
        Assert.Empty(Frame());
    }

    [Theory]
    [InlineData("nothing", "near", "near")]
    [InlineData("near collider disabled", "far", "far")]
    [InlineData("near node inactive", "far", "far")]
    [InlineData("near handler disabled", "near", "")]
    public void The_press_goes_to_the_nearest_enabled_collider_on_the_ray(string change, string expectedCollider, string expectedHandler)
    {
        // The far box is made first, so picking by creation order would fail. From the camera at z
        // = -10 the centres are 15 and 11 away.
        var far = Box("far", new Vector3(0, 0, 5));
        var near = Box("near", new Vector3(0, 0, 1));
        switch (change)
        {
            case "near collider disabled":
                near.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "near node inactive":
                near.SetActive(false);
                break;
            case "near handler disabled":
                // Only the handler is off: the collider still stops the ray, so the press ends at
                // the near box and does not fall through to the far one.
                near.GetComponent<PointerProbe>()!.Enabled = false;
                break;
        }
        // What a press would reach, asked before pressing (the scenario driver asks so), is what the press reaches.
        var predicted = world.PressTargetAt(middle);
        world.Pointer.Press(middle);
        world.Pointer.Release(middle);

        var frame = Frame();

        Assert.Equal(predicted, world.LastPress);
        Assert.Same((expectedCollider == "near" ? near : far).GetComponent<BoxCollider>(), world.LastPress.Collider);
        Assert.Equal(expectedHandler == "" ? [] : [$"down {expectedHandler} (360,640)", $"up {expectedHandler} (360,640)"], frame);
    }

    [Fact]
    public void Every_enabled_pointer_handler_on_the_hit_node_gets_the_press()
    {
        var box = Box("box", Vector3.Zero);
        box.Add(new PointerProbe("second", log));
        box.Add(new PointerProbe("off", log)).Enabled = false;
        world.Pointer.Press(middle);

        var frame = Frame();

        Assert.Equal(["down box (360,640)", "down second (360,640)"], frame.Where(l => l.StartsWith("down", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_by_call_and_the_others_on_the_node_still_get_press_drag_and_release()
    {
        var box = world.CreateNode("box");
        box.Add(new BoxCollider());
        // Added before the probe, so the probe's calls show that the exception did not end the
        // round of handlers.
        box.Add(new FailingPointerHandler());
        box.Add(new PointerProbe("after", log));

        world.Pointer.Press(middle);
        var calls = Frame();
        world.Pointer.Release(corner);
        calls.AddRange(Frame());

        // The press frame drags too: the pointer is held at its end.
        Assert.Equal(["down after (360,640)", "drag after (360,640)", "up after (5,5)"], calls);
        // Each error is reduced to its call and message, as in "press: broken down"; one that does
        // not match is kept whole, so a failure shows its text.
        Assert.Equal(
            ["press: broken down", "drag: broken drag", "release: broken up"],
            world.Errors().Select(e => Regex.Match(e, "^Pointer (\\w+) on FailingPointerHandler on box failed: System.InvalidOperationException: (broken \\w+)") is { Success: true } m ? $"{m.Groups[1]}: {m.Groups[2]}" : e));
    }

    [Fact]
    public void A_press_on_empty_space_goes_nowhere()
    {
        Box("box", Vector3.Zero);
        world.Pointer.Press(corner);
        world.Pointer.Release(corner);

        Assert.Empty(Frame());
        Assert.True(world.LastPress.IsNothing);
    }

    [Fact]
    public void Without_a_main_camera_presses_reach_no_collider()
    {
        Box("box", Vector3.Zero);
        // The camera stays in the world and only loses its tag, which is enough to leave presses
        // without a ray. That counts as a miss, not an error.
        camera.Node.Tag = "Untagged";
        world.Pointer.Press(middle);

        Assert.Empty(Frame());
        Assert.True(world.LastPress.IsNothing);
        Assert.Empty(world.Errors());
    }

    [Theory]
    [InlineData("image", false)]
    [InlineData("image that lets the pointer through", true)]
    [InlineData("text", true)]
    [InlineData("disabled image", true)]
    public void A_widget_over_a_collider_takes_the_press_first_when_it_blocks_the_pointer(string widget, bool colliderGetsIt)
    {
        Box("box", Vector3.Zero);
        var canvas = world.AddCanvas();
        UiGraphic graphic = widget switch
        {
            "text" => new UiText { Text = "hint" },
            "image that lets the pointer through" => new UiImage { BlocksPointer = false },
            _ => new UiImage(),
        };
        // The rectangle spans 260 to 460 by 540 to 740, centred on the pressed point, so the
        // widget lies over the box there.
        canvas.AddWidget("overlay", 260, 540, 200, 200, graphic);
        graphic.Enabled = widget != "disabled image";
        var predicted = world.PressTargetAt(middle);
        world.Pointer.Press(middle);

        var frame = Frame();

        Assert.Equal(predicted, world.LastPress);
        Assert.Equal(colliderGetsIt, frame.Contains("down box (360,640)"));
        Assert.Equal(colliderGetsIt ? null : graphic, world.LastPress.Widget);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    public void A_held_node_that_goes_away_gets_no_more_pointer_calls(string how)
    {
        var box = Box("box", Vector3.Zero);
        world.Pointer.Press(middle);
        Frame();

        if (how == "deactivated")
        {
            box.SetActive(false);
        }
        else
        {
            world.Destroy(box);
            // Destruction waits for the end of a frame, so this one passes unchecked before
            // silence is expected.
            Frame();
        }
        Assert.Empty(Frame());
        // The release comes after the node has gone, so no up is delivered to it either.
        world.Pointer.Release(middle);
        Assert.Empty(Frame());

        if (how == "deactivated")
        {
            box.SetActive(true); // coming back does not resume the old press
            Assert.Empty(Frame());
        }
    }
}
