using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>
/// The player's unit templates. Template n − 1 of a kind carries level n. The node layout is the one every unit
/// shares (<see cref="UnitBodies"/>); the root also takes the pointer, so the unit can be dragged.
/// </summary>
public static class UnitTemplates
{
    public static Template[] Dinosaurs() => Enumerable.Range(1, GameContent.DinoLevels).Select(Dinosaur).ToArray();

    public static Template[] Soldiers() => Enumerable.Range(1, GameContent.SoldierLevels).Select(Soldier).ToArray();

    public static Template Dinosaur(int level) => new($"Dino{level}", node =>
    {
        var body = UnitBodies.Build(node, new UnitLook(UnitKind.Dinosaur, Side.Player, "dino", level, GameContent.PlayerDino, level));
        node.Add(new DragAndDrop
        {
            levelNumber = level,
            powerPanel = body.PowerPanel,
            powerImage = body.PowerBar,
            modelHolder = body.Holder,
            model = body.Model,
        });
    });

    public static Template Soldier(int level) => new($"Soldier{level}", node =>
    {
        var body = UnitBodies.Build(node, new UnitLook(UnitKind.Soldier, Side.Player, "soldier", level, GameContent.PlayerSoldier, level));
        node.Add(new DragAndDropMan
        {
            levelNumber = level,
            powerPanel = body.PowerPanel,
            powerImage = body.PowerBar,
            modelHolder = body.Holder,
            model = body.Model,
            aliveLook = body.Alive,
            fallenLook = body.Fallen,
            grave = body.Grave,
            powerParticles = BattleTemplates.SoldierShot,
            particleSpawningPosition = body.Muzzle!,
        });
    });

    /// <summary>The font size of every card's caption: the longest ("Soldier Lv 12") still fits the card's caption strip on one line.</summary>
    public const float CardCaptionSize = 30f;

    /// <summary>The caption under a card's picture: "Dino Lv 3", "Soldier Lv 7".</summary>
    public static string CardCaption(UnitKind kind, int level) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(kind == UnitKind.Dinosaur ? "Dino" : "Soldier")} Lv {level}");

    /// <summary>The card picture of a unit level.</summary>
    public static Sprite Card(UnitKind kind, int level) => new($"card/{(kind == UnitKind.Dinosaur ? "dino" : "soldier")}/{level}");

    /// <summary>An effect template: a particle effect of a kind, removed by whoever copies it.</summary>
    public static Template Effect(string name, string kind, float duration, float lifetime, Color color) => new(name, node =>
        node.Add(new ParticleEffect { Kind = kind, Duration = duration, ParticleLifetime = lifetime, Color = color }));
}
