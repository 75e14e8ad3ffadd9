using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>
/// The unit templates. Template n − 1 of a kind carries level n. Layout of a unit node: the root holds the unit
/// component, the pointer collider and a renderer; its first child is the model holder (collider used in
/// battle), whose first child is the animated model; soldiers' models hold the living look first and the
/// fallen look last. A health-bar panel and (soldiers) a grave hang off the root.
/// </summary>
public static class UnitTemplates
{
    public static Template[] Dinosaurs() => Enumerable.Range(1, GameContent.DinoLevels).Select(Dinosaur).ToArray();

    public static Template[] Soldiers() => Enumerable.Range(1, GameContent.SoldierLevels).Select(Soldier).ToArray();

    public static Template Dinosaur(int level) => new($"Dino{level}", node =>
    {
        node.Add(new DragAndDrop { levelNumber = level });
        Body(node, level, "dino", GameContent.PlayerDino, out var power);
        var unit = node.GetComponent<DragAndDrop>()!;
        unit.powerPanel = power.Node.Parent;
        unit.powerImage = power;
    });

    public static Template Soldier(int level) => new($"Soldier{level}", node =>
    {
        var unit = node.Add(new DragAndDropMan { levelNumber = level });
        var model = Body(node, level, "soldier", GameContent.PlayerSoldier, out var power);
        unit.powerPanel = power.Node.Parent;
        unit.powerImage = power;
        node.World.CreateNode("Alive", model);
        var fallen = node.World.CreateNode("Fallen", model);
        fallen.SetActive(false);
        model.GetComponent<Renderer>()!.FallenLook = fallen;
        unit.particleSpawningPosition = node.World.CreateNode("Muzzle", model);
        unit.particleSpawningPosition.LocalPosition = new Vector3(0f, 1.2f, 0.8f);
        BattleTemplates.ArmSoldier(unit);
        var grave = node.World.CreateNode("Grave", node);
        grave.Add(new Renderer { Model = "grave" });
        grave.SetActive(false);
        unit.grave = grave;
    });

    /// <summary>Builds the collider, the model holder and animated model, and the hidden health bar; returns the animated model node.</summary>
    static Node Body(Node node, int level, string model, Color color, out UiImage powerBar)
    {
        var world = node.World;
        node.Add(new BoxCollider { Size = GameContent.UnitColliderSize, Center = new Vector3(0f, 1f, 0f) });
        node.Add(new Renderer());
        var holder = world.CreateNode("ModelHolder", node);
        holder.Add(new BoxCollider { Size = GameContent.UnitColliderSize, Center = new Vector3(0f, 1f, 0f), Enabled = false });
        var animated = world.CreateNode($"{node.Name}Model", holder);
        animated.Add(new Animator());
        animated.Add(new Renderer { Model = model, Variant = level, Color = color, Side = Side.Player });
        var panel = world.CreateNode("PowerPanel", node);
        panel.LocalPosition = new Vector3(0f, 2.6f + (level * 0.08f), 0f);
        panel.Add(new UiRect { SizeDelta = new Vector2(1.6f, 0.22f) });
        panel.Add(new UiImage { Color = new Color(0f, 0f, 0f, 0.6f) });
        var bar = world.CreateNode("PowerBar", panel);
        bar.Add(new UiRect().Stretch());
        powerBar = bar.Add(new UiImage { Color = Color.Green, FillAmount = 1f });
        panel.SetActive(false);
        return animated;
    }

    /// <summary>The card picture of a unit level.</summary>
    /// <summary>The caption under a card's picture: "Dino Lv 3", "Soldier Lv 7".</summary>
    public static string CardCaption(UnitKind kind, int level) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(kind == UnitKind.Dinosaur ? "Dino" : "Soldier")} Lv {level}");

    public static Sprite Card(UnitKind kind, int level) => new($"card/{(kind == UnitKind.Dinosaur ? "dino" : "soldier")}/{level}");

    /// <summary>An effect template: a particle effect of a kind, removed by whoever copies it.</summary>
    public static Template Effect(string name, string kind, float duration, float lifetime, Color color) => new(name, node =>
        node.Add(new ParticleEffect { Kind = kind, Duration = duration, ParticleLifetime = lifetime, Color = color }));
}
