using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>
/// Builds the node layout every unit of both sides shares: a renderer on the root (the target searches paint it),
/// the model holder as its first child with the collider shots hit, the animated model as the holder's first
/// child, a hidden health bar over the unit, and for soldiers the living look first and the fallen look last
/// under the model, a muzzle in front of the body and a hidden grave.
/// </summary>
public static class UnitBodies
{
    public static UnitBody Build(Node root, UnitLook look)
    {
        var world = root.World;
        var player = look.Side == Side.Player;
        if (player)
        {
            // The player's units are pressed and dragged through the root's collider until the battle starts.
            root.Add(new BoxCollider { Size = GameContent.UnitColliderSize, Center = GameContent.UnitColliderCenter });
        }
        // The root draws no model (target searches paint it); it carries the level badge, coloured by the side.
        root.Add(new Renderer());
        root.Add(new UnitBadge { Side = look.Side });

        var holder = world.CreateNode("ModelHolder", root);
        // Only switched on in battle for the player's units (then the root's collider goes off); always on for enemies.
        holder.Add(new BoxCollider { Size = GameContent.UnitColliderSize, Center = GameContent.UnitColliderCenter, Enabled = !player });
        var model = world.CreateNode(root.Name + "Model", holder);
        model.Add(new Animator());
        model.Add(new Renderer { Model = look.Model, Variant = look.Variant, Color = look.Color });
        var figure = model.Add(new UnitFigure { Side = look.Side });

        var panel = world.CreateNode("PowerPanel", root);
        panel.LocalPosition = new Vector3(0f, GameContent.HealthBarHeight + (look.Level * GameContent.HealthBarRisePerLevel), 0f);
        panel.Add(new UiRect { SizeDelta = GameContent.HealthBarSize });
        panel.Add(new UiImage { Color = new Color(0f, 0f, 0f, 0.6f) });
        var barNode = world.CreateNode("PowerBar", panel);
        barNode.Add(new UiRect().Stretch());
        var bar = barNode.Add(new UiImage { Color = player ? Color.Green : GameContent.EnemyDino, FillAmount = 1f });
        panel.SetActive(false);

        if (look.Kind == UnitKind.Dinosaur)
        {
            return new UnitBody(holder, model, panel, bar, null, null, null, null);
        }
        var alive = world.CreateNode("Alive", model);
        var fallen = world.CreateNode("Fallen", model);
        fallen.SetActive(false);
        figure.FallenLook = fallen;
        // On the holder, in front of the body, so the shot starts clear of the soldier's own collider.
        var muzzle = world.CreateNode("Muzzle", holder);
        muzzle.LocalPosition = BattleTuning.MuzzlePosition;
        var grave = world.CreateNode("Grave", root);
        grave.Add(new Renderer { Model = "grave" });
        grave.SetActive(false);
        return new UnitBody(holder, model, panel, bar, alive, fallen, grave, muzzle);
    }
}
