using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>
/// The battle's templates: the soldiers' shot, and the enemy units, which are built onto the placement nodes of
/// the level layouts (the same layout as a player unit: the unit component and a renderer on the root, a model
/// holder with the collider shots hit, the animated model, a hidden health bar; soldiers' models hold the living
/// look first and the fallen look last, and a grave).
/// </summary>
public static class BattleTemplates
{
    /// <summary>A soldier's shot: tagged "Bullet", a small sphere on a moving body, a visible round with a trail.</summary>
    public static readonly Template SoldierShot = new("SoldierShot", node =>
    {
        var world = node.World;
        node.Tag = ProjectileMoveScript.BulletTag;
        var round = world.CreateNode("Round", node);
        round.Add(new Renderer { Model = "bullet", Color = GameContent.Gold });
        world.CreateNode("Glow", round).Add(new Renderer { Model = "bullet-glow", Color = GameContent.Gold.WithAlpha(0.5f) });
        var trail = world.CreateNode("Trail", node);
        trail.Add(new ParticleEffect { Kind = "trail", Duration = BattleTuning.TrailDuration, ParticleLifetime = BattleTuning.TrailLifetime, Loop = true, Color = GameContent.Gold });
        node.Add(new SphereCollider { Radius = BattleTuning.ShotRadius });
        node.Add(new RigidBody());
        node.Add(new ProjectileMoveScript
        {
            speed = BattleTuning.ShotSpeed,
            accuracy = BattleTuning.ShotAccuracy,
            muzzlePrefab = UnitTemplates.Effect("MuzzleFlash", "muzzle", BattleTuning.MuzzleFlashDuration, 0.1f, GameContent.Gold),
            hitPrefab = UnitTemplates.Effect("ShotImpact", "impact", BattleTuning.ImpactDuration, 0.3f, Color.White),
            trails = [trail],
        });
    });

    /// <summary>
    /// Gives a soldier its shot and sets its muzzle in front of its body, on the model holder: the animated model's
    /// children stay the living look first and the fallen look last.
    /// </summary>
    public static void ArmSoldier(DragAndDropMan unit)
    {
        unit.powerParticles = SoldierShot;
        if (unit.particleSpawningPosition is { } muzzle && BattleMoves.ModelHolder(unit.Node) is { } holder)
        {
            muzzle.SetParent(holder, keepWorldTransform: false);
            muzzle.LocalPosition = BattleTuning.MuzzlePosition;
        }
    }

    /// <summary>Builds the enemy that <paramref name="spot"/> names onto the spot's node (still inactive with its layout).</summary>
    public static EnemyUnit DressEnemy(Node node, EnemySpot spot)
    {
        var world = node.World;
        var look = node.GetComponent<Renderer>() ?? node.Add(new Renderer());
        var model = look.Model.Length > 0 ? look.Model : spot.kind == UnitKind.Dinosaur ? "dino" : "soldier";
        var variant = look.Variant;
        var color = look.Color;
        // The root's renderer only takes the search colours; the animated model is what is drawn.
        look.Model = "";

        var holder = world.CreateNode("ModelHolder", node);
        holder.Add(new BoxCollider { Size = GameContent.UnitColliderSize, Center = new Vector3(0f, 1f, 0f) });
        var animated = world.CreateNode(node.Name + "Model", holder);
        animated.Add(new Animator());
        var drawn = animated.Add(new Renderer { Model = model, Variant = variant, Color = color, Side = Side.Enemy });
        var (panel, bar) = HealthBar(node, spot.level);

        if (spot.kind == UnitKind.Dinosaur)
        {
            return node.Add(new Enemy { levelNumber = spot.level, boss = spot.boss, powerPanel = panel, powerImage = bar });
        }
        world.CreateNode("Alive", animated);
        var fallen = world.CreateNode("Fallen", animated);
        fallen.SetActive(false);
        drawn.FallenLook = fallen;
        var muzzle = world.CreateNode("Muzzle", holder);
        muzzle.LocalPosition = BattleTuning.MuzzlePosition;
        var grave = world.CreateNode("Grave", node);
        grave.Add(new Renderer { Model = "grave" });
        grave.SetActive(false);
        return node.Add(new EnemyMan
        {
            levelNumber = spot.level,
            powerPanel = panel,
            powerImage = bar,
            powerParticles = SoldierShot,
            particleSpawningPosition = muzzle,
            grave = grave,
        });
    }

    static (Node Panel, UiImage Bar) HealthBar(Node node, int level)
    {
        var world = node.World;
        var panel = world.CreateNode("PowerPanel", node);
        panel.LocalPosition = new Vector3(0f, 2.6f + (level * 0.08f), 0f);
        panel.Add(new UiRect { SizeDelta = new Vector2(1.6f, 0.22f) });
        panel.Add(new UiImage { Color = new Color(0f, 0f, 0f, 0.6f) });
        var bar = world.CreateNode("PowerBar", panel);
        bar.Add(new UiRect().Stretch());
        var image = bar.Add(new UiImage { Color = GameContent.EnemyDino, FillAmount = 1f });
        panel.SetActive(false);
        return (panel, image);
    }
}
