/*
 * Creates a soldier's shot and a soldier from their templates and runs the wiring check over both,
 * twice: first to see that it passes, then to measure what it allocates.
 */
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Tests.Core;

public sealed class WiringCheckTests
{
    /// <summary>The check runs at the creation of every copy, shots included: when nothing is missing it must cost no garbage.</summary>
    [Fact]
    public void The_check_at_creation_of_a_fully_wired_copy_allocates_nothing_and_logs_nothing()
    {
        var world = new World(new WorldServices { Prefs = new MemoryPreferenceStore() });
        GameStatics.BeginRun(world);
        IWired[] wired =
        [
            world.Instantiate(BattleTemplates.SoldierShot).GetComponent<ProjectileMoveScript>()!,
            world.Instantiate(UnitTemplates.Soldier(3)).GetComponent<DragAndDropMan>()!,
        ];
        // This first round also takes the one-time costs, such as compiling the method, so that
        // the measured round shows only what the check itself costs.
        foreach (var w in wired)
        {
            Assert.True(WiringCheck.Verify(w));
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var w in wired)
        {
            WiringCheck.Verify(w);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(world.Log.Lines);
    }
}
