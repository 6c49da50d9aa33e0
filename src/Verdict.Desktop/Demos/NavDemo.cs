using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Demos;

/// <summary>
/// A small room to watch the navigation at work: a guard walks round a wall to the marker behind
/// it and back, while a second, more important guard crosses its way; the first one gives way.
/// </summary>
public static class NavDemo
{
    private static readonly Color FloorColor = new(0.55f, 0.57f, 0.6f);
    private static readonly Color WallColor = new(0.82f, 0.78f, 0.7f);
    private static readonly Color MarkerColor = new(0.95f, 0.8f, 0.2f);

    /// <summary>Builds the demo scene into <paramref name="world"/> (its navigation mesh, guards, camera and light).</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            var settings = new NavMeshBuildSettings { AgentRadius = 0.4f };
            SceneObject building = world.CreateObject("Building");
            var surface = building.AddComponent<NavMeshSurface>();
            surface.Settings = settings;

            Box(world, surface, "Floor", new Vector3(0f, -0.1f, 0f), new Vector3(18f, 0.2f, 14f), FloorColor, NavMeshSourceKind.Walkable);
            Box(world, surface, "Wall", new Vector3(0f, 1.25f, 0f), new Vector3(8f, 2.5f, 0.3f), WallColor, NavMeshSourceKind.Obstacle);
            Box(world, surface, "Crate", new Vector3(5f, 0.5f, -3f), new Vector3(1.2f, 1f, 1.2f), WallColor, NavMeshSourceKind.Obstacle);
            Box(world, surface, "Pillar", new Vector3(-5.5f, 1.25f, 3f), new Vector3(0.8f, 2.5f, 0.8f), WallColor, NavMeshSourceKind.Obstacle);

            // The first guard's errand: from in front of the wall to behind it and back.
            Guard(world, "Walker", new Color(0.85f, 0.25f, 0.2f), priority: 60, new Vector3(0f, 0f, -4.5f), new Vector3(0f, 0f, 4.5f));

            // The second crosses the room on a line the first must pass through, and goes first.
            Guard(world, "Crosser", new Color(0.2f, 0.4f, 0.9f), priority: 20, new Vector3(-7.5f, 0f, -2f), new Vector3(7.5f, 0f, -2f));

            SceneObject camera = world.CreateObject("Camera");
            var eye = new Vector3(0f, 15f, -13f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(-eye));
            camera.AddComponent<Camera>().FieldOfView = 50f;

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(55f, 35f, 0f);
            sun.AddComponent<DirectionalLight>();
        });
    }

    private static void Box(World world, NavMeshSurface surface, string name, Vector3 center, Vector3 size, Color color, NavMeshSourceKind kind)
    {
        SceneObject obj = world.CreateObject(name, surface.Transform);
        obj.Transform.Position = center;
        obj.Transform.LocalScale = size;
        MeshRenderer mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Box;
        mesh.Color = color;
        surface.Sources.Add(NavMeshBuildSource.FromTransform(obj.Transform, Vector3.Zero, Vector3.One, kind));
    }

    /// <summary>A capsule guard on a navigation agent, pacing between two marked points.</summary>
    internal static void Guard(World world, string name, Color color, int priority, Vector3 from, Vector3 to)
    {
        SceneObject guard = world.CreateObject(name);
        guard.Transform.Position = from;
        NavMeshAgent agent = guard.AddComponent<NavMeshAgent>();
        agent.Radius = 0.4f;
        agent.Speed = 2.5f;
        agent.AvoidancePriority = priority;

        // A capsule body standing on the floor, and a nose showing where it faces.
        SceneObject body = world.CreateObject("Body", guard.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.Transform.LocalScale = new Vector3(0.7f, 0.9f, 0.7f);
        MeshRenderer bodyMesh = body.AddComponent<MeshRenderer>();
        bodyMesh.Shape = PrimitiveShape.Capsule;
        bodyMesh.Color = color;
        bodyMesh.CastsShadow = true;
        SceneObject nose = world.CreateObject("Nose", guard.Transform);
        nose.Transform.LocalPosition = new Vector3(0f, 1.5f, 0.4f);
        nose.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.3f);
        MeshRenderer noseMesh = nose.AddComponent<MeshRenderer>();
        noseMesh.Shape = PrimitiveShape.Box;
        noseMesh.Color = Color.Black;

        foreach (Vector3 end in (ReadOnlySpan<Vector3>)[from, to])
        {
            SceneObject marker = world.CreateObject($"{name} mark");
            marker.Transform.Position = end + new Vector3(0f, 0.02f, 0f);
            marker.Transform.LocalScale = new Vector3(0.5f, 0.02f, 0.5f);
            MeshRenderer markerMesh = marker.AddComponent<MeshRenderer>();
            markerMesh.Shape = PrimitiveShape.Cylinder;
            markerMesh.Color = MarkerColor;
        }

        var errand = guard.AddComponent<BackAndForth>();
        errand.A = from;
        errand.B = to;
    }

    /// <summary>Sends its guard's agent to the other end whenever it has arrived, after a short pause.</summary>
    private sealed class BackAndForth : Component
    {
        private NavMeshAgent? _agent;
        private bool _towardsB;
        private float _wait;

        public Vector3 A { get; set; }

        public Vector3 B { get; set; }

        protected override void Start() => _agent = GetComponent<NavMeshAgent>();

        protected override void Update()
        {
            if (_agent is null || _agent.PathPending || _agent.HasPath)
            {
                return;
            }

            _wait -= World.Clock.DeltaTime;
            if (_wait > 0f)
            {
                return;
            }

            _towardsB = !_towardsB;
            _agent.SetDestination(_towardsB ? B : A);
            _wait = 1f;
        }
    }
}
