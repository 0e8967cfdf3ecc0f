using System.Numerics;

namespace Platform.Engine.Display;

/// <summary>
/// A triangle mesh: vertices, texture coordinates of channel 0, the triangles of sub-mesh 0 and normals.
/// Setting the vertices clears triangles that would point past them.
/// </summary>
public sealed class Mesh : AssetObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    /// <summary>Changes whenever the mesh data changes, so renderers re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions (a copy; set to replace).</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    /// <summary>Texture coordinates of channel 0 (a copy; set to replace).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUVs(0, value);
    }

    /// <summary>Normals (a copy); see <see cref="RecalculateNormals"/>.</summary>
    public Vector3[] Normals => (Vector3[])_normals.Clone();

    /// <summary>Triangle corner indices of sub-mesh 0 (a copy; set to replace).</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value, 0);
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Replaces the vertices.</summary>
    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        _vertices = vertices.ToArray();
        if (_triangles.Any(i => i >= _vertices.Length)) _triangles = Array.Empty<int>();
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        Version++;
    }

    /// <summary>Replaces the texture coordinates of <paramref name="channel"/> (only channel 0 exists).</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "Only UV channel 0 is kept.");
        ArgumentNullException.ThrowIfNull(uvs);
        if (uvs.Count != 0 && uvs.Count != _vertices.Length)
            throw new ArgumentException($"{uvs.Count} texture coordinates for {_vertices.Length} vertices.", nameof(uvs));
        _uv = uvs.ToArray();
        Version++;
    }

    /// <summary>Replaces the triangles of <paramref name="subMesh"/> (only sub-mesh 0 exists).</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh)
    {
        if (subMesh != 0) throw new ArgumentOutOfRangeException(nameof(subMesh), "Only sub-mesh 0 is kept.");
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (int i in triangles)
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is outside the {_vertices.Length} vertices.");
        _triangles = triangles.ToArray();
        Version++;
    }

    /// <summary>The triangles of <paramref name="subMesh"/>.</summary>
    public int[] GetTriangles(int subMesh) =>
        subMesh == 0 ? (int[])_triangles.Clone() : throw new ArgumentOutOfRangeException(nameof(subMesh), "Only sub-mesh 0 is kept.");

    /// <summary>Normals as the normalised sum of the face normals around each vertex (zero for a lone vertex).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            if (normals[i].LengthSquared() > 0) normals[i] = Vector3.Normalize(normals[i]);
        _normals = normals;
        Version++;
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _normals = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        Version++;
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <inheritdoc />
    protected override AssetObject CreateCopy()
    {
        var copy = new Mesh { Name = Name };
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._normals = (Vector3[])_normals.Clone();
        copy._triangles = (int[])_triangles.Clone();
        return copy;
    }
}
