/*
 * Checks QuaternionMath's rotation of vectors against hand-picked cases and against
 * System.Numerics on random input. It also pins how the all-zero quaternion, which is what an
 * unset field holds, is treated: it leaves vectors as they are.
 */
using System.Numerics;
using Platform.Engine.Display;

namespace Platform.Tests.Display;

public sealed class QuaternionMathTests
{
    /// <summary>
    /// Rows are rotation, input and expected output. default has w = 0 and so is not Identity, yet
    /// both must return the input; a quarter turn about y takes z to x.
    /// </summary>
    public static TheoryData<Quaternion, Vector3, Vector3> Rotations => new()
    {
        { default, new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { Quaternion.Identity, new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Vector3.UnitZ, Vector3.UnitX },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Vector3.UnitX, Vector3.UnitY },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Vector3.UnitY, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_product_rotates_vectors_and_the_zero_quaternion_leaves_them(Quaternion q, Vector3 v, Vector3 expected)
    {
        Vector3 r = QuaternionMath.Rotate(q, v);
        Assert.True(Vector3.Distance(expected, r) < 1e-5f, $"{r} != {expected}");
        // Compared without a tolerance, so Multiply and Rotate must give the very same floats.
        Assert.Equal(r, q.Multiply(v));
    }

    [Fact]
    public void Unit_quaternions_agree_with_the_library_transform()
    {
        // The fixed seed repeats the same 200 cases on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Subtracting 0.5 gives components of both signs; normalising matters because the two
            // methods are compared for unit quaternions only.
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var v = new Vector3(random.NextSingle() * 10, random.NextSingle() * 10, random.NextSingle() * 10);
            Assert.True(Vector3.Distance(Vector3.Transform(v, q), QuaternionMath.Rotate(q, v)) < 1e-4f);
        }
    }

    [Fact]
    public void Forward_of_a_fresh_rotation_is_the_unit_z()
    {
        Assert.Equal(Vector3.UnitZ, QuaternionMath.Forward(default));
        // float.Epsilon is the smallest positive float, not the rounding step near 1.
        Assert.Equal(float.Epsilon, QuaternionMath.Epsilon);
    }
}
