using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// Euler angles in degrees, applied z (roll), then x (pitch), then y (yaw), the order of
/// <see cref="Quaternion.CreateFromYawPitchRoll"/>. Read back in [0, 360).
/// </summary>
public static class Euler
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Decomposes a rotation into (pitch, yaw, roll) degrees, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // q = qy * qx * qz. The matrix element that isolates pitch is m21 = -sin(pitch) in row-vector form.
        float sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Gimbal lock: roll and yaw share an axis, so put it all into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            // At ±90° pitch the rotation equals qy(yaw ∓ roll) * qx(±90°), whose y/w ratio is tan(yaw/2).
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0)
        {
            r += 360f;
        }
        // Rounding can land exactly on 360.
        return r >= 360f ? 0f : r;
    }

    /// <summary>The rotation of <paramref name="degrees"/> about the world up axis.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>The signed shortest difference b − a in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Wrap(b - a);
        return d > 180f ? d - 360f : d;
    }
}
