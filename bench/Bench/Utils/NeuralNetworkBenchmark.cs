/*
 * Runs the same forward pass through NeuralNetwork and through a hand-written loop over flat
 * arrays. Setup initializes the network at random and copies its weights and biases into the flat
 * arrays, so both benchmarks compute with equal parameters and inputs. Each fills the shared
 * output array and returns its first element.
 */
using System;
using System.Numerics.Tensors;
using BenchmarkDotNet.Attributes;
using Vantor.Utils;

namespace Bench.Utils;

/// <summary>Forward pass of a [50, 50, 50, 10] network against a flat-array version on vector primitives.</summary>
[MemoryDiagnoser]
public class NeuralNetworkBenchmark
{
    private static readonly int[] Layers = { 50, 50, 50, 10 };
    private readonly NeuralNetwork _network = new();
    private readonly float[] _inputs = new float[50];
    private readonly float[] _outs = new float[10];
    private float[][] _flatWeights = null!;
    private float[][] _flatBiases = null!;
    /// <summary>
    /// The two work buffers must each hold the widest layer output, here 50 values.
    /// </summary>
    private readonly float[] _a = new float[50];
    private readonly float[] _b = new float[50];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _network.InitRandom(Layers, () => (float)random.NextDouble() - 0.5f);
        for (int i = 0; i < _inputs.Length; i++) _inputs[i] = (float)random.NextDouble();

        // The same parameters, one row-major array per layer.
        var weights = _network.Weights!;
        _flatWeights = new float[weights.Length][];
        _flatBiases = new float[weights.Length][];
        for (int i = 0; i < weights.Length; i++)
        {
            int inputs = weights[i][0].Length;
            _flatWeights[i] = new float[weights[i].Length * inputs];
            // Neuron j's weights start at j * inputs, so with 50 inputs those of neuron 2 fill 100
            // to 149.
            for (int j = 0; j < weights[i].Length; j++) weights[i][j].CopyTo(_flatWeights[i], j * inputs);
            _flatBiases[i] = (float[])_network.Biases![i].Clone();
        }
    }

    [Benchmark(Baseline = true)]
    public float FlatTensorPrimitives()
    {
        ReadOnlySpan<float> current = _inputs;
        // Two buffers take turns, so a layer never writes over the values it is still reading. The
        // input array is only read.
        float[] next = _a, spare = _b;
        for (int i = 0; i < _flatWeights.Length; i++)
        {
            float[] w = _flatWeights[i];
            float[] bias = _flatBiases[i];
            // The previous output's length is this layer's input count, and it must match the row
            // length used in Setup because Dot requires spans of equal length.
            int inputs = current.Length, neurons = bias.Length;
            Span<float> output = next.AsSpan(0, neurons);
            for (int j = 0; j < neurons; j++) output[j] = TensorPrimitives.Dot(current, w.AsSpan(j * inputs, inputs));
            TensorPrimitives.Add(output, bias, output);
            TensorPrimitives.Tanh(output, output);
            current = output;
            (next, spare) = (spare, next);
        }
        current.CopyTo(_outs);
        return _outs[0];
    }

    [Benchmark]
    public float NetworkInputOut()
    {
        _network.InputOut(_inputs, _outs);
        return _outs[0];
    }
}
