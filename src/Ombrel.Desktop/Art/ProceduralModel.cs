namespace Ombrel.Desktop.Art;

/// <summary>A low-poly model made in code: its parts and its height (for health bars, effects and shadows).</summary>
public sealed class ProceduralModel(string name, ModelPart[] parts, float height, float footprint)
{
    public string Name { get; } = name;

    public ModelPart[] Parts { get; } = parts;

    public float Height { get; } = height;

    /// <summary>Radius of the shadow under the model; 0 casts none.</summary>
    public float Footprint { get; } = footprint;

    public int TriangleCount => Parts.Sum(p => p.TriangleCount);
}
