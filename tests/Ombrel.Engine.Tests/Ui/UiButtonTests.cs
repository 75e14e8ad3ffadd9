/*
 * Drives a UiButton with simulated pointer input and checks its clicks, its visual state and which
 * widget took the press. xUnit creates the class anew for each test case, so the constructor gives
 * each one a fresh world, button and click count. Every pointer change is followed by RunFrame
 * before the outcome is checked.
 */
using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Tests.Ui;

public class UiButtonTests
{
    /// <summary>
    /// The button covers 100 to 200 on both axes, one unit to one pixel, so the first two points
    /// lie on it and the third does not.
    /// </summary>
    static readonly Vector2 inside = new(150, 150);
    static readonly Vector2 alsoInside = new(110, 190);
    static readonly Vector2 outside = new(500, 500);

    readonly World world = TestWorld.Create();
    readonly UiButton button;
    int clicks;

    public UiButtonTests()
    {
        var canvas = world.AddCanvas();
        var image = canvas.AddWidget("play", 100, 100, 100, 100, new UiImage());
        // The button shares its node with the image, which is the widget that pointer hits land
        // on.
        button = image.Node.Add(new UiButton());
        button.AddListener(() => clicks++);
    }

    /// <summary>
    /// Runs a frame after each step, so the button meets every position on the way; setting them
    /// all before one frame would not test a slide.
    /// </summary>
    void Gesture(Vector2 press, Vector2[] moves, Vector2 release)
    {
        world.Pointer.Press(press);
        world.RunFrame();
        foreach (var m in moves)
        {
            world.Pointer.MoveTo(m);
            world.RunFrame();
        }
        world.Pointer.Release(release);
        world.RunFrame();
    }

    /// <summary>
    /// A click needs both ends of the gesture: a press begun outside gives 0 even when released on
    /// the button, while a slide out and back in still gives 1.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2[], Vector2, bool, int> Gestures => new()
    {
        { "tap", inside, [], inside, true, 1 },
        { "press, slide inside, release", inside, [alsoInside], alsoInside, true, 1 },
        { "released outside", inside, [outside], outside, true, 0 },
        { "slid out and back in", inside, [outside, alsoInside], alsoInside, true, 1 },
        { "pressed outside, released on it", outside, [inside], inside, true, 0 },
        { "not interactable", inside, [], inside, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_clicks_on_a_release_inside_it_after_a_press_on_it_while_interactable(string gesture, Vector2 press, Vector2[] moves, Vector2 release, bool interactable, int expected)
    {
        // The name only labels the case in the test output.
        _ = gesture;
        button.Interactable = interactable;

        Gesture(press, moves, release);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void The_button_shows_pressed_only_while_the_pointer_is_over_it()
    {
        world.Pointer.Press(inside);
        world.RunFrame();
        Assert.Equal(ButtonVisualState.Pressed, button.VisualState);
        Assert.Same(button, world.LastPress.Button);

        world.Pointer.MoveTo(outside);
        world.RunFrame();
        // The pointer is still down here. Leaving ends only the pressed look, and the press stays
        // with the button, so coming back restores it.
        Assert.Equal(ButtonVisualState.Normal, button.VisualState);

        world.Pointer.MoveTo(inside);
        world.RunFrame();
        Assert.True(button.IsPressed);

        world.Pointer.Release(inside);
        world.RunFrame();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_made_not_interactable_during_the_press_does_not_click()
    {
        world.Pointer.Press(inside);
        world.RunFrame();
        // Changed between press and release, so the click must depend on the state at release and
        // not only on the state at press.
        button.Interactable = false;
        world.Pointer.Release(inside);
        world.RunFrame();

        Assert.Equal(0, clicks);
        Assert.Equal(ButtonVisualState.Disabled, button.VisualState);
    }

    [Fact]
    public void A_press_on_a_widget_inside_the_button_goes_to_the_button_and_labels_let_it_through()
    {
        // Offsets count from the button's corner, so the icon covers 110 to 140 on screen: (120,
        // 120) hits it, and (180, 180) meets only the label and the button's image.
        var icon = button.Node.AddWidget("icon", 10, 10, 30, 30, new UiImage());
        button.Node.AddWidget("label", 0, 0, 100, 100, new UiText { Text = "Play" });

        Gesture(new Vector2(120, 120), [], new Vector2(120, 120));
        Assert.Same(icon, world.LastPress.Widget);
        Assert.Same(button, world.LastPress.Button);

        Gesture(new Vector2(180, 180), [], new Vector2(180, 180));
        Assert.Same(button.Node.GetComponent<UiImage>(), world.LastPress.Widget); // through the label to the button's own image

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_on_a_not_interactable_button_is_still_taken_by_the_ui()
    {
        button.Interactable = false;
        world.Pointer.Press(inside);
        world.RunFrame();

        // The press is recorded against the button although it does not become pressed.
        Assert.Same(button, world.LastPress.Button);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        // Removes the constructor's counting listener, which would otherwise make the count 2. The
        // throwing listener is added first, so a count of 1 shows that the listeners after it
        // still ran.
        button.RemoveAllListeners();
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(() => clicks++);

        Gesture(inside, [], inside);

        Assert.Equal(1, clicks);
        Assert.Contains(world.Errors(), e => e.Contains("boom", StringComparison.Ordinal));
    }
}
