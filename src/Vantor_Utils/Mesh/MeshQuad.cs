using System;
using System.Collections.Generic;
using System.Numerics;
using EngineMesh = Platform.Engine.Display.Mesh;

namespace Vantor.Utils.Mesh;

/// <summary>
/// Builds a mesh from a ragged grid: columns of vertices of possibly different lengths, with texture coordinates of
/// the same shape. Neighbouring rows of equal columns make quads; where lengths differ, the longer column's rest is
/// fanned around the last vertex of the shorter one. Single vertices and coordinates can be changed afterwards.
/// </summary>
public class MeshQuad
{
    /// <summary>Added to every vertex position when it is stored.</summary>
    public Vector3 VerticesOffset;

    private List<List<Vector3>>? _originalVertices;
    private List<List<Vector2>>? _originalUvs;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private List<int> _triangles = new();
    private EngineMesh? _mesh;

    /// <summary>A builder with a zero offset.</summary>
    public MeshQuad() => VerticesOffset = Vector3.Zero;

    /// <summary>Builds and returns a new mesh from the columns; the lists are kept by reference for later index lookups.</summary>
    public EngineMesh Create(List<List<Vector3>> verticesArray, List<List<Vector2>> uvsArray)
    {
        ArgumentNullException.ThrowIfNull(verticesArray);
        ArgumentNullException.ThrowIfNull(uvsArray);
        _originalVertices = verticesArray;
        _originalUvs = uvsArray;

        int columns = verticesArray.Count;
        int total = 0;
        foreach (var column in verticesArray) total += column.Count;
        _vertices = new Vector3[total];
        _uvs = new Vector2[total];
        // Two triangles per vertex is an upper bound of what the walk adds; sizing up front avoids regrowing.
        _triangles = new List<int>(total * 6);

        int start = 0; // s(c): flat index of the column's first vertex
        for (int c = 0; c < columns; c++)
        {
            List<Vector3> column = verticesArray[c];
            int n = column.Count;
            if (n == 0) continue;
            List<Vector2> uvColumn = uvsArray[c];
            bool hasNext = c + 1 < columns;
            int nextCount = hasNext ? verticesArray[c + 1].Count : 0;
            int nextStart = start + n; // s(c+1)

            for (int r = 0; ; r++)
            {
                bool a = hasNext && r < nextCount;
                bool b = hasNext && r + 1 < nextCount;
                if (r < n)
                {
                    bool d = hasNext && r + 1 < n;
                    int i = start + r;
                    _vertices[i] = column[r] + VerticesOffset;
                    _uvs[i] = uvColumn[r];
                    int j = i + n;
                    if (a && d)
                    {
                        Add(i, j, i + 1);
                        if (b) Add(j, j + 1, i + 1);
                    }
                    else if (a && b) Add(i, j, j + 1);
                    else if (d && !a) Add(i, nextStart + nextCount - 1, i + 1);
                }
                else
                {
                    if (!a) break;
                    if (b) Add(nextStart - 1, nextStart + r, nextStart + r + 1);
                }
            }
            start = nextStart;
        }

        var mesh = new EngineMesh();
        mesh.SetVertices(_vertices);
        mesh.SetUVs(0, _uvs);
        mesh.SetTriangles(_triangles, 0);
        mesh.RecalculateNormals();
        _mesh = mesh;
        return mesh;
    }

    private void Add(int x, int y, int z)
    {
        _triangles.Add(x);
        _triangles.Add(y);
        _triangles.Add(z);
    }

    /// <summary>Moves the vertex at a flat index (plus the offset) and uploads all vertices again.</summary>
    public void SetVerticesValue(int index, Vector3 position)
    {
        var mesh = RequireMesh();
        _vertices[index] = position + VerticesOffset;
        mesh.SetVertices(_vertices);
    }

    /// <summary>Moves the vertex in column x, row y.</summary>
    public void SetVerticesValue(int x, int y, Vector3 position) => SetVerticesValue(GetIndex(x, y), position);

    /// <summary>Changes the texture coordinate at a flat index and uploads channel 0 again.</summary>
    public void SetUvValue(int index, Vector2 uvValue)
    {
        var mesh = RequireMesh();
        _uvs[index] = uvValue;
        mesh.SetUVs(0, _uvs);
    }

    /// <summary>Changes the texture coordinate in column x, row y.</summary>
    public void SetUvValue(int x, int y, Vector2 uvValue) => SetUvValue(GetIndex(x, y), uvValue);

    private int GetIndex(int x, int y)
    {
        var columns = _originalVertices ?? throw NoMesh();
        int index = y;
        for (int c = 0; c < x; c++) index += columns[c].Count;
        return index;
    }

    private EngineMesh RequireMesh() => _mesh ?? throw NoMesh();

    private static InvalidOperationException NoMesh() => new("MeshQuad has no mesh yet: call Create first.");
}
