using System.Numerics;
using Platform.Engine.Objects;

namespace Platform.Engine.Display;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent's transform. Objects without one sit at
/// the origin; renderers add one when they are created.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }
    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The parent object's transform, or null.</summary>
    public Transform? Parent
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Transform>() is { } t) return t;
            return null;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation => Parent is { } p ? p.Rotation * LocalRotation : LocalRotation;

    /// <summary>World scale (component-wise product along the chain; rotations do not skew it).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    /// <summary>A point in this transform's space taken to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + QuaternionMath.Rotate(Rotation, LossyScale * local);

    /// <summary>A world point taken into this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 d = QuaternionMath.Rotate(Quaternion.Conjugate(Rotation), world - Position);
        Vector3 s = LossyScale;
        return new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    /// <summary>The transform of <paramref name="obj"/>, added when missing.</summary>
    public static Transform Of(SceneObject obj) => obj.GetComponent<Transform>() ?? obj.AddComponent<Transform>();
}
