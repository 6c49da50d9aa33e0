/*
 * Meshes are built from vertex and index arrays to check validation, derived values and drawing.
 * Vertices go in first, because triangles and attributes are checked against the vertex count at
 * the time of the call. Once triangles exist, the vertices cannot shrink below the highest index
 * in use until Clear is called. Refused input throws an ArgumentException.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Rendering;

/// <summary>Meshes made in code: what they accept, what they refuse and what they compute.</summary>
public sealed class MeshTests
{
    /// <summary>
    /// A unit square in the XY plane; its four corners make 0 to 3 the valid triangle indexes.
    /// </summary>
    private static readonly Vector3[] Square = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)];

    /// <summary>
    /// With four vertices, 4 is the first index past the end, and the message gives its position
    /// and then its value. In the third case each index is valid, but four of them do not divide
    /// into threes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 }, "triangle index 2 is 4")]
    [InlineData(new[] { 0, -1, 2 }, "triangle index 1 is -1")]
    [InlineData(new[] { 0, 1, 2, 3 }, "not a whole number of triangles")]
    public void Triangles_outside_the_vertices_are_refused_with_the_offending_index(int[] triangles, string message)
    {
        var mesh = new Mesh("Fan");
        mesh.SetVertices(Square);

        var error = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(triangles));

        Assert.Contains("'Fan'", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // A refused call leaves no indexes behind, not even the valid ones before the bad one.
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void Attributes_come_one_per_vertex_or_not_at_all()
    {
        var mesh = new Mesh("Card");
        mesh.SetVertices(Square);

        Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vector3[3]));
        Assert.Throws<ArgumentException>(() => mesh.SetUVs(new Vector2[5]));
        Assert.Throws<ArgumentException>(() => mesh.SetColors(new Color[1]));
        mesh.SetColors(new Color[4]);
        // An empty list is the "not at all" case: it is accepted where 3, 5 or 1 entries for four
        // vertices are not.
        mesh.SetUVs([]);
        Assert.Equal(4, mesh.Colors.Length);
        Assert.Equal(0, mesh.UVs.Length);
    }

    [Fact]
    public void Shrinking_below_what_the_triangles_use_asks_for_a_clear_first()
    {
        var mesh = new Mesh("Fan");
        mesh.SetVertices(Square);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);

        // Three vertices leave only indexes 0 to 2, but the second triangle uses 3. Clear drops
        // the triangles, so the same call then succeeds.
        var error = Assert.Throws<ArgumentException>(() => mesh.SetVertices(Square.AsSpan(0, 3)));
        Assert.Contains("Clear()", error.Message, StringComparison.Ordinal);

        mesh.Clear();
        mesh.SetVertices(Square.AsSpan(0, 3));
        mesh.SetTriangles([0, 1, 2]);
        Assert.Equal(1, mesh.TriangleCount);
    }

    [Fact]
    public void Too_many_or_broken_vertices_are_refused()
    {
        var mesh = new Mesh("Cloud");

        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[Mesh.MaxVertices + 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero, new Vector3(float.NaN, 0f, 0f)]));
    }

    [Fact]
    public void Bounds_follow_the_vertices_and_every_change_bumps_the_version()
    {
        var mesh = new Mesh("Fan");
        int v0 = mesh.Version;
        mesh.SetVertices([new(-2f, 0f, 1f), new(3f, 0.5f, 4f), new(0f, -1f, 0f)]);
        int v1 = mesh.Version;
        mesh.SetTriangles([0, 1, 2]);

        // The bounds are taken axis by axis: the minimum has its X from the first vertex and its Y
        // and Z from the third.
        Assert.Equal(new Vector3(-2f, -1f, 0f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3f, 0.5f, 4f), mesh.Bounds.Max);
        Assert.True(v1 > v0);
        Assert.True(mesh.Version > v1);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_the_clockwise_front()
    {
        var mesh = new Mesh("Floor tile");
        // Clockwise seen from above (+X right, +Z up the page): the front faces up.
        mesh.SetVertices([new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, 0f)]);
        // For the first triangle the edges (0, 0, 1) and (1, 0, 1) have the cross product (0, 1,
        // 0), which is up. The second lies in the same plane, so the shared corners get the same
        // normal.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);

        mesh.RecalculateNormals();

        Assert.All(mesh.Normals.ToArray(), n => RenderScene.Near(Vector3.UnitY, n, 1e-5f));
    }

    [Fact]
    public void A_renderer_draws_its_mesh_instead_of_its_shape()
    {
        using Hosting.HeadlessHost host = RenderScene.Host();
        var mesh = new Mesh("Fan");
        mesh.SetVertices(Square);
        mesh.SetTriangles([0, 1, 2]);
        MeshRenderer r = host.Shape("Fan", new Vector3(0f, 0f, 5f), Color.White);
        r.Mesh = mesh;

        host.RunFrame();

        Assert.Same(mesh, Assert.Single(host.Renderer.LastMeshes).Mesh);
        Bounds world = r.Bounds;
        // The mesh's own centre is (0.5, 0.5, 0); the object's position adds the 5 in Z.
        RenderScene.Near(new Vector3(0.5f, 0.5f, 5f), world.Center);
    }
}
