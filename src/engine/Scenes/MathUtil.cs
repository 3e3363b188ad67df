using System.Numerics;

namespace FormationRun.Engine.Scenes;

/// <summary>Euler and look-rotation conversions in the engine's convention (Z, then X, then Y; degrees).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// Equal to the bit (-0 is not 0, a NaN equals only the same NaN): a kept answer is reused only for exactly the
    /// inputs it was worked out from.
    /// </summary>
    public static bool SameBits(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    public static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    public static bool SameBits(Quaternion a, Quaternion b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    /// <summary>q = qY * qX * qZ: rotate about Z first, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(x, y, z, EulerSines.AtOnce);

    /// <summary><see cref="FromEuler(float, float, float)"/> with its three sines at once (only where <see cref="EulerSines.AtOnce"/>) or one at a time.</summary>
    internal static Quaternion FromEuler(float x, float y, float z, bool atOnce) => FromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad, atOnce);

    /// <summary>
    /// <see cref="Quaternion.CreateFromYawPitchRoll"/> to the bit, at a fraction of its cost for the angles poses
    /// are made of: see <see cref="EulerSines"/>.
    /// </summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll) => FromYawPitchRoll(yaw, pitch, roll, EulerSines.AtOnce);

    /// <summary><see cref="FromYawPitchRoll(float, float, float)"/> with its three sines worked out at once (only where <see cref="EulerSines.AtOnce"/>) or one at a time.</summary>
    internal static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll, bool atOnce)
    {
        var halfRoll = roll * 0.5f;
        var halfPitch = pitch * 0.5f;
        var halfYaw = yaw * 0.5f;
        var widest = Math.Max(EulerSines.Magnitude(halfRoll), Math.Max(EulerSines.Magnitude(halfPitch), EulerSines.Magnitude(halfYaw)));
        if (!EulerSines.Supported || widest >= EulerSines.ReducedLimit)
        {
            return Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        }

        if (atOnce)
        {
            return EulerSines.Rotation(System.Runtime.Intrinsics.Vector128.Create(halfRoll, halfPitch, halfYaw, 0f), widest);
        }

        var path = EulerSines.PathFor(widest);
        var (sr, cr) = EulerSines.SinCos(halfRoll, path);
        var (sp, cp) = EulerSines.SinCos(halfPitch, path);
        var (sy, cy) = EulerSines.SinCos(halfYaw, path);
        return EulerSines.Combine(sr, cr, sp, cp, sy, cy);
    }

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix for column vectors, R = Ry * Rx * Rz.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var r02 = 2f * ((x * z) + (w * y));
        var r10 = 2f * ((x * y) + (w * z));
        var r11 = 1f - (2f * ((x * x) + (z * z)));
        var r12 = 2f * ((y * z) - (w * x));
        var r22 = 1f - (2f * ((x * x) + (y * y)));
        var r00 = 1f - (2f * ((y * y) + (z * z)));
        var r20 = 2f * ((x * z) - (w * y));

        var sinX = Math.Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: fold the roll into the yaw.
            ex = sinX > 0 ? MathF.PI / 2 : -MathF.PI / 2;
            ey = MathF.Atan2(-r20, r00);
            ez = 0;
        }

        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/> with up as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along the up hint: pick any right axis.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(r, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d >= 360f ? 0f : d;
    }

    /// <summary>Linear interpolation with the fraction clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
