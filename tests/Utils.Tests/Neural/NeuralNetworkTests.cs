/*
 * Checks a feed-forward network: building it, running inputs through it, and writing and reading
 * it as text. Weights are indexed by layer, neuron and input, and biases by layer and neuron. The
 * text holds the weights, a separator, then the biases, and FromString reads what ToString writes.
 * Both depend on the current culture for the decimal mark, so the tests run under a fixed one.
 */
using Vantor.Utils;

namespace Utils.Tests.Neural;

public sealed class NeuralNetworkTests : IDisposable
{
    /// <summary>
    /// Without a fixed culture the expected texts with a decimal point would fail on a machine that
    /// uses a comma.
    /// </summary>
    private readonly CultureScope _culture = new("en-US");

    public void Dispose() => _culture.Dispose();

    /// <summary>
    /// Builds one layer with one neuron, the smallest network with a readable text.
    /// </summary>
    private static NeuralNetwork Single(float[] weights, float bias)
    {
        var net = new NeuralNetwork();
        net.Init(new[] { new[] { weights } }, new[] { new[] { bias } });
        return net;
    }

    [Fact]
    public void InitRandom_builds_the_layers_and_calls_the_generator_in_order()
    {
        int calls = 0;
        var net = new NeuralNetwork();
        net.InitRandom(new[] { 3, 4, 2 }, () => ++calls);
        // Layer one takes 4 * (3 + 1) = 16 values and layer two takes 2 * (4 + 1) = 10. The
        // generator returns 1, 2, 3 and so on, so a stored value tells at which call it was drawn;
        // layer two therefore starts at 17.
        Assert.Equal(26, calls);
        Assert.Equal(new[] { 4, 2 }, net.Weights!.Select(l => l.Length));
        Assert.All(net.Weights![0], row => Assert.Equal(3, row.Length));
        Assert.All(net.Weights![1], row => Assert.Equal(4, row.Length));
        // Per neuron: its weights, then its bias.
        Assert.Equal(new float[] { 1, 2, 3 }, net.Weights![0][0]);
        Assert.Equal(4, net.Biases![0][0]);
        Assert.Equal(new float[] { 17, 18, 19, 20 }, net.Weights![1][0]);
        Assert.Equal(26, net.Biases![1][1]);
    }

    [Fact]
    public void Forward_pass_applies_tanh_to_the_weighted_sum()
    {
        var net = Single(new[] { 0.5f, 0.5f }, 0);
        var outs = new float[1];
        net.InputOut(new[] { 1f, 1f }, outs);
        Assert.Equal((float)System.Math.Tanh(1.0), outs[0]);
    }

    [Fact]
    public void Forward_pass_through_two_layers_matches_a_hand_computation()
    {
        var net = new NeuralNetwork();
        net.Init(
            new[] { new[] { new[] { 0.1f, 0.2f }, new[] { -0.3f, 0.4f } }, new[] { new[] { 0.5f, -0.6f } } },
            new[] { new[] { 0.01f, 0.02f }, new[] { 0.03f } });
        var outs = new float[1];
        net.InputOut(new[] { 1f, 2f }, outs);
        // The sums are 0.1 + 0.4 + 0.01 = 0.51 and -0.3 + 0.8 + 0.02 = 0.52; both pass through
        // tanh before the next layer uses them.
        float h0 = (float)System.Math.Tanh(0.1f * 1 + 0.2f * 2 + 0.01f);
        float h1 = (float)System.Math.Tanh(-0.3f * 1 + 0.4f * 2 + 0.02f);
        Assert.Equal((float)System.Math.Tanh(0.5f * h0 + -0.6f * h1 + 0.03f), outs[0], 6);
    }

    [Fact]
    public void Longer_inputs_use_only_the_row_length_and_extra_outputs_keep_their_values()
    {
        var net = Single(new[] { 1f }, 0);
        var outs = new[] { 9f, 9f, 9f };
        // The neuron has one weight, so the two inputs of 100 are ignored, and with one result the
        // last two outputs keep their 9.
        net.InputOut(new[] { 0.5f, 100f, 100f }, outs);
        Assert.Equal(new[] { (float)System.Math.Tanh(0.5), 9f, 9f }, outs);
    }

    [Fact]
    public void Passes_repeat_and_leave_nothing_behind()
    {
        var net = new NeuralNetwork();
        var random = new Random(3);
        net.InitRandom(new[] { 50, 50, 50, 10 }, () => (float)random.NextDouble() - 0.5f);
        var inputs = Enumerable.Range(0, 50).Select(i => i / 50f).ToArray();
        var first = new float[10];
        var second = new float[10];
        net.InputOut(inputs, first);
        // A pass with inputs and outputs shorter than the layers is accepted, and must not leave
        // values that change the next full pass.
        net.InputOut(new float[3], new float[2]);
        net.InputOut(inputs, second);
        Assert.Equal(first, second);
    }

    [Fact]
    public void No_layers_copy_the_inputs()
    {
        var net = new NeuralNetwork();
        // A single size describes inputs without any layer, so the pass copies as many inputs as
        // the output array can hold.
        net.InitRandom(new[] { 3 }, () => 0);
        var outs = new float[2];
        net.InputOut(new[] { 1f, 2f, 3f }, outs);
        Assert.Equal(new[] { 1f, 2f }, outs);
    }

    [Fact]
    public void Uninitialised_network_refuses_a_pass()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new NeuralNetwork().InputOut(new float[1], new float[1]));
        Assert.Equal("未初始化", e.Message);
    }

    [Fact]
    public void Text_closes_every_value_neuron_and_layer()
    {
        // A value ends with '!', a neuron with '@' and a layer with '#'. After '|', a bias ends
        // with '@' and a bias layer with '#'.
        Assert.Equal("0.5!0.25!@#|1@#", Single(new[] { 0.5f, 0.25f }, 1).ToString());
    }

    [Fact]
    public void Text_uses_seven_digits_and_the_culture_decimal_mark()
    {
        var net = Single(new[] { 1f / 3 }, -2.5f);
        // Replaces the class's culture for the rest of this method; the variable is disposed
        // before the class's own scope.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("0,3333333!@#|-2,5@#", net.ToString());
    }

    [Fact]
    public void Written_text_reads_back_to_the_same_network()
    {
        var net = new NeuralNetwork();
        var random = new Random(5);
        net.InitRandom(new[] { 4, 3, 2 }, () => (float)random.NextDouble());
        string text = net.ToString();

        var copy = new NeuralNetwork();
        copy.FromString(text);
        // The texts match exactly, but seven digits do not hold every float in full, so the
        // outputs below are compared with a tolerance.
        Assert.Equal(text, copy.ToString());
        Assert.Equal(new[] { 3, 2 }, copy.Weights!.Select(l => l.Length));
        Assert.Equal(new[] { 4, 3 }, copy.Weights!.Select(l => l[0].Length));

        var a = new float[2];
        var b = new float[2];
        net.InputOut(new[] { 1f, 2f, 3f, 4f }, a);
        copy.InputOut(new[] { 1f, 2f, 3f, 4f }, b);
        Assert.Equal(a, b, new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void Text_without_closing_separators_reads_too()
    {
        var net = new NeuralNetwork();
        // The closing separators may be left out on reading; writing puts them back.
        net.FromString("0.5!0.25|1");
        Assert.Equal("0.5!0.25!@#|1@#", net.ToString());
    }

    [Fact]
    public void Empty_part_keeps_the_held_array()
    {
        var net = Single(new[] { 0.5f }, 1);
        // Nothing before '|' means that the weights stay and only the biases are replaced; the
        // second text does the reverse.
        net.FromString("|2@#");
        Assert.Equal("0.5!@#|2@#", net.ToString());
        net.FromString("3!@#|");
        Assert.Equal("3!@#|2@#", net.ToString());
    }

    /// <summary>
    /// The cases cover differing layer counts, differing neuron counts within a layer, and a bad
    /// number in either part.
    /// </summary>
    [Theory]
    [InlineData("0.5!@#0.5!@#|1@#", "Network text has 2 weight layers but 1 bias layers.")]
    [InlineData("0.5!@0.5!@#|1@#", "Network text layer 0 has 2 neurons but 1 biases.")]
    [InlineData("0.5!x!@#|1@#", "Network text value \"x\" is not a number.")]
    [InlineData("0.5!@#|1@y@#", "Network text value \"y\" is not a number.")]
    public void Mismatched_or_malformed_texts_are_refused_and_change_nothing(string text, string message)
    {
        var net = Single(new[] { 7f }, 8);
        var e = Assert.Throws<FormatException>(() => net.FromString(text));
        Assert.Equal(message, e.Message);
        // Checks and parsing must finish before anything is stored, or a bad text would leave the
        // network half replaced.
        Assert.Equal("7!@#|8@#", net.ToString());
    }

    [Fact]
    public void A_text_with_only_biases_is_refused_by_a_new_network()
    {
        // An empty weight part falls back on the weights already held, and a new network has none.
        var e = Assert.Throws<FormatException>(() => new NeuralNetwork().FromString("|1@#"));
        Assert.Equal("Network text gives no weights and the network holds none.", e.Message);
    }

    [Fact]
    public void Changed_separators_apply_to_both_directions()
    {
        var net = Single(new[] { 0.5f, 0.25f }, 1);
        // The separators are listed from the outside in: layer, neuron, value for weights and
        // layer, value for biases. The reading network needs the same set as the writing one.
        net.WeightSplits = new[] { ';', ',', ' ' };
        net.WeightBiasesSplit = '/';
        net.BiasesSplits = new[] { ';', ',' };
        Assert.Equal("0.5 0.25 ,;/1,;", net.ToString());
        var copy = new NeuralNetwork { WeightSplits = net.WeightSplits, WeightBiasesSplit = '/', BiasesSplits = net.BiasesSplits };
        copy.FromString(net.ToString());
        Assert.Equal(net.ToString(), copy.ToString());
    }

    [Fact]
    public void Clones_are_deep()
    {
        var net = Single(new[] { 0.5f }, 1);
        var w = net.Clone(net.Weights!);
        var b = net.Clone(net.Biases!);
        // Writes to the innermost arrays, because a copy of the outer levels alone would still
        // share them.
        w[0][0][0] = 9;
        b[0][0] = 9;
        Assert.Equal(0.5f, net.Weights![0][0][0]);
        Assert.Equal(1f, net.Biases![0][0]);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => System.Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so a constant is
        /// returned.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
