using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Utils.Mesh;
using EngineMesh = Platform.Engine.Display.Mesh;

namespace Bench.Utils;

/// <summary>
/// Building a mesh from a 256 x 255 grid with the ragged-grid builder, against a direct generator that knows the grid
/// is regular and writes the same vertices, coordinates and triangles straight into arrays. Both hand the arrays to
/// the mesh the same way, so the difference is the ragged-grid walk.
/// </summary>
[MemoryDiagnoser]
public class MeshBuilderBenchmark
{
    private const int Columns = 256, Rows = 255;
    private readonly List<List<Vector3>> _vertices = new();
    private readonly List<List<Vector2>> _uvs = new();
    private readonly MeshQuad _builder = new();

    [GlobalSetup]
    public void Setup()
    {
        for (int c = 0; c < Columns; c++)
        {
            var column = new List<Vector3>(Rows);
            var uv = new List<Vector2>(Rows);
            for (int r = 0; r < Rows; r++)
            {
                column.Add(new Vector3(c, r, 0));
                uv.Add(new Vector2(c / (float)(Columns - 1), r / (float)(Rows - 1)));
            }
            _vertices.Add(column);
            _uvs.Add(uv);
        }
    }

    [Benchmark(Baseline = true)]
    public EngineMesh DirectIndexGenerator()
    {
        var vertices = new Vector3[Columns * Rows];
        var uvs = new Vector2[Columns * Rows];
        var triangles = new int[(Columns - 1) * (Rows - 1) * 6];
        int t = 0;
        for (int c = 0; c < Columns; c++)
        {
            List<Vector3> column = _vertices[c];
            List<Vector2> uv = _uvs[c];
            for (int r = 0; r < Rows; r++)
            {
                int i = c * Rows + r;
                vertices[i] = column[r];
                uvs[i] = uv[r];
                if (c + 1 < Columns && r + 1 < Rows)
                {
                    int j = i + Rows;
                    triangles[t++] = i; triangles[t++] = j; triangles[t++] = i + 1;
                    triangles[t++] = j; triangles[t++] = j + 1; triangles[t++] = i + 1;
                }
            }
        }
        var mesh = new EngineMesh();
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    [Benchmark]
    public EngineMesh MeshQuadCreate() => _builder.Create(_vertices, _uvs);
}
