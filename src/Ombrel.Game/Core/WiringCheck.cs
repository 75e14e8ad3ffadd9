using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Core;

/// <summary>
/// What one component needs from its scene: the references that must be set, and (for the content check, which
/// knows the shipped names) the clips, sprites and templates it will play, show or copy. The check at creation
/// runs for every copy of a template, shots included, so it allocates nothing while nothing is missing.
/// </summary>
public sealed class WiringCheck
{
    readonly bool collect;
    List<string>? missing;

    /// <summary>A check that also collects the clips, sprites and templates named to it.</summary>
    public WiringCheck(Component component)
    {
        Component = component;
        collect = true;
    }

    WiringCheck() => Component = null!;

    public Component Component { get; private set; }

    /// <summary>The fields that were not set, by name.</summary>
    public IReadOnlyList<string> Missing => (IReadOnlyList<string>?)missing ?? [];

    /// <summary>Every clip named to the check, with its field.</summary>
    public List<(string Field, AudioClip Clip)> Clips { get; } = new();

    /// <summary>Every sprite named to the check, with its field.</summary>
    public List<(string Field, Sprite Sprite)> Sprites { get; } = new();

    /// <summary>Every template named to the check, with its field.</summary>
    public List<(string Field, Template Template)> Templates { get; } = new();

    /// <summary>A reference that must be set (a destroyed node or component counts as unset).</summary>
    public void Require(object? value, string field) => Note(value, field, -1);

    /// <summary>A list that must hold at least one entry, every one set.</summary>
    public void RequireAll<T>(IReadOnlyList<T>? values, string field)
        where T : class
    {
        if (values == null || values.Count == 0)
        {
            (missing ??= new()).Add(field + " (empty)");
            return;
        }
        for (var i = 0; i < values.Count; i++)
        {
            Note(values[i], field, i);
        }
    }

    /// <summary>A list that may be empty, but whose every entry must be set.</summary>
    public void RequireEach<T>(IReadOnlyList<T> values, string field)
        where T : class
    {
        for (var i = 0; i < values.Count; i++)
        {
            Note(values[i], field, i);
        }
    }

    /// <summary>A reference that may be left empty; when set, its name is checked like any other.</summary>
    public void Optional(object? value, string field)
    {
        if (value != null)
        {
            Note(value, field, -1);
        }
    }

    void Note(object? value, string field, int index)
    {
        switch (value)
        {
            case null:
            case Node { IsAlive: false }:
            case Component { IsAlive: false }:
                (missing ??= new()).Add(Name(field, index));
                break;
            case AudioClip clip when collect:
                Clips.Add((Name(field, index), clip));
                break;
            case Sprite sprite when collect:
                Sprites.Add((Name(field, index), sprite));
                break;
            case Template template when collect:
                Templates.Add((Name(field, index), template));
                break;
        }
    }

    static string Name(string field, int index) => index < 0 ? field : $"{field}[{index}]";

    /// <summary>
    /// The line that names a problem: the scene, the node and the field, and the fix. The scene is the one being
    /// built (or run) when the check runs.
    /// </summary>
    public string Describe(string field)
    {
        var node = Component.Node;
        var scene = node.World.Scenes.Active?.Name ?? "(no scene)";
        return $"Scene \"{scene}\", node {node.Path}: {Component.GetType().Name}.{field} is not set. Set it where the content builds this node.";
    }

    /// <summary>Runs <paramref name="component"/>'s check and logs an error for each reference it lacks; true when none is missing.</summary>
    public static bool Verify(IWired component)
    {
        var target = (Component)component;
        // Reused within the run (creation calls run on its one thread), so that a check allocates nothing.
        var check = GameRun.Of(target.World).creationCheck ??= new WiringCheck();
        check.Component = target;
        check.missing?.Clear();
        component.Wire(check);
        if (check.missing is not { Count: > 0 } lacking)
        {
            return true;
        }
        foreach (var field in lacking)
        {
            check.Component.World.Log.Error(check.Describe(field));
        }
        return false;
    }
}
