/*
 * Builds quaternions from angles in degrees, reads angles back out of a quaternion through its
 * rotation matrix, and adds a few stateless float helpers.
 */
using System.Numerics;

namespace Tamber.Platform;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation about z, then x, then y (degrees), the usual order for scene objects.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of FromEulerDegrees (z, x, y order).
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Rounding can push the entry just past 1, where Asin would give NaN.
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about 0.8 degrees of a quarter turn about x, the y and z turns share nearly
            // one axis and cannot be told apart, so y takes both.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        // The remainder keeps the sign of a: -450 gives -90, which becomes 270.
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
