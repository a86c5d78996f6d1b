using System.Numerics;

namespace Korvane.Engine;

/// <summary>Euler angles (degrees, applied Z, then X, then Y) and look rotations for the left-handed, Y-up convention.</summary>
public static class Rotations
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles of a rotation, each in [0, 360); at ±90° pitch the roll is folded into yaw.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Worked in double from the rotation matrix terms; close to ±90° pitch, yaw and roll turn
        // about the same axis and only their difference is known, so it all goes into yaw.
        double w = q.W, qx = q.X, qy = q.Y, qz = q.Z;
        var sinX = 2.0 * ((w * qx) - (qy * qz));
        var r02 = 2.0 * ((qx * qz) + (w * qy));
        var r22 = 1.0 - (2.0 * ((qx * qx) + (qy * qy)));
        var cosX = Math.Sqrt((r02 * r02) + (r22 * r22));
        var x = Math.Atan2(sinX, cosX);
        double y, z;
        if (cosX < 1e-3)
        {
            y = Math.Atan2(-2.0 * ((qx * qz) - (w * qy)), 1.0 - (2.0 * ((qy * qy) + (qz * qz))));
            z = 0.0;
        }
        else
        {
            y = Math.Atan2(r02, r22);
            z = Math.Atan2(2.0 * ((qx * qy) + (w * qz)), 1.0 - (2.0 * ((qx * qx) + (qz * qz))));
        }

        return new Vector3(Wrap((float)(x * Deg)), Wrap((float)(y * Deg)), Wrap((float)(z * Deg)));
    }

    /// <summary>The rotation whose forward (+Z) axis points along <paramref name="forward"/> with its up axis near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular will do.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Double precision: near 1 the single-precision arc cosine is off by hundredths of a degree.
        var na = Quaternion.Normalize(a);
        var nb = Quaternion.Normalize(b);
        var dot = Math.Min(Math.Abs(((double)na.X * nb.X) + ((double)na.Y * nb.Y) + ((double)na.Z * nb.Z) + ((double)na.W * nb.W)), 1.0);
        return (float)(2.0 * Math.Acos(dot) * Deg);
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d >= 360f ? 0f : d;
    }
}
