namespace Ombrel.Desktop.Art;

/// <summary>What a model is drawn as: the renderer's animations and effects depend on it.</summary>
public enum ModelKind
{
    Dinosaur,
    Soldier,
    Creature,
    Prop,
}
