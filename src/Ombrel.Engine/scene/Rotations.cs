using System.Numerics;

namespace Ombrel.Engine.Scene;

public static class Rotations
{
    /// <summary>Rotation that turns +Z to <paramref name="forward"/> and keeps +Y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight up or down: any right axis will do.
            r = Vector3.Cross(Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns of the rotation are the images of +X, +Y, +Z: r, u, f (rows in System.Numerics' convention).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The turn about +Y that takes +Z to the horizontal direction (x, z) of <paramref name="forward"/> (its height
    /// is ignored): what <see cref="LookRotation"/> gives for a level forward and +Y up, for much less work.
    /// No direction (x and z both 0) gives no turn.
    /// </summary>
    public static Quaternion Yaw(Vector3 forward)
    {
        var length = MathF.Sqrt((forward.X * forward.X) + (forward.Z * forward.Z));
        if (length < 1e-6f)
        {
            return Quaternion.Identity;
        }
        // With the turn's cosine c and sine s, the half turn's cosine and sine follow from whichever of 1 + c and
        // 1 - c is the larger (at least 1), so neither loses precision near no turn or near a half turn.
        var s = forward.X / length;
        var c = forward.Z / length;
        if (c >= 0f)
        {
            var w = MathF.Sqrt((1f + c) / 2f);
            return new Quaternion(0f, s / (2f * w), 0f, w);
        }
        var y = MathF.Sqrt((1f - c) / 2f);
        if (s < 0f)
        {
            y = -y;
        }
        return new Quaternion(0f, y, 0f, s / (2f * y));
    }

    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(yDegrees * toRad, xDegrees * toRad, zDegrees * toRad);
    }
}
