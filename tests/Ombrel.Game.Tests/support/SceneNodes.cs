using Ombrel.Engine.Scene;

namespace Ombrel.Game.Tests.Support;

/// <summary>Nodes of a running world looked up by the names the tests know them by.</summary>
public static class SceneNodes
{
    /// <summary>The one active node of that name; the test fails when there is none, or more than one.</summary>
    public static Node Single(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found);
        return Assert.Single(found);
    }
}
