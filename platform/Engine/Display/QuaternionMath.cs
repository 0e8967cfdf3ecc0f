using System.Numerics;

namespace Platform.Engine.Display;

/// <summary>The engine's quaternion conventions on System.Numerics types.</summary>
public static class QuaternionMath
{
    /// <summary>The smallest positive float, the engine's float epsilon.</summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>
    /// The quaternion-vector product q * v, written out as the engine computes it. It does not normalise q, so the
    /// all-zero quaternion leaves every vector unchanged (a fresh, never-set rotation still faces forward).
    /// </summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        float x = q.X * 2f, y = q.Y * 2f, z = q.Z * 2f;
        float xx = q.X * x, yy = q.Y * y, zz = q.Z * z;
        float xy = q.X * y, xz = q.X * z, yz = q.Y * z;
        float wx = q.W * x, wy = q.W * y, wz = q.W * z;
        return new Vector3(
            (1f - (yy + zz)) * v.X + (xy - wz) * v.Y + (xz + wy) * v.Z,
            (xy + wz) * v.X + (1f - (xx + zz)) * v.Y + (yz - wx) * v.Z,
            (xz - wy) * v.X + (yz + wx) * v.Y + (1f - (xx + yy)) * v.Z);
    }

    /// <summary>Extension form of <see cref="Rotate(Quaternion, Vector3)"/>.</summary>
    public static Vector3 Multiply(this Quaternion q, Vector3 v) => Rotate(q, v);

    /// <summary>The unit forward vector (0, 0, 1) rotated by <paramref name="q"/>.</summary>
    public static Vector3 Forward(Quaternion q) => Rotate(q, Vector3.UnitZ);
}
