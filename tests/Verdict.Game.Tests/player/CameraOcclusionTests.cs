using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.player;
using static Verdict.Game.Tests.flow.FlowFixture;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>The follow camera keeps the agent in sight: walls in front of him are cut away, eased, and never the floor.</summary>
public sealed class CameraOcclusionTests
{
    private const float Frame = 1f / 60f;

    // The buildings' layers and wall height.
    private const int FloorLayer = 0;
    private const int OuterWallLayer = 9;
    private const int InnerWallLayer = 10;
    private const int FixtureLayer = 14;
    private const float WallHeight = 2.2f;

    /// <summary>The agent's feet in the yard; the camera trails 4 m behind him along −X, 5 m up.</summary>
    private static readonly Vector3 AgentStart = new(0f, 0f, 0f);

    [Fact]
    public void A_wall_between_camera_and_agent_fades_within_a_second_while_a_wall_elsewhere_and_the_floor_stay_whole()
    {
        using HeadlessHost host = Yard(out CameraOcclusion occlusion, out _);
        Vector3 crossing = SightCrossing(host, occlusion, "NearWall");

        float start = (float)host.World.Clock.GameTime;
        Assert.True(host.RunUntil(() => occlusion.FadeAt(crossing) < 0.2f, 1f), $"the wall in front still shows at {occlusion.FadeAt(crossing)}");
        float took = (float)host.World.Clock.GameTime - start;
        // Faded, not popped: it takes some frames to go.
        Assert.True(took > 0.1f, $"the wall vanished in {took} s");
        host.RunSeconds(0.5f);

        Assert.True(occlusion.IsBlocked);
        Assert.Equal(1f, occlusion.FadeAt(Centre(host, "FarWall")));
        // The floor at his feet, and the floor between him and the camera, which the cone passes over.
        Assert.Equal(1f, occlusion.FadeAt(AgentStart + new Vector3(0f, 0.05f, 0f)));
        Assert.Equal(1f, occlusion.FadeAt(AgentStart + new Vector3(-0.6f, 0f, 0f)));
        // What the renderer is given this frame: the same cone, at full strength.
        SeeThrough drawn = host.Renderer.LastCamera!.Value.SeeThrough;
        Assert.True(drawn.Strength > 0.99f && drawn.Radius > 0.5f, $"the frame's cut is {drawn}");
    }

    [Fact]
    public void The_wall_comes_back_gently_once_the_agent_walks_away_from_it()
    {
        using HeadlessHost host = Yard(out CameraOcclusion occlusion, out SceneObject agent);
        Vector3 crossing = SightCrossing(host, occlusion, "NearWall");
        host.RunSeconds(1f);
        Assert.True(occlusion.FadeAt(crossing) < 0.05f);

        // Out into the open yard, far from both walls: the camera follows, and the cut eases out.
        Vector3 away = AgentStart + new Vector3(0f, 0f, -12f);
        agent.Transform.Position = away;
        host.RunFrame();
        Assert.False(occlusion.IsBlocked);
        Assert.True(occlusion.Strength > 0.8f, $"the cut dropped at once to {occlusion.Strength}");

        Assert.True(host.RunUntil(() => occlusion.Strength == 0f, 1f), $"the cut is still at {occlusion.Strength}");
        Assert.False(host.Renderer.LastCamera!.Value.SeeThrough.IsActive);

        // Back behind the wall: it fades again.
        agent.Transform.Position = AgentStart;
        Assert.True(host.RunUntil(() => occlusion.FadeAt(crossing) < 0.2f, 1f));
    }

    [Fact]
    public void The_agents_parts_show_a_silhouette_and_the_walls_do_not()
    {
        using HeadlessHost host = Yard(out CameraOcclusion occlusion, out SceneObject agent);
        host.RunFrame();

        MeshRenderer part = agent.GetComponentsInChildren<MeshRenderer>().Single();
        MeshDraw body = Assert.Single(host.Renderer.LastMeshes, d => d.Source == part);
        Assert.Equal(occlusion.silhouetteColor, body.Silhouette);
        Assert.All(host.Renderer.LastMeshes.Where(d => d.IsStatic), d => Assert.Equal(0f, d.Silhouette.A));
    }

    [Fact]
    public void Keeping_the_agent_in_sight_allocates_nothing_frame_to_frame()
    {
        using HeadlessHost host = Yard(out CameraOcclusion occlusion, out SceneObject agent);
        host.RunSeconds(0.5f);
        Assert.True(occlusion.IsBlocked);
        // Walking along behind the wall, the cut following him.
        int quiet = Allocations.QuietStretches(4, () =>
        {
            for (int i = 0; i < 15; i++)
            {
                agent.Transform.Position += new Vector3(0f, 0f, 0.02f);
                host.RunFrame();
            }
        });
        Assert.True(quiet >= 3, $"only {quiet} of 4 stretches allocated nothing");
    }

    [Fact]
    public void In_a_real_building_the_outer_wall_in_front_of_the_agent_is_cut_away()
    {
        using HeadlessHost host = Playing();
        SceneObject player = host.Player();
        CameraOcclusion occlusion = Refs.playerData.playerCamera.GetComponent<CameraOcclusion>()!;

        // Just inside the west outer wall, south of the entrance lift's doorway: the camera stands
        // outside the building, and the wall is as high as his chest seen from there.
        Vector3 from = player.Transform.Position + new Vector3(0f, 1f, -1.6f);
        int outer = LayerMask.Of(OuterWallLayer);
        Assert.True(host.World.Physics.Raycast(from, Vector3.UnitX, out RaycastHit wall, 6f, outer));
        var spot = new Vector3(wall.Collider!.Bounds.Max.X + 0.6f, player.Transform.Position.Y, from.Z);
        Rigidbody body = player.GetComponent<Rigidbody>()!;
        body.Position = spot;
        player.Transform.Position = spot;
        host.RunSeconds(1f);

        Vector3 eye = occlusion.Transform.Position;
        Vector3 chest = player.Transform.Position + new Vector3(0f, 1f, 0f);
        Assert.True(host.World.Physics.Raycast(eye, Vector3.Normalize(chest - eye), out RaycastHit crossing, Vector3.Distance(eye, chest), outer),
            "the outer wall does not stand between the camera and the agent here");
        Assert.True(occlusion.IsBlocked);
        Assert.True(occlusion.FadeAt(crossing.Point) < 0.05f, $"the wall in front of him still shows at {occlusion.FadeAt(crossing.Point)}");
        Assert.Equal(1f, occlusion.FadeAt(player.Transform.Position + new Vector3(0f, 0.02f, 0f)));
    }

    /// <summary>Where the line from the camera to the agent's chest meets the named wall's face.</summary>
    private static Vector3 SightCrossing(HeadlessHost host, CameraOcclusion occlusion, string wall)
    {
        host.RunFrame();
        Vector3 eye = occlusion.Transform.Position;
        Vector3 chest = occlusion.target!.Position + new Vector3(0f, 1f, 0f);
        Assert.True(host.World.Physics.Raycast(eye, Vector3.Normalize(chest - eye), out RaycastHit hit, Vector3.Distance(eye, chest), LayerMask.Of(OuterWallLayer)));
        Assert.Equal(wall, hit.Collider!.SceneObject.Name);
        return hit.Point;
    }

    private static Vector3 Centre(HeadlessHost host, string name) => host.World.Find(name)!.GetComponent<MeshRenderer>()!.Bounds.Center;

    /// <summary>
    /// A floor, an agent standing 0.6 m behind a wall as high as a building's (the camera trails
    /// outside it, as beside an outer wall), another wall 8 m off to his side, and the game camera
    /// with its occlusion wired as the gameplay scene wires it.
    /// </summary>
    private static HeadlessHost Yard(out CameraOcclusion occlusion, out SceneObject agent)
    {
        CameraOcclusion? made = null;
        SceneObject? madeAgent = null;
        var host = new HeadlessHost(new SceneList().Add("Yard", world =>
        {
            SceneObject floor = Box(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), FloorLayer);
            floor.GetComponent<MeshRenderer>()!.IsStatic = true;
            float wallX = AgentStart.X - 0.6f - 0.15f;
            Box(world, "NearWall", new Vector3(wallX, WallHeight / 2f, 0f), new Vector3(0.3f, WallHeight, 4f), OuterWallLayer);
            Box(world, "FarWall", new Vector3(wallX, WallHeight / 2f, 8f), new Vector3(0.3f, WallHeight, 4f), OuterWallLayer);

            madeAgent = world.CreateObject("Agent");
            madeAgent.Transform.Position = AgentStart;
            SceneObject part = world.CreateObject("Body", madeAgent.Transform);
            part.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            part.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Capsule;

            SceneObject cameraObject = world.CreateObject("PlayerCamera");
            cameraObject.AddComponent<Camera>();
            cameraObject.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
            cameraObject.Transform.Position = AgentStart + new Vector3(-4f, 5f, 0f);
            CameraFollowScript follow = cameraObject.AddComponent<CameraFollowScript>();
            follow.target = madeAgent.Transform;
            follow.changeAngle = 1f;
            made = cameraObject.AddComponent<CameraOcclusion>();
            made.target = madeAgent.Transform;
            made.occluderMask = LayerMask.Of(OuterWallLayer, InnerWallLayer, FixtureLayer);
        }), frameSeconds: Frame);
        host.Start(0);
        occlusion = made!;
        agent = madeAgent!;
        return host;
    }

    private static SceneObject Box(World world, string name, Vector3 at, Vector3 size, int layer)
    {
        SceneObject box = world.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = at;
        box.Transform.LocalScale = size;
        box.AddComponent<BoxCollider>();
        MeshRenderer r = box.AddComponent<MeshRenderer>();
        r.IsStatic = true;
        return box;
    }
}
