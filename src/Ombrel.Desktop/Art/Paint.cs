using System.Numerics;

namespace Ombrel.Desktop.Art;

/// <summary>A triangle colour: fixed, or a factor of the renderer's colour.</summary>
public readonly record struct Paint(Vector3 Rgb, bool Tinted);
