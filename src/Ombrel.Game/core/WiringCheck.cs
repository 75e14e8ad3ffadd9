using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Core;

/// <summary>
/// What one component needs from its scene: the references that must be set, and the clips, sprites and
/// templates it will play, show or copy (collected for the content check, which knows the shipped names).
/// </summary>
public sealed class WiringCheck
{
    readonly List<string> missing = new();

    public WiringCheck(Component component) => Component = component;

    public Component Component { get; }

    /// <summary>The fields that were not set, by name.</summary>
    public IReadOnlyList<string> Missing => missing;

    /// <summary>Every clip named to the check, with its field.</summary>
    public List<(string Field, AudioClip Clip)> Clips { get; } = new();

    /// <summary>Every sprite named to the check, with its field.</summary>
    public List<(string Field, Sprite Sprite)> Sprites { get; } = new();

    /// <summary>Every template named to the check, with its field.</summary>
    public List<(string Field, Template Template)> Templates { get; } = new();

    /// <summary>A reference that must be set (a destroyed node or component counts as unset).</summary>
    public void Require(object? value, string field)
    {
        switch (value)
        {
            case null:
            case Node { IsAlive: false }:
            case Component { IsAlive: false }:
                missing.Add(field);
                break;
            case AudioClip clip:
                Clips.Add((field, clip));
                break;
            case Sprite sprite:
                Sprites.Add((field, sprite));
                break;
            case Template template:
                Templates.Add((field, template));
                break;
        }
    }

    /// <summary>A list that must hold at least one entry, every one set.</summary>
    public void RequireAll<T>(IReadOnlyList<T>? values, string field)
        where T : class
    {
        if (values == null || values.Count == 0)
        {
            missing.Add(field + " (empty)");
            return;
        }
        for (var i = 0; i < values.Count; i++)
        {
            Require(values[i], $"{field}[{i}]");
        }
    }

    /// <summary>A reference that may be left empty; when set, its name is checked like any other.</summary>
    public void Optional(object? value, string field)
    {
        if (value != null)
        {
            Require(value, field);
        }
    }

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
        var self = (Component)component;
        var check = new WiringCheck(self);
        component.Wire(check);
        foreach (var field in check.Missing)
        {
            self.World.Log.Error(check.Describe(field));
        }
        return check.Missing.Count == 0;
    }
}
