using System;
using System.Runtime.Intrinsics;

namespace Vantor.Utils.Neural;

/// <summary>The network's activation, tanh computed in double precision and stored as float, four values at a time.</summary>
internal static class Activation
{
    // Below this size e^2x - 1 loses digits to cancellation, so the odd series x - x³/3 + 2x⁵/15 - 17x⁷/315 is used;
    // its first dropped term is far below a double's precision there.
    private const double SeriesLimit = 1.0 / 256;
    // tanh is 1 to double precision beyond this, and e^2x stays finite.
    private const double Saturation = 20;

    public static void Tanh(Span<float> values)
    {
        if (!Vector256.IsHardwareAccelerated)
        {
            for (int k = 0; k < values.Length; k++) values[k] = (float)System.Math.Tanh(values[k]);
            return;
        }
        int i = 0;
        for (; i <= values.Length - 4; i += 4)
            Tanh4(Vector128.Create<float>(values.Slice(i, 4))).CopyTo(values.Slice(i, 4));
        if (i < values.Length)
        {
            // The last one to three values go through the same path, padded to four.
            Span<float> tail = stackalloc float[4];
            tail.Clear();
            values[i..].CopyTo(tail);
            Tanh4(Vector128.Create<float>(tail)).CopyTo(tail);
            tail[..(values.Length - i)].CopyTo(values[i..]);
        }
    }

    private static Vector128<float> Tanh4(Vector128<float> f)
    {
        var limit = Vector256.Create(Saturation);
        var one = Vector256.Create(1.0);
        var input = Vector256.Create(Vector128.WidenLower(f), Vector128.WidenUpper(f));
        var x = Vector256.Min(Vector256.Max(input, -limit), limit);
        var e = Vector256.Exp(x + x);
        var big = (e - one) / (e + one);
        var x2 = x * x;
        var series = x * (one + x2 * (Vector256.Create(-1.0 / 3) + x2 * (Vector256.Create(2.0 / 15) + x2 * Vector256.Create(-17.0 / 315))));
        var t = Vector256.ConditionalSelect(Vector256.LessThan(Vector256.Abs(x), Vector256.Create(SeriesLimit)), series, big);
        // The clamp turns NaN into a bound; a NaN in must stay NaN, as the scalar tanh keeps it.
        t = Vector256.ConditionalSelect(Vector256.Equals(input, input), t, input);
        return Vector128.Narrow(t.GetLower(), t.GetUpper());
    }
}
