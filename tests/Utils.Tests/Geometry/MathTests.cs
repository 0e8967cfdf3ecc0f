/*
 * Checks the geometry helpers against values that can be worked out by hand: plane and line
 * intersection, Bezier curves and quaternion operations. Where a helper has both vector and array
 * or list overloads, the same input goes through them so that they stay in agreement. The
 * degenerate cases matter most to callers, because the overloads report them differently.
 */
using System.Numerics;
using UMath = Vantor.Utils.Math;

namespace Utils.Tests.Geometry;

public sealed class MathTests
{
    [Fact]
    public void Line_meets_the_plane()
    {
        // The arguments are plane normal, point on the plane, line direction and point on the
        // line. Here the plane is y = 2 and the line leaves the origin along (1, 1, 0), so the
        // factor is 2 / 1 = 2 and the hit is (2, 2, 0).
        var p = UMath.CalPlaneLineIntersectPoint(Vector3.UnitY, new Vector3(0, 2, 0), new Vector3(1, 1, 0), Vector3.Zero);
        Assert.Equal(new Vector3(2, 2, 0), p);
        Assert.Equal(new[] { 2f, 2f, 0f },
            UMath.CalPlaneLineIntersectPoint(new[] { 0f, 1, 0 }, new[] { 0f, 2, 0 }, new[] { 1f, 1, 0 }, new[] { 0f, 0, 0 }));
    }

    [Fact]
    public void Parallel_line_gives_zero_or_none()
    {
        // The vector overload returns zero for a parallel line, which a caller cannot tell from a
        // hit at the origin; the array overload returns null instead.
        Assert.Equal(Vector3.Zero, UMath.CalPlaneLineIntersectPoint(Vector3.UnitY, Vector3.One, Vector3.UnitX, Vector3.Zero));
        Assert.Null(UMath.CalPlaneLineIntersectPoint(new[] { 0f, 1, 0 }, new[] { 1f, 1, 1 }, new[] { 1f, 0, 0 }, new[] { 0f, 0, 0 }));
        Assert.Throws<IndexOutOfRangeException>(() =>
            UMath.CalPlaneLineIntersectPoint(new[] { 0f, 1 }, new[] { 1f, 1, 1 }, new[] { 1f, 0, 0 }, new[] { 0f, 0, 0 }));
    }

    [Fact]
    public void Bezier_curves_agree_at_their_midpoint()
    {
        var p0 = new Vector2(0, 0);
        var p1 = new Vector2(1, 2);
        var p2 = new Vector2(2, 0);
        // At 0.5 the weights are 0.25, 0.5 and 0.25, giving x = 0.5 + 0.5 = 1 and y = 0.5 * 2 = 1.
        Assert.Equal(new Vector2(1, 1), UMath.Bezier2(p0, p1, p2, 0.5f));
        Assert.Equal(new Vector2(1, 1), UMath.BezierN(new[] { p0, p1, p2 }, 0.5f));
        Assert.Equal(new Vector2(1, 1), UMath.BezierN(new List<Vector2> { p0, p1, p2 }, 0.5f));
        Assert.Equal(new Vector3(1, 1, 0), UMath.Bezier2(new Vector3(p0, 0), new Vector3(p1, 0), new Vector3(p2, 0), 0.5f));

        var c = new[] { new Vector3(0, 0, 0), new Vector3(1, 3, 0), new Vector3(3, 3, 1), new Vector3(4, 0, 2) };
        var cubic = UMath.Bezier3(c[0], c[1], c[2], c[3], 0.25f);
        // The general form may round differently from the cubic one, hence a distance limit rather
        // than equality.
        Assert.True(Vector3.Distance(cubic, UMath.BezierN(c, 0.25f)) < 1e-5f);
        Assert.True(Vector3.Distance(cubic, UMath.BezierN(c.ToList(), 0.25f)) < 1e-5f);
        var cubic2 = UMath.Bezier3(new Vector2(0, 0), new Vector2(1, 3), new Vector2(3, 3), new Vector2(4, 0), 0.25f);
        Assert.Equal(new Vector2(cubic.X, cubic.Y), cubic2);
    }

    [Fact]
    public void Bezier_of_one_point_or_none_is_zero()
    {
        // A single point gives zero, not the point itself.
        Assert.Equal(Vector3.Zero, UMath.BezierN(new[] { new Vector3(5, 5, 5) }, 0.5f));
        Assert.Equal(Vector2.Zero, UMath.BezierN(Array.Empty<Vector2>(), 0.5f));
    }

    [Fact]
    public void Lerp_of_a_quaternion_and_its_negation_is_the_identity()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The halves cancel to a quaternion of length zero, which cannot be normalised. The result
        // also shows that the sign is not flipped towards the shorter path, as that would give q.
        Assert.Equal(Quaternion.Identity, UMath.QuaternionLerp(q, -q, 0.5f));
    }

    [Fact]
    public void Slerp_of_equal_quaternions_is_that_quaternion()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        foreach (float t in new[] { 0f, 0.3f, 1f })
        {
            var r = UMath.QuaternionSlerp(q, q, t);
            // With no angle between the inputs, the usual division by its sine would be 0 / 0 and
            // yield NaN.
            Assert.False(float.IsNaN(r.X));
            Assert.True(System.Math.Abs(Quaternion.Dot(q, r) - 1) < 1e-6f);
        }
    }

    [Fact]
    public void Slerp_halfway_turns_half_the_angle()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        var half = UMath.QuaternionSlerp(a, b, 0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        Assert.True(System.Math.Abs(Quaternion.Dot(half, expected) - 1) < 1e-6f);
    }

    [Fact]
    public void Inverse_is_the_conjugate()
    {
        // The squared length here is 30 and the result is not divided by it, so this equals the
        // true inverse only for unit quaternions.
        Assert.Equal(new Quaternion(-1, -2, -3, 4), UMath.QuaternionInverse(new Quaternion(1, 2, 3, 4)));
    }
}
