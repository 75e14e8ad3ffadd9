namespace Ombrel.Game.Content;

/// <summary>
/// The names of the art the game ships: the models, sprites, effect kinds and clips the window project draws and
/// plays. Content names only these; the content check reports any other name with the scene and node that use it.
/// </summary>
public static class ArtCatalog
{
    public static readonly IReadOnlySet<string> Models = new HashSet<string>(StringComparer.Ordinal)
    {
        "dino", "soldier", "grave", "crown", "cell", "ground", "water", "windmill", "fan", "bullet", "bullet-glow", "flyer",
    };

    public static readonly IReadOnlySet<string> Sprites = new HashSet<string>(
        new[]
        {
            "icon/coin", "icon/coins", "icon/metals", "icon/gems", "icon/gift", "icon/dot", "icon/cards", "icon/hand",
            "icon/info", "icon/more", "icon/star", "icon/needle", "icon/sound-on", "icon/sound-off", "icon/slash",
            "button/ad", "button/bonus", "button/fight", "button/upgrade", "button/dino", "button/man",
            "marker/boss", "marker/cleared", "marker/current", "marker/not-cleared",
            "card/locked", "tab/normal", "tab/selected", "splash/background", "splash/logo",
        }
        .Concat(Enumerable.Range(1, GameContent.DinoLevels).Select(l => $"card/dino/{l}"))
        .Concat(Enumerable.Range(1, GameContent.SoldierLevels).Select(l => $"card/soldier/{l}")),
        StringComparer.Ordinal);

    public static readonly IReadOnlySet<string> Effects = new HashSet<string>(StringComparer.Ordinal)
    {
        "hit", "levelup", "merge", "muzzle", "impact", "trail", "confetti", "coins", "gems", "metals",
    };

    public static readonly IReadOnlySet<string> Clips = new HashSet<string>(StringComparer.Ordinal)
    {
        "battle-music", "win", "fail", "item-purchased", "enemy-death", "projectile", "projectile-hit", "soldiers-upgrade", "merge",
        "dino-hit-1", "dino-hit-2", "dino-hit-3", "power-hit-1", "power-hit-2",
    };
}
