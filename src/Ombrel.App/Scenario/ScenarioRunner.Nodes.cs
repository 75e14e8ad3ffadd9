/*
 * Checks and prints what the scene's nodes show while a script plays. Most commands let FindNode
 * turn the script's name into one node, read a component of it and compare that with the script's
 * word. A ScriptError means the question does not fit this scene and ends the run with status 2; a
 * ScenarioFailure means the game shows something else and ends it with 1. No frame is run here, so
 * a check sees the state as it stands.
 */
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.App.Scenario;

/// <summary>Nodes by name and what they show: text, activity, sprites, buttons, animations, the scene.</summary>
public sealed partial class ScenarioRunner
{
    /// <summary>The node a script names: the one active node of that name, else the first inactive one.</summary>
    Node FindNode(ScenarioCommand c, string name)
    {
        var all = new List<Node>();
        World.FindNodes(name, all, includeInactive: true);
        if (all.Count == 0)
        {
            throw new ScriptError(c.Line, $"There is no node \"{name}\" in the scene.");
        }
        // Nodes being destroyed are left out, so an old node and its active replacement of the
        // same name do not clash within the frame.
        var active = all.Where(n => n.ActiveInHierarchy && !n.IsDestroying).ToList();
        if (active.Count > 1)
        {
            throw new ScriptError(c.Line, $"\"{name}\" names {active.Count} active nodes ({string.Join(", ", active.Select(n => n.Path))}); a script needs a unique name.");
        }
        // With one active and three inactive matches the active one wins; with none active the
        // first found is taken, so ExpectActive can still ask about a hidden node.
        return active.Count == 1 ? active[0] : all[0];
    }

    internal void ExpectText(ScenarioCommand c)
    {
        var text = TextOf(c, c[2]);
        if (text != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect text {c[2]} \"{c[3]}\": found \"{text}\"");
        }
    }

    internal void ExpectActive(ScenarioCommand c)
    {
        var node = FindNode(c, c[2]);
        var want = c[3] == "true";
        if (node.ActiveInHierarchy != want)
        {
            throw new ScenarioFailure(c.Line, $"expect active {c[2]} {c[3]}: found {(node.ActiveInHierarchy ? "true" : "false")}");
        }
    }

    internal void ExpectScene(ScenarioCommand c)
    {
        var active = World.Scenes.Active;
        // Resolving the word first lets a script give an index or a name, as in Load.
        var want = World.Scenes.Resolve(c[2]) ?? throw new ScriptError(c.Line, $"There is no scene \"{c[2]}\".");
        if (active != want)
        {
            throw new ScenarioFailure(c.Line, $"expect scene {c[2]}: found " + (active == null ? "none" : $"{active.Index} \"{active.Name}\""));
        }
    }

    internal void ExpectSprite(ScenarioCommand c)
    {
        var node = FindNode(c, c[2]);
        var image = node.GetComponent<UiImage>() ?? throw new ScriptError(c.Line, $"\"{c[2]}\" has no image.");
        // An image without a sprite reads as "none", so a script can ask for that.
        var found = image.Sprite?.Name ?? "none";
        if (found != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect sprite {c[2]} {c[3]}: found {found}");
        }
    }

    internal void ExpectGone(ScenarioCommand c)
    {
        // A destroyed node is found by no name; one on its way out this frame counts as gone too.
        var all = new List<Node>();
        // FindNode would throw on no match, which is the passing case here; inactive nodes count
        // as still present.
        World.FindNodes(c[2], all, includeInactive: true);
        var left = all.Where(n => !n.IsDestroying).ToList();
        if (left.Count > 0)
        {
            throw new ScenarioFailure(c.Line, $"expect gone {c[2]}: found {string.Join(", ", left.Select(n => n.Path + (n.ActiveInHierarchy ? " (active)" : " (inactive)")))}");
        }
    }

    internal void ExpectInteractable(ScenarioCommand c)
    {
        var button = FindNode(c, c[2]).GetComponent<UiButton>() ?? throw new ScriptError(c.Line, $"\"{c[2]}\" is no button.");
        if (button.Interactable != (c[3] == "true"))
        {
            throw new ScenarioFailure(c.Line, $"expect interactable {c[2]} {c[3]}: found {(button.Interactable ? "true" : "false")}");
        }
    }

    internal void ExpectAnim(ScenarioCommand c)
    {
        var node = FindNode(c, c[2]);
        var animator = node.GetComponentInChildren<Animator>() ?? throw new ScriptError(c.Line, $"\"{c[2]}\" has no animation player (nor has anything under it).");
        // A null state equals no wanted word, so an animator without a current state fails
        // whatever is asked.
        if (animator.CurrentState != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect anim {c[2]} {c[3]}: found {animator.CurrentState ?? "none"} (played: {string.Join(", ", animator.History)})");
        }
    }

    string TextOf(ScenarioCommand c, string name)
    {
        var node = FindNode(c, name);
        // An empty text counts as shown; a missing component or a null text is a script error.
        return node.GetComponent<UiText>()?.Text ?? throw new ScriptError(c.Line, $"\"{name}\" shows no text.");
    }

    internal void PrintText(ScenarioCommand c) => output.WriteLine($"{c[2]} \"{TextOf(c, c[2])}\"");
}
