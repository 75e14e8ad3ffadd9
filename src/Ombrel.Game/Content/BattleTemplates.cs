using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>
/// The battle's templates: the soldiers' shot, and the enemy units, which are built onto the placement nodes of
/// the level layouts with the node layout every unit shares (<see cref="UnitBodies"/>).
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
            muzzlePrefab = UnitTemplates.Effect("MuzzleFlash", "muzzle", BattleTuning.MuzzleFlashDuration, BattleTuning.MuzzleFlashLifetime, GameContent.Gold),
            hitPrefab = UnitTemplates.Effect("ShotImpact", "impact", BattleTuning.ImpactDuration, BattleTuning.ImpactLifetime, Color.White),
            trails = [trail],
        });
    });

    /// <summary>
    /// An enemy of a layout, built onto its placement node (still inactive with its layout): the layout every unit
    /// shares, drawn in the enemy's colours; a boss is drawn as a bigger model than its level.
    /// </summary>
    public static EnemyUnit Enemy(Node node, EnemyPlacement e)
    {
        var dino = e.Kind == UnitKind.Dinosaur;
        var look = new UnitLook(e.Kind, Side.Enemy, dino ? "dino" : "soldier", e.Boss ? e.Level + GameContent.BossModelGrowth : e.Level,
            dino ? GameContent.EnemyDino : GameContent.EnemySoldier, e.Level);
        var body = UnitBodies.Build(node, look);
        if (e.Boss)
        {
            // The boss stands out: bigger than its squad, and crowned.
            node.LocalScale = new Vector3(BattleTuning.BossScale);
            var crown = node.World.CreateNode("BossCrown", body.Holder);
            crown.LocalPosition = BattleTuning.BossCrownPosition;
            crown.LocalScale = new Vector3(BattleTuning.BossCrownScale);
            crown.Add(new Renderer { Model = "crown", Color = Color.White });
        }
        if (dino)
        {
            return node.Add(new Battle.Enemy
            {
                levelNumber = e.Level,
                boss = e.Boss,
                powerPanel = body.PowerPanel,
                powerImage = body.PowerBar,
                modelHolder = body.Holder,
                model = body.Model,
            });
        }
        return node.Add(new EnemyMan
        {
            levelNumber = e.Level,
            powerPanel = body.PowerPanel,
            powerImage = body.PowerBar,
            modelHolder = body.Holder,
            model = body.Model,
            aliveLook = body.Alive,
            fallenLook = body.Fallen,
            grave = body.Grave,
            powerParticles = SoldierShot,
            particleSpawningPosition = body.Muzzle!,
        });
    }
}
