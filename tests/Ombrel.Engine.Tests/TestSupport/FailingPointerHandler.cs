using System.Numerics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Tests.TestSupport;

/// <summary>A pointer handler whose every call throws, as a faulty game component would.</summary>
public sealed class FailingPointerHandler : Component, IPointerHandler
{
    public void OnPointerDown(Vector2 screen) => throw new InvalidOperationException("broken down");

    public void OnPointerDrag(Vector2 screen) => throw new InvalidOperationException("broken drag");

    public void OnPointerUp(Vector2 screen) => throw new InvalidOperationException("broken up");
}
