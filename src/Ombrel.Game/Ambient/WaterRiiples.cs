using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Ambient;

/// <summary>Scrolls the texture of the renderer on its node at a steady rate, per physics step, so the rate does not depend on the frame rate.</summary>
public sealed class WaterRiiples : Component, IPhysicsTick, IWired
{
    public float speedX = 0.1f;
    public float speedY = 0.1f;
    float curX;
    float curY;
    Renderer? surface;

    public void Wire(WiringCheck check) => check.Require(GetComponent<Renderer>(), "the renderer on its node");

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        surface = GetComponent<Renderer>();
        if (surface == null)
        {
            return; // reported at creation
        }
        curX = surface.TextureOffset.X;
        curY = surface.TextureOffset.Y;
    }

    public void PhysicsTick()
    {
        if (surface == null)
        {
            return;
        }
        var dt = World.Time.DeltaTime;
        curX += dt * speedX;
        curY += dt * speedY;
        surface.TextureOffset = new Vector2(curX, curY);
    }
}
