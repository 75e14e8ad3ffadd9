/*
 * Checks that Play leaves a state running when it is already current, but restarts time and adds
 * to the history on a real change.
 */
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class AnimatorTests
{
    [Fact]
    public void Playing_the_state_already_playing_does_not_restart_it()
    {
        var world = TestWorld.Create();
        var animator = world.AddNode("dino", new Animator());
        animator.Play("walk");
        world.RunFrames(30);

        animator.Play("walk");
        world.RunFrames(30);
        // Sixty frames make one second; a restart at the second Play would leave 0.5.
        Assert.Equal(1f, animator.StateTime, 4);

        animator.Play("attack");
        Assert.Equal(0f, animator.StateTime);
        world.RunFrames(6);
        animator.Play("walk");

        Assert.Equal("walk", animator.CurrentState);
        Assert.Equal(["walk", "attack", "walk"], animator.History);
    }
}
