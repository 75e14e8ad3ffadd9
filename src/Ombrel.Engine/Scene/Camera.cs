using System.Numerics;
using Ombrel.Engine.Physics;

namespace Ombrel.Engine.Scene;

/// <summary>
/// A perspective camera looking along its node's forward axis. Screen space is in pixels, origin top-left,
/// y downwards; depth is the distance along the forward axis. All conversions run headless.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// The narrowest width over height that still shows all it would across (0: none). On a narrower screen the
    /// vertical field widens so that the view is as wide as at this aspect: the sides are never cut off.
    /// </summary>
    public float NarrowestAspect { get; set; }

    /// <summary>The vertical field of view in degrees as drawn on this screen (<see cref="NarrowestAspect"/> applied).</summary>
    public float ShownFieldOfView => MathF.Atan(TanHalf) * 360f / MathF.PI;

    public float NearPlane { get; set; } = 0.3f;

    public float FarPlane { get; set; } = 1000f;

    // The camera draws into the screen's safe area: a banner along an edge leaves the picture whole, only smaller.
    float Width => World.Screen.Width;

    float Height => World.Screen.SafeArea.Height;

    float Top => World.Screen.InsetTop;

    public float Aspect => Width / Height;

    float TanHalf
    {
        get
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            return Aspect < NarrowestAspect ? tan * NarrowestAspect / Aspect : tan;
        }
    }

    /// <summary>Screen position (x, y in pixels) and depth of a world point; null when the point is not in front of the camera.</summary>
    public Vector3? WorldToScreen(Vector3 world)
    {
        var n = Node;
        var v = world - n.Position;
        var depth = Vector3.Dot(v, n.Forward);
        if (depth <= 1e-6f)
        {
            return null;
        }
        var x = Vector3.Dot(v, n.Right) / (depth * TanHalf * Aspect);
        var y = Vector3.Dot(v, n.Up) / (depth * TanHalf);
        return new Vector3((x + 1f) * 0.5f * Width, Top + ((1f - y) * 0.5f * Height), depth);
    }

    /// <summary>The world point at a screen position and a depth along the forward axis.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var (right, up) = ScreenToCameraPlane(screen.X, screen.Y);
        var n = Node;
        return n.Position + (n.Forward * screen.Z) + (n.Right * (right * screen.Z)) + (n.Up * (up * screen.Z));
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (right, up) = ScreenToCameraPlane(screen.X, screen.Y);
        var n = Node;
        var dir = Vector3.Normalize(n.Forward + (n.Right * right) + (n.Up * up));
        return new Ray(n.Position, dir);
    }

    /// <summary>Where the ray through a screen point meets the horizontal plane at <paramref name="height"/>; null when it never does.</summary>
    public Vector3? ScreenToPlane(Vector2 screen, float height)
    {
        var ray = ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
        {
            return null;
        }
        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        return t < 0f ? null : ray.Origin + (ray.Direction * t);
    }

    (float Right, float Up) ScreenToCameraPlane(float sx, float sy)
    {
        var x = ((sx / Width) * 2f) - 1f;
        var y = 1f - (((sy - Top) / Height) * 2f);
        return (x * TanHalf * Aspect, y * TanHalf);
    }
}
