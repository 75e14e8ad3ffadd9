/*
 * Walks the node trees of a built world and collects, as text, missing references and names of art
 * that the catalogue does not hold. Check starts with the world's roots, and CheckTree handles a
 * node's components before it descends into the children. Templates met on the way are not checked
 * on the spot but queued in a list both methods share. Check then works through that queue,
 * building a copy of each template in a separate world and sending it through CheckTree, which may
 * queue more.
 */
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>
/// Checks a built scene as a whole, active parts or not: every reference a component needs is set
/// (<see cref="IWired"/>), and every model, sprite, effect and clip it names is one the game ships
/// (<see cref="ArtCatalog"/>). The templates the scene copies are built in a scratch world and checked the same
/// way. Each problem names the scene, the node (and the template it came from) and the field.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// An empty result means no problem was found. Problems come in walk order, the scene's own
    /// first and then those of its templates.
    /// </summary>
    public static IReadOnlyList<string> Check(World world, string scene)
    {
        var problems = new List<string>();
        var templates = new List<(string Via, Template Template)>();
        foreach (var root in world.Roots.ToArray())
        {
            CheckTree(root, $"Scene \"{scene}\"", problems, templates);
        }

        // Each template once, however many components copy it; templates found inside templates too.
        var seen = new HashSet<Template>();
        // The copies are built here, so checking templates adds no nodes to the world under test.
        var scratch = new World(new WorldServices { Prefs = new MemoryPreferenceStore() });
        // CheckTree appends to this list while the loop runs, so it goes by index and reads Count
        // anew each time; a foreach would throw. With 2 templates queued by the scene and 1 more
        // found inside the first, the loop makes 3 rounds.
        for (var i = 0; i < templates.Count; i++)
        {
            var (via, template) = templates[i];
            // This also ends the loop when templates refer to each other in a circle. A template
            // reached by several fields is reported under the one queued first.
            if (!seen.Add(template))
            {
                continue;
            }
            var copy = scratch.Instantiate(template);
            CheckTree(copy, $"Scene \"{scene}\", template {template.Name} (from {via})", problems, templates);
        }
        return problems;
    }

    static void CheckTree(Node node, string where, List<string> problems, List<(string, Template)> templates)
    {
        void Problem(string what) => problems.Add($"{where}, node {node.Path}: {what}");

        foreach (var c in node.Components)
        {
            var type = c.GetType().Name;
            switch (c)
            {
                // A null or empty model name fits no case here and passes as a renderer without a
                // model.
                case Renderer { Model.Length: > 0 } r when !ArtCatalog.Models.Contains(r.Model):
                    Problem($"Renderer.Model \"{r.Model}\" is no model the game ships (see ArtCatalog.Models).");
                    break;
                case UiImage { Sprite: { } s } when !ArtCatalog.Sprites.Contains(s.Name):
                    Problem($"UiImage.Sprite \"{s.Name}\" is no sprite the game ships (see ArtCatalog.Sprites).");
                    break;
                // The four state sprites are optional, so null is skipped and each one set is
                // looked up by itself.
                case UiButton b:
                    foreach (var (field, s) in new[] { ("HighlightedSprite", b.HighlightedSprite), ("PressedSprite", b.PressedSprite), ("SelectedSprite", b.SelectedSprite), ("DisabledSprite", b.DisabledSprite) })
                    {
                        if (s != null && !ArtCatalog.Sprites.Contains(s.Name))
                        {
                            Problem($"UiButton.{field} \"{s.Name}\" is no sprite the game ships (see ArtCatalog.Sprites).");
                        }
                    }
                    break;
                case ParticleEffect p when !ArtCatalog.Effects.Contains(p.Kind):
                    Problem($"ParticleEffect.Kind \"{p.Kind}\" is no effect the game ships (see ArtCatalog.Effects).");
                    break;
                case AudioSource { Clip: { } clip } when !ArtCatalog.Clips.Contains(clip.Name):
                    Problem($"AudioSource.Clip \"{clip.Name}\" is no clip the game ships (see ArtCatalog.Clips).");
                    break;
            }
            if (c is not IWired wired)
            {
                continue;
            }
            // Wire has the component declare its fields to the check, so it must run before the
            // lists below are read.
            var check = new WiringCheck(c);
            wired.Wire(check);
            foreach (var field in check.Missing)
            {
                Problem($"{type}.{field} is not set.");
            }
            foreach (var (field, clip) in check.Clips)
            {
                if (!ArtCatalog.Clips.Contains(clip.Name))
                {
                    Problem($"{type}.{field} plays \"{clip.Name}\", no clip the game ships (see ArtCatalog.Clips).");
                }
            }
            foreach (var (field, sprite) in check.Sprites)
            {
                if (!ArtCatalog.Sprites.Contains(sprite.Name))
                {
                    Problem($"{type}.{field} shows \"{sprite.Name}\", no sprite the game ships (see ArtCatalog.Sprites).");
                }
            }
            foreach (var (field, template) in check.Templates)
            {
                // The path and field stored here become the "from" part of the template's problem
                // texts.
                templates.Add(($"{node.Path} {type}.{field}", template));
            }
        }
        foreach (var child in node.Children)
        {
            CheckTree(child, where, problems, templates);
        }
    }
}
