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
        if (forward.Y == 0f && up == Vector3.UnitY)
        {
            return Yaw(forward.X, forward.Z); // a level look, the common case (units turning to their targets)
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

    /// <summary>The turn about +Y that takes +Z to the level direction (x, z), which is not zero.</summary>
    static Quaternion Yaw(float x, float z)
    {
        var length = MathF.Sqrt((x * x) + (z * z));
        // With the turn's cosine c and sine s, the half turn's cosine and sine follow from whichever of 1 + c and
        // 1 - c is the larger (at least 1), so neither loses precision near no turn or near a half turn.
        var s = x / length;
        var c = z / length;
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
