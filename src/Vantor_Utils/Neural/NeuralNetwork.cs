using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Vantor.Utils.Neural;
using System.Text;

namespace Vantor.Utils;

/// <summary>
/// A small fully connected feed-forward network with tanh activation: weights [layer][neuron][input] and biases
/// [layer][neuron], a forward pass without allocation, random filling from the caller's generator, and a text form.
/// </summary>
public class NeuralNetwork
{
    private float[][][]? _weights;
    private float[][]? _biases;
    private bool _init;

    /// <summary>Separators of the weights part: after a layer, after a neuron, after a weight.</summary>
    public char[] WeightSplits = { '#', '@', '!' };
    /// <summary>Separator between the weights part and the biases part.</summary>
    public char WeightBiasesSplit = '|';
    /// <summary>Separators of the biases part: after a layer, after a bias.</summary>
    public char[] BiasesSplits = { '#', '@' };

    private readonly List<float> _tempInputs = new(50);
    private readonly List<float> _tempOuts = new(50);

    /// <summary>The held weights (the array itself, not a copy); null before initialisation.</summary>
    public float[][][]? Weights => _weights;
    /// <summary>The held biases (the array itself, not a copy); null before initialisation.</summary>
    public float[][]? Biases => _biases;

    /// <summary>Adopts the two arrays without copying them.</summary>
    public void Init(float[][][] weights, float[][] biases)
    {
        _weights = weights;
        _biases = biases;
        _init = true;
    }

    /// <summary>
    /// Builds one layer per pair of neighbouring unit counts (input count first) and fills it from the generator:
    /// per neuron its weights in input order, then its bias.
    /// </summary>
    public void InitRandom(int[] layerUnits, Func<float> randomZeroToOne)
    {
        ArgumentNullException.ThrowIfNull(layerUnits);
        ArgumentNullException.ThrowIfNull(randomZeroToOne);
        if (layerUnits.Length == 0) throw new ArgumentException("A network needs at least the input count.", nameof(layerUnits));
        int layers = layerUnits.Length - 1;
        var weights = new float[layers][][];
        var biases = new float[layers][];
        for (int i = 0; i < layers; i++)
        {
            int neurons = layerUnits[i + 1], inputs = layerUnits[i];
            weights[i] = new float[neurons][];
            biases[i] = new float[neurons];
            for (int j = 0; j < neurons; j++)
            {
                var row = weights[i][j] = new float[inputs];
                for (int k = 0; k < inputs; k++) row[k] = randomZeroToOne();
                biases[i][j] = randomZeroToOne();
            }
        }
        Init(weights, biases);
    }

    /// <summary>Forward pass with the held parameters; refuses an uninitialised network.</summary>
    public void InputOut(float[] inputs, float[] outs)
    {
        if (!_init || _weights == null || _biases == null) throw new InvalidOperationException("未初始化");
        InputOut(inputs, outs, _weights, _biases);
    }

    /// <summary>
    /// Forward pass with the given parameters: each neuron outputs tanh(weights · inputs + bias), the dot product over
    /// the shorter of the inputs and the row. The first outputs of the last layer are copied into
    /// <paramref name="outs"/>; its other elements keep their values.
    /// </summary>
    public void InputOut(float[] inputs, float[] outs, float[][][] weights, float[][] biases)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        ArgumentNullException.ThrowIfNull(outs);
        List<float> current = _tempInputs, next = _tempOuts;
        current.Clear();
        next.Clear();
        current.AddRange(inputs);
        for (int i = 0; i < weights.Length; i++)
        {
            float[][] layer = weights[i];
            float[] bias = biases[i];
            CollectionsMarshal.SetCount(next, layer.Length);
            ReadOnlySpan<float> input = CollectionsMarshal.AsSpan(current);
            Span<float> output = CollectionsMarshal.AsSpan(next);
            for (int j = 0; j < layer.Length; j++)
            {
                float[] row = layer[j];
                int n = System.Math.Min(input.Length, row.Length);
                output[j] = Dot(input[..n], row.AsSpan(0, n)) + bias[j];
            }
            Activation.Tanh(output);
            (current, next) = (next, current);
        }
        int count = System.Math.Min(current.Count, outs.Length);
        CollectionsMarshal.AsSpan(current)[..count].CopyTo(outs);
        current.Clear();
        next.Clear();
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        float sum = 0;
        int k = 0;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<float>.Count)
        {
            var acc = Vector<float>.Zero;
            for (; k <= a.Length - Vector<float>.Count; k += Vector<float>.Count)
                acc += new Vector<float>(a[k..]) * new Vector<float>(b[k..]);
            sum = Vector.Sum(acc);
        }
        for (; k < a.Length; k++) sum += a[k] * b[k];
        return sum;
    }

    /// <summary>A deep copy of a weight array.</summary>
    public float[][][] Clone(float[][][] weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var copy = new float[weights.Length][][];
        for (int i = 0; i < weights.Length; i++) copy[i] = Clone(weights[i]);
        return copy;
    }

    /// <summary>A deep copy of a bias array.</summary>
    public float[][] Clone(float[][] biases)
    {
        ArgumentNullException.ThrowIfNull(biases);
        var copy = new float[biases.Length][];
        for (int i = 0; i < biases.Length; i++) copy[i] = (float[])biases[i].Clone();
        return copy;
    }

    /// <summary>The network's text: every weight, neuron and layer closed by its separator, then the biases likewise.</summary>
    public override string ToString()
    {
        if (_weights == null || _biases == null) throw new InvalidOperationException("未初始化");
        var culture = CultureInfo.CurrentCulture;
        var sb = new StringBuilder();
        foreach (var layer in _weights)
        {
            foreach (var neuron in layer)
            {
                foreach (float w in neuron) sb.Append(culture, $"{w:G7}").Append(WeightSplits[2]);
                sb.Append(WeightSplits[1]);
            }
            sb.Append(WeightSplits[0]);
        }
        sb.Append(WeightBiasesSplit);
        foreach (var layer in _biases)
        {
            foreach (float b in layer) sb.Append(culture, $"{b:G7}").Append(BiasesSplits[1]);
            sb.Append(BiasesSplits[0]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a network text. An empty part leaves that array as it is. The text is checked whole before anything
    /// changes: a bad number or weights and biases of different shapes are refused with a format error.
    /// </summary>
    public void FromString(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string[] parts = content.Split(WeightBiasesSplit);
        var culture = CultureInfo.CurrentCulture;

        float[][][]? weights = _weights;
        if (parts[0].Length > 0)
        {
            string[] layers = Pieces(parts[0], WeightSplits[0]);
            weights = new float[layers.Length][][];
            for (int i = 0; i < layers.Length; i++)
            {
                string[] neurons = Pieces(layers[i], WeightSplits[1]);
                weights[i] = new float[neurons.Length][];
                for (int j = 0; j < neurons.Length; j++) weights[i][j] = Values(neurons[j], WeightSplits[2], culture);
            }
        }

        float[][]? biases = _biases;
        if (parts.Length > 1 && parts[1].Length > 0)
        {
            string[] layers = Pieces(parts[1], BiasesSplits[0]);
            biases = new float[layers.Length][];
            for (int i = 0; i < layers.Length; i++) biases[i] = Values(layers[i], BiasesSplits[1], culture);
        }

        CheckShape(weights, biases);
        _weights = weights;
        _biases = biases;
        _init = true;
    }

    private static void CheckShape(float[][][]? weights, float[][]? biases)
    {
        if (weights == null || biases == null)
            throw new FormatException("Network text gives no " + (weights == null ? "weights" : "biases") + " and the network holds none.");
        if (weights.Length != biases.Length)
            throw new FormatException($"Network text has {weights.Length} weight layers but {biases.Length} bias layers.");
        for (int i = 0; i < weights.Length; i++)
            if (weights[i].Length != biases[i].Length)
                throw new FormatException($"Network text layer {i} has {weights[i].Length} neurons but {biases[i].Length} biases.");
    }

    // Every item the writer writes is closed by its separator, so the split ends with one empty piece: drop it.
    private static string[] Pieces(string text, char separator)
    {
        string[] pieces = text.Split(separator);
        return pieces[^1].Length == 0 ? pieces[..^1] : pieces;
    }

    private static float[] Values(string text, char separator, CultureInfo culture)
    {
        string[] pieces = Pieces(text, separator);
        var values = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!float.TryParse(pieces[i], NumberStyles.Float | NumberStyles.AllowThousands, culture, out values[i]))
                throw new FormatException($"Network text value \"{pieces[i]}\" is not a number.");
        }
        return values;
    }
}
