/*
 * Builds a small hall out of box colliders, bakes its navigation mesh from them and walks an agent
 * round the wall. Box makes the objects, CollectAll turns the suitable colliders into bake
 * sources, and Bake must come before the mesh is sampled or the guard is sent off. The test then
 * runs frames until the guard arrives, watching that it does not cut through the wall.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Integration;

/// <summary>A building's colliders baked into the navigation mesh its guards walk on.</summary>
public sealed class NavFromCollidersTests
{
    [Fact]
    public void Floors_are_walked_on_walls_are_walked_round_and_moving_bodies_are_ignored()
    {
        using var host = new HeadlessHost(new SceneList().Add("Hall", _ => { }));
        host.Start(0);
        World world = host.World;
        // Centred at -0.25 and 0.5 thick, the floor has its top at y = 0, the height of the points
        // sampled and walked to.
        Box(world, "Floor", new Vector3(0f, -0.25f, 0f), new Vector3(20f, 0.5f, 20f), layer: 0);
        Box(world, "Wall", new Vector3(0f, 1.25f, 0f), new Vector3(8f, 2.5f, 0.4f), layer: 9);
        // A crate resting where the path would go: dynamic, so it must not cut the mesh.
        Box(world, "Crate", new Vector3(0f, 0.5f, -6f), new Vector3(1f, 1f, 1f), layer: 0).AddComponent<Rigidbody>();
        // A trigger zone is invisible to walking.
        Box(world, "Noise", new Vector3(0f, 1f, 5f), new Vector3(3f, 2f, 3f), layer: 0).GetComponent<BoxCollider>()!.IsTrigger = true;

        List<NavMeshBuildSource> sources = NavMeshColliderSources.CollectAll(world);
        // Four boxes exist but only floor and wall are taken. The width of 8 in the next check
        // picks out the wall.
        Assert.Equal(2, sources.Count);
        Assert.Contains(sources, s => s.Kind == NavMeshSourceKind.Obstacle && s.Size.X == 8f);
        world.Navigation.Bake(sources, new NavMeshBuildSettings { AgentRadius = 0.4f });

        // The search distance is kept at 0.05 because walkable ground starts 0.6 from the wall's
        // middle: 0.2 of half thickness plus the 0.4 radius. The second point lies inside the
        // trigger zone, so finding it shows that the zone cut nothing.
        Assert.False(world.Navigation.SamplePosition(new Vector3(0f, 0f, 0f), out NavMeshHit inWall, 0.05f), $"inside the wall at {inWall.Position}");
        Assert.True(world.Navigation.SamplePosition(new Vector3(0f, 0f, 5f), out _, 0.05f));

        SceneObject guard = world.CreateObject("Guard");
        guard.Transform.Position = new Vector3(0f, 0f, -4f);
        NavMeshAgent agent = guard.AddComponent<NavMeshAgent>();
        agent.Radius = 0.4f;
        agent.Speed = 3f;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 4f)));

        bool crossedWall = false;
        // The frame limit ends the loop if the guard gets stuck, and the range check below then
        // fails.
        for (int i = 0; i < 600 && Vector3.Distance(guard.Transform.Position, new Vector3(0f, 0f, 4f)) > 0.3f; i++)
        {
            host.RunFrame();
            Vector3 p = guard.Transform.Position;
            // The wall covers x from -4 to 4 and z from -0.2 to 0.2. One frame inside it is enough
            // to keep the flag set.
            crossedWall |= MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 0.2f;
        }

        Assert.InRange(Vector3.Distance(guard.Transform.Position, new Vector3(0f, 0f, 4f)), 0f, 0.3f);
        Assert.False(crossedWall);
    }

    /// <summary>
    /// Returns the object so that the caller can add a body or turn the collider into a trigger
    /// before the sources are collected.
    /// </summary>
    private static SceneObject Box(World world, string name, Vector3 center, Vector3 size, int layer)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}
