/*
 * Walks navigation agents through small baked worlds and checks their paths, their movement and
 * how they fail. Most tests build a world from a floor and perhaps walls, set a destination,
 * advance it with world.Step and compare the agent with distances worked out from the layout. A
 * request is only pending until the agent update inside Step, which runs after Update and before
 * LateUpdate and plans the path. PendingProbe sits on the agent's object to observe that order
 * from within a step.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Navigation;

/// <summary>Agents walking real worlds: planning, arrival, stopping, the position and rotation switches, failure cases.</summary>
public sealed class NavMeshAgentTests
{
    /// <summary>
    /// The bake radius is also the clearance the tests expect: an agent's centre must stay 0.4 m
    /// from a wall's face.
    /// </summary>
    private static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.4f };
    /// <summary>
    /// Centred on the origin, 12 m long in x and 0.2 m thick, so its faces are at z = -0.1 and 0.1
    /// and the way round leads past x = 6 or -6.
    /// </summary>
    private static readonly NavMeshBuildSource MiddleWall = NavTestScene.Wall(0f, 0f, 12f, 0.2f);

    /// <summary>
    /// Makes a fresh world for each caller, who must dispose of it.
    /// </summary>
    private static World WallWorld() => NavTestScene.WorldWith([NavTestScene.Floor(), MiddleWall], Settings);

    [Fact]
    public void AgentWalksRoundAWallToATargetBehindIt()
    {
        using World world = WallWorld();
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(0f, 0f, -4f));
        var target = new Vector3(0f, 0f, 4f);
        NavMeshData mesh = world.Navigation.Mesh!;

        Assert.True(agent.SetDestination(target));
        // Infinity lets the first comparison pass whatever length the planned path has.
        float previousRemaining = float.PositiveInfinity;
        int frames = 0;
        // The step has to come before the HasPath test, since the path is not there until the
        // first step has planned it. A plain while loop would end at once.
        do
        {
            world.Step(NavTestScene.Dt);
            frames++;
            Vector3 p = agent.Transform.Position;
            Assert.True(mesh.IsWalkable(p), $"frame {frames}: {p} is off the walkable area");
            // The small tolerance allows for rounding when the agent slides along the edge of the
            // mesh, exactly 0.4 m from the wall.
            Assert.True(NavTestScene.FlatDistance(MiddleWall, p) >= Settings.AgentRadius - 1e-3f, $"frame {frames}: {p} is inside the wall's clearance");
            Assert.True(agent.RemainingDistance <= previousRemaining + 1e-3f, $"frame {frames}: remaining distance grew from {previousRemaining} to {agent.RemainingDistance}");
            previousRemaining = agent.RemainingDistance;
        }
        while (agent.HasPath && frames < 1200);

        // Steps are 1/60 s, so this allows eight seconds. The limit of 1200 in the loop only stops
        // an agent that does not arrive.
        Assert.True(frames < 60 * 8, $"took {frames} frames");
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(target, agent.Transform.Position) < 0.01f, $"stopped at {agent.Transform.Position} after {frames} frames");
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.PathPending);

        // It stays put afterwards.
        world.Step(NavTestScene.Dt);
        Assert.True(Vector3.Distance(target, agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void PathIsPendingFromTheRequestUntilTheNextAgentUpdate()
    {
        using World world = WallWorld();
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(0f, 0f, -4f));

        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 4f)));
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        // Without a path yet, the remaining distance is the straight line from z = -4 to z = 4,
        // through the wall.
        Assert.Equal(8f, agent.RemainingDistance, 3);

        world.Step(NavTestScene.Dt);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        // Now it is the planned way: about 7.3 m to the wall's end, 1 m past it and 7.3 m back,
        // some 15.6 m in all.
        Assert.InRange(agent.RemainingDistance, 14f, 17f);

        // Asking again keeps the old path while the new one is pending.
        float before = agent.RemainingDistance;
        Assert.True(agent.SetDestination(new Vector3(1f, 0f, 4f)));
        Assert.True(agent.PathPending);
        Assert.True(agent.HasPath);
        // The old path still counts until the next step, so the distance must not fall back to the
        // straight line.
        Assert.Equal(before, agent.RemainingDistance);
        world.Step(NavTestScene.Dt);
        Assert.False(agent.PathPending);
        Assert.Equal(new Vector3(1f, 0f, 4f), agent.Destination);

        // A request made in Update is planned in the same frame, after Update.
        PendingProbe probe = agent.SceneObject.AddComponent<PendingProbe>();
        // Must be set before the step, because the probe sends the agent off in its first Update.
        probe.Target = new Vector3(-2f, 0f, 4f);
        world.Step(NavTestScene.Dt);
        Assert.True(probe.PendingInUpdate);
        Assert.False(probe.PendingInLateUpdate);
        Assert.Equal(probe.Target, agent.Destination);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.75f)]
    [InlineData(2f)]
    public void AgentStopsWithinTheStoppingDistanceWithoutOvershooting(float stoppingDistance)
    {
        using World world = NavTestScene.WorldWith([NavTestScene.Floor()], Settings);
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(-6f, 0f, 0f));
        agent.StoppingDistance = stoppingDistance;
        agent.Speed = 4f;
        agent.SetDestination(new Vector3(6f, 0f, 0f));

        for (int i = 0; i < 60 * 6; i++)
        {
            world.Step(NavTestScene.Dt);
            // Checked after each step, as an agent that overshot and came back would look right at
            // the end.
            Assert.True(agent.Transform.Position.X <= 6f + 1e-4f, $"overshot to {agent.Transform.Position}");
        }

        float left = 6f - agent.Transform.Position.X;
        // For a stopping distance of 0.75 the agent must rest between 0.55 and 0.76 m from the
        // target. For 0 the range is 0 to 0.01 m.
        Assert.InRange(left, MathF.Max(0f, stoppingDistance - 0.2f), stoppingDistance + 0.01f);
        Assert.True(agent.Velocity.Length() < 0.05f);
        Assert.True(agent.RemainingDistance <= stoppingDistance + 0.01f);
        // Only an agent that goes right up to its target drops the path. One that stops short
        // keeps it.
        Assert.Equal(stoppingDistance == 0f, !agent.HasPath);
    }

    [Fact]
    public void WithUpdatePositionOffTheTransformStaysWhileTheSimulationWalks()
    {
        using World world = NavTestScene.WorldWith([NavTestScene.Floor()], Settings);
        var start = new Vector3(-6f, 0f, 0f);
        NavMeshAgent agent = NavTestScene.Agent(world, start);
        // The simulated agent now moves in NextPosition alone, and the transform is left for other
        // code to place.
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(6f, 0f, 0f));

        for (int i = 0; i < 60; i++)
        {
            world.Step(NavTestScene.Dt);
        }

        Assert.Equal(start, agent.Transform.Position);
        Assert.True(agent.NextPosition.X > start.X + 1f);
        Assert.True(agent.Velocity.X > 1f);
        Assert.True(agent.DesiredVelocity.X > 1f);
        Assert.True(agent.RemainingDistance < 11f);

        // Switching it back on brings the transform to the simulated position.
        agent.UpdatePosition = true;
        // Read before the step, because the step also walks the agent on a little. That is why the
        // transform is only expected near this point, while it must equal the new NextPosition
        // exactly.
        Vector3 simulated = agent.NextPosition;
        world.Step(NavTestScene.Dt);
        Assert.True(Vector3.Distance(agent.Transform.Position, simulated) < 0.1f);
        Assert.Equal(agent.NextPosition, agent.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RotationFollowsTheMovementOnlyWhenAsked(bool updateRotation)
    {
        using World world = NavTestScene.WorldWith([NavTestScene.Floor()], Settings);
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(-6f, 0f, 0f));
        agent.UpdateRotation = updateRotation;
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(6f, 0f, 0f));

        // 0.5 s at 90°/s turns 45° of the 90° needed to face +X.
        for (int i = 0; i < 30; i++)
        {
            world.Step(NavTestScene.Dt);
        }

        float yaw = agent.Transform.EulerAngles.Y;
        if (updateRotation)
        {
            // A step turns 1.5°, so the range leaves room for a few steps lost at the start and
            // for less than one too many. Another second is ample for the rest, and the agent must
            // then stop at 90° and not swing past it.
            Assert.InRange(yaw, 40f, 46f);
            for (int i = 0; i < 60; i++)
            {
                world.Step(NavTestScene.Dt);
            }

            Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
        }
        else
        {
            Assert.Equal(0f, yaw, 3);
        }
    }

    [Fact]
    public void TargetInAClosedRoomLeavesTheAgentOutsideItWithAPartialPath()
    {
        var sources = new List<NavMeshBuildSource> { NavTestScene.Floor() };
        sources.AddRange(NavTestScene.ClosedRoom(5f, 0f, 2f));
        using World world = NavTestScene.WorldWith(sources, Settings);
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(-6f, 0f, 0f));

        // True although the room cannot be entered: the target itself is walkable ground. That it
        // is cut off shows only in the path status, after planning.
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        for (int i = 0; i < 60 * 6; i++)
        {
            world.Step(NavTestScene.Dt);
            Vector3 p = agent.Transform.Position;
            // The room's outer faces are 2.2 m from its centre, so this square is the room with
            // its walls.
            Assert.False(MathF.Abs(p.X - 5f) < 2.2f && MathF.Abs(p.Z) < 2.2f, $"walked into the closed room at {p}");
        }

        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        // The near face is at x = 2.8, and 0.4 m of clearance puts the closest possible spot at
        // 2.4. The agent may stop up to 0.3 m short of it.
        Assert.InRange(agent.Transform.Position.X, 2.8f - Settings.AgentRadius - 0.3f, 2.8f - Settings.AgentRadius);
        // The distance is measured to the end of the partial path and not to the target, so it
        // reaches 0 outside the room.
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void NoWalkablePointMeansNoPathAndNothingThrows()
    {
        using World world = WallWorld();
        var start = new Vector3(0f, 0f, -4f);
        NavMeshAgent agent = NavTestScene.Agent(world, start);
        world.Step(NavTestScene.Dt);

        // A destination far off the building.
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 40f)));
        // A refused destination leaves nothing pending, and the next step does not move the agent.
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.Invalid, agent.PathStatus);
        world.Step(NavTestScene.Dt);
        Assert.Equal(start, agent.Transform.Position);

        // An agent nowhere near the mesh is not on it and cannot be sent anywhere.
        NavMeshAgent lost = NavTestScene.Agent(world, new Vector3(50f, 0f, 50f), "Lost");
        world.Step(NavTestScene.Dt);
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(start));
        // A warp with no walkable ground near its goal is refused as well, and the agent must stay
        // where it was put.
        Assert.False(lost.Warp(new Vector3(60f, 0f, 60f)));
        world.Step(NavTestScene.Dt);
        Assert.Equal(new Vector3(50f, 0f, 50f), lost.Transform.Position);

        // A world without any mesh.
        using var bare = new World { StrictMode = true };
        NavMeshAgent alone = NavTestScene.Agent(bare, Vector3.Zero);
        Assert.False(alone.IsOnNavMesh);
        Assert.False(alone.SetDestination(Vector3.One));
        bare.Step(NavTestScene.Dt);
        // Bad arguments are told apart from unreachable places: they throw, where the calls above
        // return false.
        Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.AvoidancePriority = 100);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
    }

    [Fact]
    public void AgentMadeBeforeTheMeshIsPlacedOnceTheMeshArrives()
    {
        using var world = new World { StrictMode = true };
        // This spot is on the wall's face at z = 0.1. Once there is a mesh, the nearest walkable
        // ground is at z = 0.5, a move of 0.4 m, within the 0.6 allowed below.
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(0.2f, 0f, 0.1f));
        Assert.False(agent.IsOnNavMesh);

        var surface = world.CreateObject("Building").AddComponent<NavMeshSurface>();
        surface.Settings = Settings;
        surface.Sources.AddRange([NavTestScene.Floor(), MiddleWall]);
        surface.Build();
        // The agent is checked after a step, so that it has had an update in which to find the new
        // mesh.
        world.Step(NavTestScene.Dt);

        // It stood inside the wall's clearance and was moved to the nearest walkable spot.
        Assert.True(agent.IsOnNavMesh);
        Assert.True(NavTestScene.FlatDistance(MiddleWall, agent.Transform.Position) >= Settings.AgentRadius - 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0f, 0.1f), agent.Transform.Position) < 0.6f);
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 4f)));

        // Disabling the surface removes the mesh: agents drop their paths.
        surface.Enabled = false;
        Assert.Null(world.Navigation.Mesh);
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void WarpMovesToTheNearestWalkableSpotAndDropsThePath()
    {
        using World world = WallWorld();
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(0f, 0f, -4f));
        agent.SetDestination(new Vector3(0f, 0f, 4f));
        // Plans the path first, so that there is one for the warp to drop.
        world.Step(NavTestScene.Dt);

        // The goal is inside the wall but nearer its +Z face, so the agent must come out on that
        // side, at about z = 0.5. No step is run: the warp moves the transform itself.
        Assert.True(agent.Warp(new Vector3(3f, 0f, 0.05f)));

        Assert.False(agent.HasPath);
        Assert.Equal(agent.NextPosition, agent.Transform.Position);
        Assert.True(agent.Transform.Position.Z > 0.1f + Settings.AgentRadius - 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void WrittenVelocityDrivesTheAgentButNeverThroughAWall()
    {
        using World world = WallWorld();
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(3f, 0f, -4f));
        world.Step(NavTestScene.Dt);

        for (int i = 0; i < 60; i++)
        {
            // Written again before each step, with no destination set. 60 steps of 1/60 s at 2 m/s
            // carry the agent 2 m, from x = 3 to x = 5.
            agent.Velocity = new Vector3(2f, 0f, 0f);
            world.Step(NavTestScene.Dt);
        }

        Assert.Equal(5f, agent.Transform.Position.X, 1);
        Assert.Equal(-4f, agent.Transform.Position.Z, 3);

        // Driven straight at the wall: it stops at the wall's clearance.
        for (int i = 0; i < 180; i++)
        {
            // At x = 5 the wall, which ends at x = 6, is still ahead. 180 steps at 3 m/s would
            // cover 9 m, far more than the 3.5 m to the clearance, so the agent is pressed against
            // it for most of the loop.
            agent.Velocity = new Vector3(0f, 0f, 3f);
            world.Step(NavTestScene.Dt);
            Assert.True(NavTestScene.FlatDistance(MiddleWall, agent.Transform.Position) >= Settings.AgentRadius - 1e-3f);
        }

        // Between z = -0.75 and z = -0.5: the near face at -0.1, less the radius, with 0.25 m of
        // slack for stopping early.
        Assert.InRange(agent.Transform.Position.Z, -0.1f - Settings.AgentRadius - 0.25f, -0.1f - Settings.AgentRadius);
    }

    /// <summary>Sends its agent somewhere in its first Update and records what the agent reports around the agent update.</summary>
    private sealed class PendingProbe : Component
    {
        public Vector3 Target { get; set; }

        public bool PendingInUpdate { get; private set; }

        /// <summary>
        /// Starts as true so that the test's check for false passes only if LateUpdate really ran
        /// and found the request planned.
        /// </summary>
        public bool PendingInLateUpdate { get; private set; } = true;

        private bool _sent;

        protected internal override void Update()
        {
            // Sends the request once. A repeat in a later Update would make the path pending
            // again.
            if (!_sent)
            {
                _sent = true;
                NavMeshAgent agent = GetComponent<NavMeshAgent>()!;
                agent.SetDestination(Target);
                // Read right after the request, still inside Update, so before the agent update of
                // this step can plan it.
                PendingInUpdate = agent.PathPending;
            }
        }

        /// <summary>
        /// Comes after the agent update in the same step, so a request made in Update should no
        /// longer be pending here.
        /// </summary>
        protected internal override void LateUpdate() => PendingInLateUpdate = GetComponent<NavMeshAgent>()!.PathPending;
    }
}
