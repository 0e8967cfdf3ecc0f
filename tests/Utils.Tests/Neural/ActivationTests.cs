/*
 * Checks Activation.Tanh, which overwrites the array it is given, against System.Math.Tanh rounded
 * to float.
 */
using Vantor.Utils.Neural;

namespace Utils.Tests.Neural;

public sealed class ActivationTests
{
    [Fact]
    public void Vector_tanh_matches_the_scalar_one_to_a_float_ulp()
    {
        // Mixes signed zeros, tiny values and values large enough to saturate.
        var inputs = new List<float> { 0f, -0f, 1e-30f, -1e-12f, 3e-3f, 1f / 256, 0.004f, 0.5f, -1f, 2.5f, 9f, 19.9f, 25f, -1000f, float.MaxValue };
        var random = new Random(2);
        // The fixed seed repeats the same inputs on each run; they spread over magnitudes up to
        // 50.
        for (int i = 0; i < 2000; i++) inputs.Add((float)((random.NextDouble() - 0.5) * System.Math.Pow(10, random.Next(-8, 3))));
        var values = inputs.ToArray();
        Activation.Tanh(values);
        for (int i = 0; i < inputs.Count; i++)
        {
            float expected = (float)System.Math.Tanh(inputs[i]);
            // The gap to the next float shrinks with the result, so small outputs are held to an
            // equally strict relative limit.
            float ulp = MathF.BitIncrement(MathF.Abs(expected)) - MathF.Abs(expected);
            Assert.True(MathF.Abs(values[i] - expected) <= ulp, $"tanh({inputs[i]:R}) gave {values[i]:R}, expected {expected:R}");
        }
    }

    [Fact]
    public void Infinities_saturate_and_nan_stays_nan()
    {
        // An ordinary value sits between two NaNs to show that neighbours do not affect it.
        var values = new[] { float.PositiveInfinity, float.NegativeInfinity, float.NaN, 0.5f, float.NaN };
        Activation.Tanh(values);
        Assert.Equal(1f, values[0]);
        Assert.Equal(-1f, values[1]);
        Assert.True(float.IsNaN(values[2]) && float.IsNaN(values[4]));
        Assert.Equal((float)System.Math.Tanh(0.5), values[3]);
    }
}
