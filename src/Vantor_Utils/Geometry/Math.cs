using System.Collections.Generic;
using System.Numerics;

namespace Vantor.Utils;

/// <summary>Line-plane intersection, Bezier curves in 2D and 3D, and quaternion blends. Main thread only.</summary>
public static class Math
{
    // Scratch space of the N-point curves, shared so that a call allocates nothing: calls must not overlap.
    private static readonly List<Vector3> _bezierList = new();

    /// <summary>Where the line through <paramref name="linePoint"/> along <paramref name="lineVector"/> meets the plane; zero when parallel.</summary>
    public static Vector3 CalPlaneLineIntersectPoint(Vector3 planeVector, Vector3 planePoint, Vector3 lineVector, Vector3 linePoint)
    {
        float d = Vector3.Dot(planeVector, lineVector);
        if (d == 0) return Vector3.Zero;
        float k = Vector3.Dot(planeVector, planePoint - linePoint) / d;
        return linePoint + k * lineVector;
    }

    /// <summary>The same on (x, y, z) arrays; null when the line is parallel to the plane.</summary>
    public static float[]? CalPlaneLineIntersectPoint(float[] planeVector, float[] planePoint, float[] lineVector, float[] linePoint)
    {
        var p = CalPlaneLineIntersectPointCore(ToVector(planeVector), ToVector(planePoint), ToVector(lineVector), ToVector(linePoint));
        return p is { } v ? new[] { v.X, v.Y, v.Z } : null;
    }

    private static Vector3? CalPlaneLineIntersectPointCore(Vector3 planeVector, Vector3 planePoint, Vector3 lineVector, Vector3 linePoint)
    {
        if (Vector3.Dot(planeVector, lineVector) == 0) return null;
        return CalPlaneLineIntersectPoint(planeVector, planePoint, lineVector, linePoint);
    }

    private static Vector3 ToVector(float[] a) => new(a[0], a[1], a[2]);

    /// <summary>Quadratic Bezier point: (1-t)²p0 + 2t(1-t)p1 + t²p2.</summary>
    public static Vector2 Bezier2(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    /// <summary>Quadratic Bezier point in 3D.</summary>
    public static Vector3 Bezier2(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    /// <summary>Cubic Bezier point: (1-t)³p0 + 3t(1-t)²p1 + 3t²(1-t)p2 + t³p3.</summary>
    public static Vector2 Bezier3(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * t * u * u * p1 + 3 * t * t * u * p2 + t * t * t * p3;
    }

    /// <summary>Cubic Bezier point in 3D.</summary>
    public static Vector3 Bezier3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * t * u * u * p1 + 3 * t * t * u * p2 + t * t * t * p3;
    }

    /// <summary>The point of the Bezier curve through all control points (de Casteljau); zero for fewer than two.</summary>
    public static Vector2 BezierN(Vector2[] points, float t)
    {
        _bezierList.Clear();
        foreach (var p in points) _bezierList.Add(new Vector3(p, 0));
        var r = BezierCore(t);
        return new Vector2(r.X, r.Y);
    }

    /// <summary>The N-point Bezier curve in 3D.</summary>
    public static Vector3 BezierN(Vector3[] points, float t)
    {
        _bezierList.Clear();
        _bezierList.AddRange(points);
        return BezierCore(t);
    }

    /// <summary>The N-point Bezier curve of a list of 2D points.</summary>
    public static Vector2 BezierN(List<Vector2> points, float t)
    {
        _bezierList.Clear();
        foreach (var p in points) _bezierList.Add(new Vector3(p, 0));
        var r = BezierCore(t);
        return new Vector2(r.X, r.Y);
    }

    /// <summary>The N-point Bezier curve of a list of 3D points.</summary>
    public static Vector3 BezierN(List<Vector3> points, float t)
    {
        _bezierList.Clear();
        _bezierList.AddRange(points);
        return BezierCore(t);
    }

    // The control points stand in the scratch list; each level blends neighbours in place, lowest index first.
    // A single point runs no level: like an empty list it gives the zero vector.
    private static Vector3 BezierCore(float t)
    {
        var scratch = _bezierList;
        int n = scratch.Count;
        if (n <= 1) return Vector3.Zero;
        float u = 1 - t;
        for (int j = 1; j < n; j++)
            for (int i = 0; i < n - j; i++)
                scratch[i] = u * scratch[i] + t * scratch[i + 1];
        return scratch[0];
    }

    /// <summary>Normalised component blend with no hemisphere correction; identity when the blend vanishes.</summary>
    public static Quaternion QuaternionLerp(Quaternion a, Quaternion b, float t)
    {
        var q = new Quaternion(
            (1 - t) * a.X + t * b.X, (1 - t) * a.Y + t * b.Y, (1 - t) * a.Z + t * b.Z, (1 - t) * a.W + t * b.W);
        return Normalise(q);
    }

    /// <summary>
    /// Spherical blend with no hemisphere correction. Where sin θ vanishes (equal or opposite rotations) the formula
    /// divides by zero, so there the normalised component blend is used: two equal quaternions give that quaternion.
    /// </summary>
    public static Quaternion QuaternionSlerp(Quaternion a, Quaternion b, float t)
    {
        double dot = System.Math.Clamp((double)Quaternion.Dot(a, b), -1.0, 1.0);
        double theta = System.Math.Acos(dot);
        double sin = System.Math.Sin(theta);
        if (System.Math.Abs(sin) < 1e-6) return QuaternionLerp(a, b, t);
        float w0 = (float)(System.Math.Sin((1 - t) * theta) / sin);
        float w1 = (float)(System.Math.Sin(t * theta) / sin);
        var q = new Quaternion(w0 * a.X + w1 * b.X, w0 * a.Y + w1 * b.Y, w0 * a.Z + w1 * b.Z, w0 * a.W + w1 * b.W);
        return Normalise(q);
    }

    /// <summary>The conjugate (-x, -y, -z, w): the inverse of a unit quaternion.</summary>
    public static Quaternion QuaternionInverse(Quaternion a) => new(-a.X, -a.Y, -a.Z, a.W);

    private static Quaternion Normalise(Quaternion q)
    {
        float length = System.MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        if (length < float.Epsilon) return Quaternion.Identity;
        return new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }
}
