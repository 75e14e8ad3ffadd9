using System.Numerics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Tests.TestSupport;

/// <summary>Writes the pointer calls it receives into a shared list: "down A (x,y)", "drag A (x,y)", "up A (x,y)".</summary>
public sealed class PointerProbe(string name, List<string> log) : Component, IPointerHandler
{
    public void OnPointerDown(Vector2 screen) => log.Add($"down {name} {Format(screen)}");

    public void OnPointerDrag(Vector2 screen) => log.Add($"drag {name} {Format(screen)}");

    public void OnPointerUp(Vector2 screen) => log.Add($"up {name} {Format(screen)}");

    static string Format(Vector2 p) => $"({p.X:0},{p.Y:0})";
}
