using System.Numerics;

namespace Verdict.Engine.Tests.Navigation;

/// <summary>
/// A planner that keeps its own mesh bakes it again whenever a door opens or something breaks:
/// baked again in place, the mesh answers exactly as a fresh bake of the same boxes, and once
/// warm the bake allocates nothing.
/// </summary>
public sealed class NavMeshRebakeTests
{
    private static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.4f, CellSize = 0.2f };

    private static readonly Vector3 South = new(0f, 0f, -5f);
    private static readonly Vector3 North = new(0f, 0f, 5f);

    // A wall across the floor from x = -10 to 10 along z = 0: the two halves are apart.
    private static NavMeshBuildSource[] Shut() => [NavTestScene.Floor(), NavTestScene.Wall(0f, 0f, 20f, 0.2f)];

    // The same wall with a doorway of 2 m at x = 4.
    private static NavMeshBuildSource[] Open() => [NavTestScene.Floor(), NavTestScene.Wall(-3f, 0f, 14f, 0.2f), NavTestScene.Wall(7.5f, 0f, 5f, 0.2f)];

    // A smaller building: another grid size.
    private static NavMeshBuildSource[] Small() => [NavTestScene.Floor(8f), NavTestScene.Wall(0f, 1f, 4f, 0.2f)];

    public static TheoryData<string, string> Changes => new()
    {
        { "shut", "open" },
        { "open", "shut" },
        { "open", "small" },
        { "small", "open" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_mesh_baked_again_answers_as_a_fresh_bake_of_the_new_boxes(string before, string after)
    {
        NavMeshData mesh = NavMesh.Bake(Sources(before), Settings);
        mesh.Rebake(Sources(after));
        NavMeshData fresh = NavMesh.Bake(Sources(after), Settings);

        AssertSame(fresh, mesh);
    }

    [Fact]
    public void Baked_again_and_again_the_mesh_keeps_following_the_door()
    {
        NavMeshData mesh = NavMesh.Bake(Shut(), Settings);
        var path = new NavMeshPath();
        for (int round = 0; round < 3; round++)
        {
            mesh.Rebake(Open());
            Assert.True(mesh.CalculatePath(South, North, path));
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            AssertSame(NavMesh.Bake(Open(), Settings), mesh);

            mesh.Rebake(Shut());
            Assert.True(mesh.CalculatePath(South, North, path));
            Assert.Equal(NavMeshPathStatus.Partial, path.Status);
            AssertSame(NavMesh.Bake(Shut(), Settings), mesh);
        }
    }

    [Fact]
    public void Once_warm_baking_again_and_finding_paths_allocate_nothing()
    {
        NavMeshData mesh = NavMesh.Bake(Shut(), Settings);
        NavMeshBuildSource[] open = Open();
        NavMeshBuildSource[] shut = Shut();
        var path = new NavMeshPath();

        // The first rounds make the spare grid and the query buffers.
        for (int i = 0; i < 2; i++)
        {
            mesh.Rebake(open);
            mesh.CalculatePath(South, North, path);
            mesh.Rebake(shut);
            mesh.CalculatePath(South, North, path);
        }

        // The two meshes differ in their number of areas too (one, then two).
        long before = GC.GetAllocatedBytesForCurrentThread();
        mesh.Rebake(open);
        mesh.CalculatePath(South, North, path);
        mesh.Rebake(shut);
        mesh.CalculatePath(South, North, path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_bake_refused_for_a_bad_source_leaves_the_mesh_as_it_was()
    {
        NavMeshData mesh = NavMesh.Bake(Shut(), Settings);
        mesh.Rebake(Open());
        mesh.Rebake(Shut());

        // The spare grid is now the open one: a refused bake must not leave it in the mesh's place.
        Assert.Throws<ArgumentException>(() => mesh.Rebake([NavTestScene.Floor(), default]));

        AssertSame(NavMesh.Bake(Shut(), Settings), mesh);
    }

    private static NavMeshBuildSource[] Sources(string name) => name switch
    {
        "shut" => Shut(),
        "open" => Open(),
        _ => Small(),
    };

    private static void AssertSame(NavMeshData expected, NavMeshData actual)
    {
        Assert.Equal(expected.CellCountX, actual.CellCountX);
        Assert.Equal(expected.CellCountZ, actual.CellCountZ);
        Assert.Equal(expected.Origin, actual.Origin);
        Assert.Equal(expected.WalkableCellCount, actual.WalkableCellCount);
        Assert.Equal(expected.AreaCount, actual.AreaCount);
        for (int z = 0; z < expected.CellCountZ; z++)
        {
            for (int x = 0; x < expected.CellCountX; x++)
            {
                Assert.True(expected.IsCellWalkable(x, z) == actual.IsCellWalkable(x, z), $"cell ({x},{z}) differs");
            }
        }

        // Paths walk the run tables and the areas, not only the cells.
        var want = new NavMeshPath();
        var got = new NavMeshPath();
        Vector3[] ends = [South, North, new Vector3(-3f, 0f, 2f), new Vector3(3.5f, 0f, -0.5f), new Vector3(8f, 0f, 8f)];
        foreach (Vector3 from in ends)
        {
            foreach (Vector3 to in ends)
            {
                Assert.Equal(expected.CalculatePath(from, to, want), actual.CalculatePath(from, to, got));
                Assert.Equal(want.Status, got.Status);
                Assert.Equal(want.Corners.ToArray(), got.Corners.ToArray());
            }
        }
    }
}
