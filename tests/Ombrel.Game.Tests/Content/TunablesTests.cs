/*
 * Runs GameContent.Validate and fails with the returned errors, one to a line.
 */
using Ombrel.Game.Content;

namespace Ombrel.Game.Tests.Content;

public sealed class TunablesTests
{
    [Fact]
    public void The_shipped_tunable_numbers_and_layouts_pass_their_checks()
    {
        var errors = GameContent.Validate();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
