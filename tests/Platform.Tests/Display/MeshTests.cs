/*
 * Checks Mesh as a container of vertices, texture coordinates and triangle indices: the normals it
 * computes, the independence of its copies, and its refusal of inconsistent data. The tests start
 * from the same Quad, whose vertices are set first because the indices and coordinates are checked
 * against their count.
 */
using System.Numerics;
using Platform.Engine.Display;

namespace Platform.Tests.Display;

public sealed class MeshTests
{
    private static Mesh Quad()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
        mesh.SetUVs(0, new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) });
        // Both triangles wind so that their normal is +z: for 0, 2, 1 the edges are (1, 0, 0) and
        // (0, 1, 0), whose cross product is (0, 0, 1).
        mesh.SetTriangles(new[] { 0, 2, 1, 2, 3, 1 }, 0);
        return mesh;
    }

    [Fact]
    public void A_flat_quad_gets_one_unit_normal_per_vertex_across_its_plane()
    {
        var mesh = Quad();
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, 1), n)); // (b - a) x (c - a) of each triangle
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.GetTriangles(0));
        Assert.Equal(4, mesh.Uv.Length);
    }

    [Fact]
    public void Copies_are_independent_and_a_lone_vertex_has_a_zero_normal()
    {
        var mesh = Quad();
        // A fifth vertex is added that no triangle uses, so nothing contributes to its normal; the
        // existing indices stay valid.
        mesh.SetVertices(mesh.Vertices.Append(new Vector3(5, 5, 5)).ToArray());
        mesh.RecalculateNormals();
        Assert.Equal(Vector3.Zero, mesh.Normals[4]);
        var copy = AssetObject.Copy(mesh);
        // With one vertex left the old indices would point past the end, so the copy drops its
        // triangles while the source keeps its five vertices.
        copy.SetVertices(new[] { Vector3.One });
        Assert.Equal(5, mesh.VertexCount);
        Assert.Empty(copy.Triangles);
    }

    /// <summary>
    /// Each row breaks one rule against a quad with 4 vertices, where the valid indices are 0 to 3.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadInput => new()
    {
        { "index past the vertices", m => m.SetTriangles(new[] { 0, 1, 4 }, 0) },
        { "indices not in threes", m => m.SetTriangles(new[] { 0, 1 }, 0) },
        { "negative index", m => m.SetTriangles(new[] { 0, 1, -1 }, 0) },
        { "another sub-mesh", m => m.SetTriangles(new[] { 0, 1, 2 }, 1) },
        { "texture coordinates for fewer vertices", m => m.SetUVs(0, new[] { Vector2.Zero }) },
        { "another UV channel", m => m.SetUVs(1, new Vector2[4]) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_mesh_data_is_refused_and_the_mesh_keeps_its_data(string what, Action<Mesh> act)
    {
        var mesh = Quad();
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the rows may
        // differ in the exact type.
        Assert.ThrowsAny<ArgumentException>(() => act(mesh));
        Assert.True(mesh.GetTriangles(0).Length == 6 && mesh.Uv.Length == 4, what);
    }
}
