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

    /// <summary>Every component of type T in the world, on inactive nodes too (panels start hidden).</summary>
    public static List<T> All<T>(World world)
        where T : class
    {
        var all = new List<T>();
        foreach (var root in world.Roots)
        {
            root.GetComponentsInChildren(all, includeInactive: true);
        }
        return all;
    }
}
