using System.Numerics;

namespace Ombrel.Desktop.Art;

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
