/*
 * Drives navigation agents along a walled corridor and checks which of them leaves the centre line
 * when they meet. Walker creates an agent at z = 0 with its destination already accepted, so an
 * agent's absolute Z is how far it has swerved. Each test steps its own World until the walking
 * agents finish or a step cap runs out. It keeps the worst values seen on the way, because a
 * swerve in mid-run would not show in the final positions.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Navigation;

/// <summary>Agents meeting each other: giving way by priority, sharing between equals, and disabled agents.</summary>
public sealed class NavMeshAvoidanceTests
{
    /// <summary>
    /// Shared by the bake and the agents' bodies. The walls' inner faces at z = ±1.2 leave centres
    /// a band of ±0.9, enough for two agents to pass with 0.6 m between centres.
    /// </summary>
    private const float Radius = 0.3f;

    private static readonly NavMeshBuildSettings Settings = new() { AgentRadius = Radius };

    /// <summary>A corridor along X, 2.4 m wide between its walls, on a bigger floor.</summary>
    private static World CorridorWorld() => NavTestScene.WorldWith(
        [NavTestScene.Floor(), NavTestScene.Wall(0f, -1.3f, 16f, 0.2f), NavTestScene.Wall(0f, 1.3f, 16f, 0.2f)],
        Settings);

    private static NavMeshAgent Walker(World world, float fromX, float toX, int priority, string name)
    {
        NavMeshAgent agent = NavTestScene.Agent(world, new Vector3(fromX, 0f, 0f), name);
        agent.Radius = Radius;
        agent.Speed = 2f;
        agent.AvoidancePriority = priority;
        Assert.True(agent.SetDestination(new Vector3(toX, 0f, 0f)));
        return agent;
    }

    [Theory]
    [InlineData(10, 50)]
    [InlineData(50, 10)]
    [InlineData(30, 30)]
    public void HeadOnInACorridorTheLessImportantAgentGivesWay(int priorityA, int priorityB)
    {
        using World world = CorridorWorld();
        NavMeshAgent a = Walker(world, -6f, 6f, priorityA, "A");
        NavMeshAgent b = Walker(world, 6f, -6f, priorityB, "B");
        float closest = float.PositiveInfinity, swerveA = 0f, swerveB = 0f;

        // PathPending counts as still walking, so the loop does not end before a requested path
        // has arrived. The cap of 720 steps turns a deadlock into a failed assertion below instead
        // of an endless run.
        for (int i = 0; i < 60 * 12 && (a.HasPath || b.HasPath || a.PathPending || b.PathPending); i++)
        {
            world.Step(NavTestScene.Dt);
            closest = MathF.Min(closest, Vector2.Distance(NavTestScene.Flat(a.Transform.Position), NavTestScene.Flat(b.Transform.Position)));
            swerveA = MathF.Max(swerveA, MathF.Abs(a.Transform.Position.Z));
            swerveB = MathF.Max(swerveB, MathF.Abs(b.Transform.Position.Z));
        }

        Assert.True(closest >= (2f * Radius) - 0.02f, $"bodies overlapped: centres {closest} apart");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(6f, 0f, 0f)) < 0.05f, $"A ended at {a.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-6f, 0f, 0f)) < 0.05f, $"B ended at {b.Transform.Position}");
        // The lower number is the more important agent. With 10 against 50, A must stay within 0.1
        // m of the centre line, so B has to supply nearly all of the 0.58 m gap; equals must each
        // supply some.
        if (priorityA < priorityB)
        {
            Assert.True(swerveA < 0.1f, $"the important agent swerved {swerveA}");
            Assert.True(swerveB > 0.4f, $"the yielding agent swerved only {swerveB}");
        }
        else if (priorityA > priorityB)
        {
            Assert.True(swerveB < 0.1f, $"the important agent swerved {swerveB}");
            Assert.True(swerveA > 0.4f, $"the yielding agent swerved only {swerveA}");
        }
        else
        {
            Assert.True(swerveA > 0.15f && swerveB > 0.15f, $"equals should share: {swerveA} and {swerveB}");
        }
    }

    [Fact]
    public void AStandingLessImportantAgentIsMovedAsideAndAMoreImportantOneIsAvoided()
    {
        using World world = CorridorWorld();
        NavMeshAgent walker = Walker(world, -6f, 6f, 50, "Walker");
        NavMeshAgent bystander = NavTestScene.Agent(world, Vector3.Zero, "Bystander");
        bystander.Radius = Radius;
        // 80 ranks below the walker's 50, so the bystander must make room although it has no
        // destination of its own.
        bystander.AvoidancePriority = 80;
        float closest = float.PositiveInfinity, swerve = 0f;

        for (int i = 0; i < 60 * 10 && (walker.HasPath || walker.PathPending); i++)
        {
            world.Step(NavTestScene.Dt);
            closest = MathF.Min(closest, Vector2.Distance(NavTestScene.Flat(walker.Transform.Position), NavTestScene.Flat(bystander.Transform.Position)));
            swerve = MathF.Max(swerve, MathF.Abs(walker.Transform.Position.Z));
        }

        Assert.False(walker.HasPath);
        Assert.True(closest >= (2f * Radius) - 0.02f, $"bodies overlapped: centres {closest} apart");
        Assert.True(swerve < 0.1f, $"the important walker swerved {swerve}");
        Assert.True(MathF.Abs(bystander.Transform.Position.Z) > 0.4f, "the bystander did not step aside");
        Assert.True(world.Navigation.Mesh!.IsWalkable(bystander.Transform.Position));
    }

    [Fact]
    public void DisabledAgentsNeitherMoveNorBlock()
    {
        using World world = CorridorWorld();
        NavMeshAgent walker = Walker(world, -6f, 6f, 50, "Walker");
        NavMeshAgent parked = NavTestScene.Agent(world, Vector3.Zero, "Parked");
        parked.Radius = Radius;
        // 0 outranks the walker's 50, so a parked agent that still counted would force a clear
        // swerve.
        parked.AvoidancePriority = 0;
        // One step while enabled lets the agent join the simulation first, so the test covers
        // leaving it and not just never having entered.
        world.Step(NavTestScene.Dt);
        parked.Enabled = false;
        Vector3 parkedAt = parked.Transform.Position;
        float swerve = 0f;

        for (int i = 0; i < 60 * 10 && (walker.HasPath || walker.PathPending); i++)
        {
            world.Step(NavTestScene.Dt);
            swerve = MathF.Max(swerve, MathF.Abs(walker.Transform.Position.Z));
        }

        Assert.False(walker.HasPath);
        Assert.True(swerve < 0.01f, $"the walker swerved {swerve} round a disabled agent");
        Assert.Equal(parkedAt, parked.Transform.Position);
        Assert.False(parked.IsOnNavMesh);
        Assert.False(parked.SetDestination(new Vector3(5f, 0f, 0f)));
        // The walker alone is still counted.
        Assert.Equal(1, world.Navigation.AgentCount);
    }
}
