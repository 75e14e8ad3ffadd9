/*
 * Maps a model name and variant to a mesh, building it once and returning the same instance from
 * then on. Get works out the kind with KindOf, reduces the variant to a level and looks the pair
 * up; on a miss Build picks the maker, trying kinds first, then exact names, then parts of names,
 * then the fallback. That order decides names that fit several rules.
 */
namespace Ombrel.Desktop.Art;

/// <summary>
/// The models the renderer draws, built on first use and kept. A renderer's model name and variant pick one;
/// names nobody drew yet get a fallback shape (one log line a name), so new content shows at once.
/// </summary>
public sealed class ModelLibrary
{
    /// <summary>
    /// Keyed by name and level, with level 0 for models that have no variants. Two names for one
    /// shape, such as "fan" and "blades", are kept as separate entries.
    /// </summary>
    readonly Dictionary<(string, int), ProceduralModel> models = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly Action<string>? log;

    public ModelLibrary(Action<string>? log = null) => this.log = log;

    /// <summary>
    /// The exact names are case-sensitive and come first: "dino" is a Dinosaur, but "Dino" ends up
    /// as a Prop.
    /// </summary>
    public static ModelKind KindOf(string model) => model switch
    {
        "dino" or "dinosaur" or "enemy-dino" => ModelKind.Dinosaur,
        "soldier" or "man" or "enemy-soldier" => ModelKind.Soldier,
        _ when IsCreature(model) => ModelKind.Creature,
        _ => ModelKind.Prop,
    };

    /// <summary>
    /// Matches anywhere in the name, so "butterfly" counts as a creature, and so would "fly-shot",
    /// before Build gets to ask IsShot.
    /// </summary>
    static bool IsCreature(string model) =>
        model.Contains("dragon", StringComparison.OrdinalIgnoreCase) || model.Contains("creature", StringComparison.OrdinalIgnoreCase)
        || model.Contains("bird", StringComparison.OrdinalIgnoreCase) || model.Contains("fly", StringComparison.OrdinalIgnoreCase);

    static bool IsShot(string model) =>
        model.Contains("shot", StringComparison.OrdinalIgnoreCase) || model.Contains("bullet", StringComparison.OrdinalIgnoreCase)
        || model.Contains("projectile", StringComparison.OrdinalIgnoreCase);

    public ProceduralModel Get(string model, int variant)
    {
        // Only the unit models change with the variant; the rest share one model.
        var kind = KindOf(model);
        // Clamping bounds the number of models a name can have: variant 0 shares level 1, and 35
        // shares level 20.
        var level = kind is ModelKind.Dinosaur or ModelKind.Soldier ? Math.Clamp(variant, 1, 20) : 0;
        if (models.TryGetValue((model, level), out var m))
        {
            return m;
        }
        m = Build(model, kind, level);
        models[(model, level)] = m;
        return m;
    }

    ProceduralModel Build(string model, ModelKind kind, int level)
    {
        // These three kinds return at once; a Prop goes on to the name tests.
        switch (kind)
        {
            case ModelKind.Dinosaur:
                return UnitModels.Dinosaur(level);
            case ModelKind.Soldier:
                return UnitModels.Soldier(level);
            case ModelKind.Creature:
                return WorldModels.Creature();
        }
        switch (model)
        {
            case "cell":
                return WorldModels.Cell();
            case "ground":
                return WorldModels.Ground();
            case "water":
                return WorldModels.Water();
            case "grave":
                return WorldModels.Grave();
            case "crown":
                return WorldModels.Crown();
            case "windmill":
                return WorldModels.Windmill();
            case "fan" or "blades":
                return WorldModels.Fan();
        }
        // Tested before IsShot, so "shot-glow" gets the glow.
        if (model.Contains("glow", StringComparison.OrdinalIgnoreCase))
        {
            return WorldModels.Glow();
        }
        if (IsShot(model))
        {
            return WorldModels.Shot();
        }
        // Add returns false for a name already seen, which holds the log to one line a name.
        if (warned.Add(model))
        {
            log?.Invoke($"No model is drawn for \"{model}\" yet; it shows as a plain block. Add it to ModelLibrary.");
        }
        return WorldModels.Fallback(model);
    }
}
