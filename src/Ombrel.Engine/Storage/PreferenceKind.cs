namespace Ombrel.Engine.Storage;

/// <summary>The type a stored value was last written with; the numbers are also the on-disk type codes.</summary>
public enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
