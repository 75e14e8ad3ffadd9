using System.Numerics;

namespace Ombrel.Desktop.Art;

/// <summary>What a model part does when the model is animated; the poser moves each role its own way.</summary>
public enum PartRole
{
    Body,
    Head,
    Tail,
    LegFrontLeft,
    LegFrontRight,
    LegBackLeft,
    LegBackRight,
    ArmLeft,
    ArmRight,
    WingLeft,
    WingRight,
    Static,

    /// <summary>Slides with the renderer's texture offset (the ripples on the water), one tile per texture unit.</summary>
    Scroll,
}

/// <summary>
/// One rigid piece of a model: flat-shaded triangles in model space, the point it turns about and its role.
/// A triangle's colour is either fixed or a share of the renderer's colour (<see cref="Tinted"/>).
/// </summary>
public sealed class ModelPart(PartRole role, Vector3 pivot, Vector3[] vertices, Vector3[] normals, Vector3[] colours, bool[] tinted)
{
    public PartRole Role { get; } = role;

    public Vector3 Pivot { get; } = pivot;

    /// <summary>Three corners a triangle, counter-clockwise seen from outside.</summary>
    public Vector3[] Vertices { get; } = vertices;

    /// <summary>One normal a triangle.</summary>
    public Vector3[] Normals { get; } = normals;

    /// <summary>One colour a triangle (0 to 1 a channel); a factor of the renderer's colour where <see cref="Tinted"/>.</summary>
    public Vector3[] Colours { get; } = colours;

    public bool[] Tinted { get; } = tinted;

    public int TriangleCount => Normals.Length;
}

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
