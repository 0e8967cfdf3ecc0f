/*
 * Checks how MeshQuad turns columns of points into one mesh, including columns of unequal length.
 * Columns and Uvs generate inputs whose values encode column and row, so a misplaced vertex is
 * easy to recognise. Create has to run before the setters, which then write to the mesh it
 * returned last.
 */
using System.Numerics;
using Vantor.Utils.Mesh;

namespace Utils.Tests.Mesh;

public sealed class MeshQuadTests
{
    /// <summary>
    /// The column becomes x and the row becomes y, so entry (1, 2) is the point (1, 2, 0).
    /// </summary>
    private static List<List<Vector3>> Columns(params int[] lengths) =>
        lengths.Select((n, c) => Enumerable.Range(0, n).Select(r => new Vector3(c, r, 0)).ToList()).ToList();

    private static List<List<Vector2>> Uvs(params int[] lengths) =>
        lengths.Select((n, c) => Enumerable.Range(0, n).Select(r => new Vector2(c / 10f, r / 10f)).ToList()).ToList();

    /// <summary>
    /// Pairs column lengths with the expected triangle indices. A vertex index is the total length
    /// of the earlier columns plus the row. For { 2, 3 }, column 0 holds vertices 0 and 1 and
    /// column 1 holds 2 to 4: the shared rows give 0 2 1 and 2 3 1, and the extra row is closed by
    /// 1 3 4. A lone column has no neighbour and gives no triangles, yet keeps its vertices.
    /// </summary>
    public static TheoryData<int[], int[]> Grids => new()
    {
        { new[] { 2, 2 }, new[] { 0, 2, 1, 2, 3, 1 } },
        { new[] { 2, 3 }, new[] { 0, 2, 1, 2, 3, 1, 1, 3, 4 } },
        { new[] { 3, 2 }, new[] { 0, 3, 1, 3, 4, 1, 1, 4, 2 } },
        { new[] { 3 }, Array.Empty<int>() },
        { new[] { 2, 2, 2 }, new[] { 0, 2, 1, 2, 3, 1, 2, 4, 3, 4, 5, 3 } },
        // Column 0 ends at row 0 while column 1 goes on: one triangle, then a fan around vertex 0.
        { new[] { 1, 3 }, new[] { 0, 1, 2, 0, 2, 3 } },
        // Column 1 ends at row 0: column 0's rest is closed against column 1's last vertex.
        { new[] { 3, 1 }, new[] { 0, 3, 1, 1, 3, 2 } },
        // An empty column is skipped.
        { new[] { 0, 2, 2 }, new[] { 0, 2, 1, 2, 3, 1 } },
        { Array.Empty<int>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Ragged_grids_give_the_triangle_table(int[] lengths, int[] triangles)
    {
        var mesh = new MeshQuad().Create(Columns(lengths), Uvs(lengths));
        Assert.Equal(triangles, mesh.GetTriangles(0));
        Assert.Equal(lengths.Sum(), mesh.VertexCount);
    }

    [Fact]
    public void Vertices_and_uvs_are_flattened_column_after_column_with_the_offset()
    {
        var builder = new MeshQuad { VerticesOffset = new Vector3(10, 0, 1) };
        var mesh = builder.Create(Columns(2, 3), Uvs(2, 3));
        Assert.Equal(new[] { new Vector3(10, 0, 1), new(10, 1, 1), new(11, 0, 1), new(11, 1, 1), new(11, 2, 1) }, mesh.Vertices);
        // Index 4 is column 1, row 2; the offset moves vertices and leaves uvs as given.
        Assert.Equal(new Vector2(0.1f, 0.2f), mesh.Uv[4]);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void Setters_address_flat_indices_by_column_and_row()
    {
        var builder = new MeshQuad();
        var mesh = builder.Create(Columns(3, 2), Uvs(3, 2));
        // Column 0 has three rows, so (1, 0) is flat index 3 and (0, 2) is flat index 2. The
        // writes show up in the mesh returned earlier, and the triangles stay as they were.
        builder.SetVerticesValue(1, 0, new Vector3(5, 5, 5));
        builder.SetUvValue(0, 2, new Vector2(9, 9));
        Assert.Equal(new Vector3(5, 5, 5), mesh.Vertices[3]);
        Assert.Equal(new Vector2(9, 9), mesh.Uv[2]);
        builder.SetVerticesValue(4, Vector3.One);
        Assert.Equal(Vector3.One, mesh.Vertices[4]);
        Assert.Equal(new[] { 0, 3, 1, 3, 4, 1, 1, 4, 2 }, mesh.GetTriangles(0));
    }

    [Fact]
    public void Setters_before_create_and_short_uv_columns_fail()
    {
        Assert.Throws<InvalidOperationException>(() => new MeshQuad().SetVerticesValue(0, Vector3.Zero));
        Assert.Throws<InvalidOperationException>(() => new MeshQuad().SetUvValue(0, 0, Vector2.Zero));
        // Uv columns must be at least as long as their vertex columns; here column 1 has two
        // points but one uv.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshQuad().Create(Columns(2, 2), Uvs(2, 1)));
        var builder = new MeshQuad();
        builder.Create(Columns(2), Uvs(2));
        // Two vertices allow indices 0 and 1, so 2 is the first one out of range.
        Assert.Throws<IndexOutOfRangeException>(() => builder.SetVerticesValue(2, Vector3.Zero));
    }

    [Fact]
    public void A_second_create_builds_a_new_mesh()
    {
        var builder = new MeshQuad();
        var first = builder.Create(Columns(2, 2), Uvs(2, 2));
        var second = builder.Create(Columns(1), Uvs(1));
        Assert.NotSame(first, second);
        Assert.Equal(4, first.VertexCount);
        // The setter now addresses the second mesh, and the first keeps its old vertex.
        builder.SetVerticesValue(0, Vector3.One);
        Assert.Equal(Vector3.One, second.Vertices[0]);
        Assert.Equal(Vector3.Zero, first.Vertices[0]);
    }
}
