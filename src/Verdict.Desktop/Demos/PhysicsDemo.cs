/*
 * Fills a World with a physics yard and then bakes a navigation mesh from its colliders. Build
 * creates the boxes, courier, falling bodies, walkers and bone figure inside one World.Build
 * callback; the bake follows it because it collects the colliders made there. At run time two
 * components drive the scene: Pusher rewrites the walkers' horizontal velocity in the physics
 * step, and Redropper runs a timed cycle in Update. Build hands Redropper its Bodies and Figure,
 * and Redropper records their starting poses in Start, so both must be filled before Start runs.
 */
using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Demos;

/// <summary>
/// A yard to watch the physics at work: crates and balls rain onto the floor and pile up, two
/// guards walk into walls and stop there, and a ragdoll drops onto the crates and slumps. Every
/// few seconds everything is picked up and dropped again (the ragdoll goes back to its pose as a
/// kinematic figure first, then falls as a dynamic one).
/// </summary>
public static class PhysicsDemo
{
    private const int SightBlockerLayer = 9;
    private static readonly Color FloorColor = new(0.55f, 0.57f, 0.6f);
    private static readonly Color WallColor = new(0.82f, 0.78f, 0.7f);
    private static readonly Color CrateColor = new(0.72f, 0.52f, 0.3f);
    private static readonly Color BallColor = new(0.25f, 0.55f, 0.85f);
    private static readonly Color SkinColor = new(0.93f, 0.75f, 0.6f);
    private static readonly Color SuitColor = new(0.2f, 0.22f, 0.28f);

    /// <summary>Builds the demo scene into <paramref name="world"/>: floor, walls, falling bodies, walking guards, a ragdoll, camera and light.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            // The centre lies half a thickness below zero, so the floor's top is at y = 0, where
            // the walls begin and the walkers' feet are placed.
            SolidBox(world, "Floor", new Vector3(0f, -0.25f, 0f), new Vector3(24f, 0.5f, 18f), FloorColor);
            SolidBox(world, "WallNorth", new Vector3(0f, 1.25f, 7f), new Vector3(14f, 2.5f, 0.4f), WallColor);
            SolidBox(world, "WallEast", new Vector3(9f, 1.25f, 0f), new Vector3(0.4f, 2.5f, 10f), WallColor);
            // Spans x from -10 to -4 at z = -1, so it cuts the straight line between the courier's
            // two points at x = -7. The floor reaches x = -12, which leaves a way round the
            // western end too.
            SolidBox(world, "WallMiddle", new Vector3(-7f, 1.25f, -1f), new Vector3(6f, 2.5f, 0.4f), WallColor, SightBlockerLayer);

            // A courier on the navigation mesh baked from these colliders walks round the middle wall.
            NavDemo.Guard(world, "Courier", new Color(0.3f, 0.7f, 0.35f), 50, new Vector3(-7f, 0f, -5f), new Vector3(-7f, 0f, 3f));

            // Created ahead of the falling bodies so that the loop below can add them straight to
            // its list.
            SceneObject director = world.CreateObject("Director");
            Redropper redropper = director.AddComponent<Redropper>();

            // A rain of crates and balls over the middle of the yard.
            var random = new System.Random(5);
            // The fixed seed repeats the same layout on each run, as long as the order of the
            // random draws (x, z, then size) stays the same.
            for (int i = 0; i < 14; i++)
            {
                // Heights climb by 0.9 from 3 to 14.7, so the bodies arrive one after another; x
                // stays within 2 and z within 1.5 of the centre.
                var drop = new Vector3((random.NextSingle() * 4f) - 2f, 3f + (i * 0.9f), (random.NextSingle() * 3f) - 1.5f);
                // Indices 2, 5, 8 and 11 become balls with a radius of 0.3 to 0.5; the other ten
                // become crates with sides of 0.5 to 0.9.
                redropper.Bodies.Add(i % 3 == 2 ? Ball(world, $"Ball{i}", drop, 0.3f + (random.NextSingle() * 0.2f)) : Crate(world, $"Crate{i}", drop, 0.5f + (random.NextSingle() * 0.4f)));
            }

            // Two guards walking into walls; each stops there, upright, and keeps pressing on.
            Walker(world, "GuardNorth", new Vector3(-3f, 0f, 2f), new Vector3(0f, 0f, 2.5f), new Color(0.85f, 0.25f, 0.2f));
            // The east wall's near face is at x = 8.8, so with a capsule radius of 0.35 this guard
            // comes to rest near x = 8.45.
            Walker(world, "GuardEast", new Vector3(4f, 0f, -3f), new Vector3(2.5f, 0f, 0f), new Color(0.2f, 0.4f, 0.9f));

            redropper.Figure = Figure(world, new Vector3(-1.5f, 3.6f, -0.5f));

            SceneObject camera = world.CreateObject("Camera");
            var eye = new Vector3(-2f, 11f, -16f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(new Vector3(0f, 0.5f, 0f) - eye));
            camera.AddComponent<Camera>().FieldOfView = 50f;

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(55f, 35f, 0f);
            sun.AddComponent<DirectionalLight>();
        });

        // Floors on the default layer are walked on; the walls are obstacles. The falling bodies are dynamic and left out.
        world.Navigation.Bake(NavMeshColliderSources.CollectAll(world), new NavMeshBuildSettings { AgentRadius = 0.4f });
    }

    /// <summary>
    /// The scale sizes collider and mesh together. The box gets no Rigidbody, so it stays put when
    /// bodies hit it.
    /// </summary>
    private static void SolidBox(World world, string name, Vector3 center, Vector3 size, Color color, int layer = 0)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = center;
        obj.Transform.LocalScale = size;
        obj.AddComponent<BoxCollider>();
        MeshRenderer mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Box;
        mesh.Color = color;
    }

    private static Rigidbody Crate(World world, string name, Vector3 position, float size)
    {
        SceneObject crate = world.CreateObject(name);
        // The tilt is derived from the drop position, which varies it between crates without
        // another random draw: x = 1 and y = 3 give 20 and 105 degrees.
        crate.Transform.SetPositionAndRotation(position, MathX.Euler(position.X * 20f, position.Y * 35f, 0f));
        crate.Transform.LocalScale = new Vector3(size);
        crate.AddComponent<BoxCollider>();
        Rigidbody body = crate.AddComponent<Rigidbody>();
        // Mass follows volume at 20 per cubic unit: a side of 0.5 weighs 2.5, a side of 0.9 about
        // 14.6.
        body.Mass = 20f * size * size * size;
        MeshRenderer mesh = crate.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Box;
        mesh.Color = CrateColor;
        mesh.CastsShadow = true;
        return body;
    }

    private static Rigidbody Ball(World world, string name, Vector3 position, float radius)
    {
        SceneObject ball = world.CreateObject(name);
        ball.Transform.Position = position;
        // The scale is a diameter, hence twice the radius.
        ball.Transform.LocalScale = new Vector3(radius * 2f);
        ball.AddComponent<SphereCollider>().Material.Bounciness = 0.4f;
        ball.AddComponent<Rigidbody>().Mass = 2f;
        MeshRenderer mesh = ball.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Sphere;
        mesh.Color = BallColor;
        mesh.CastsShadow = true;
        return ball.GetComponent<Rigidbody>()!;
    }

    /// <summary>
    /// The position is the point between the feet, not the body's centre. The velocity also sets
    /// the facing, so it must not be zero.
    /// </summary>
    private static void Walker(World world, string name, Vector3 feet, Vector3 velocity, Color color)
    {
        SceneObject guard = world.CreateObject(name);
        guard.Transform.SetPositionAndRotation(feet, MathX.LookRotation(velocity));
        CapsuleCollider capsule = guard.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        // Half the height, which puts the capsule's lowest point at the object's origin, on the
        // floor.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Rigidbody body = guard.AddComponent<Rigidbody>();
        body.Mass = 70f;
        // Without this the steady push against a wall, or a hit from a crate, could tip the
        // capsule over.
        body.FreezeRotation = true;
        // Added after the Rigidbody, which Pusher looks up in Awake.
        guard.AddComponent<Pusher>().Velocity = velocity;

        // The capsule shape is two units tall and one wide before scaling, so this gives 1.8 by
        // 0.7, matching the collider.
        Visual(world, guard, "Body", new Vector3(0f, 0.9f, 0f), new Vector3(0.7f, 0.9f, 0.7f), PrimitiveShape.Capsule, color);
        Visual(world, guard, "Nose", new Vector3(0f, 1.5f, 0.4f), new Vector3(0.2f, 0.2f, 0.3f), PrimitiveShape.Box, color);
    }

    /// <summary>A ragdoll figure of eleven capsule bones hanging from its hips at <paramref name="hips"/>.</summary>
    private static Ragdoll Figure(World world, Vector3 hips)
    {
        SceneObject root = world.CreateObject("Figure");
        root.Transform.Position = hips;
        // Bones extend along their own +Y axis. These turns about Z point that axis down, towards
        // -X and towards +X.
        Quaternion down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Quaternion left = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Quaternion right = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

        // Makes one bone with its body and skin. The returned body and the out object are what
        // child bones need as parents, so bones must be made from the hips outwards.
        Rigidbody Bone(string name, SceneObject parent, Rigidbody? parentBody, Vector3 local, Quaternion rotation, float radius, float length, float mass, float swing, Color color, out SceneObject bone)
        {
            bone = world.CreateObject(name, parent.Transform);
            // The offset is in the parent's frame but the rotation is in world space. A shin's
            // offset of +0.42 on Y therefore lies below the downward thigh, while its own "down"
            // is not added to the thigh's, which would turn it up again.
            bone.Transform.LocalPosition = local;
            bone.Transform.Rotation = rotation;
            Rigidbody body = Ragdoll.AddBone(bone, parentBody, radius, length, mass, swing);
            // Centred halfway along the bone and lengthened by the radius at both ends: a forearm
            // of length 0.25 and radius 0.05 is drawn 0.35 long.
            Visual(world, bone, "Skin", new Vector3(0f, length / 2f, 0f), new Vector3(radius * 2f, (length / 2f) + radius, radius * 2f), PrimitiveShape.Capsule, color);
            return body;
        }

        Rigidbody pelvis = Bone("Hips", root, null, Vector3.Zero, Quaternion.Identity, 0.15f, 0.2f, 10f, 45f, SuitColor, out SceneObject hipsBone);
        Rigidbody chest = Bone("Spine", hipsBone, pelvis, new Vector3(0f, 0.25f, 0f), Quaternion.Identity, 0.16f, 0.35f, 12f, 30f, SuitColor, out SceneObject spine);
        Bone("Head", spine, chest, new Vector3(0f, 0.55f, 0f), Quaternion.Identity, 0.12f, 0.1f, 4f, 40f, SkinColor, out _);
        // The sign of x mirrors the shoulder and hip offsets, and the matching rotation points the
        // arm outwards, so the figure starts with its arms spread and legs straight down.
        foreach ((string side, float x, Quaternion toward) in new[] { ("Left", -1f, left), ("Right", 1f, right) })
        {
            Rigidbody upperArm = Bone(side + "UpperArm", spine, chest, new Vector3(0.2f * x, 0.45f, 0f), toward, 0.06f, 0.25f, 2f, 80f, SuitColor, out SceneObject arm);
            Bone(side + "Forearm", arm, upperArm, new Vector3(0f, 0.3f, 0f), toward, 0.05f, 0.25f, 1.5f, 70f, SkinColor, out _);
            Rigidbody thigh = Bone(side + "Thigh", hipsBone, pelvis, new Vector3(0.1f * x, -0.05f, 0f), down, 0.08f, 0.35f, 6f, 60f, SuitColor, out SceneObject leg);
            Bone(side + "Shin", leg, thigh, new Vector3(0f, 0.42f, 0f), down, 0.06f, 0.35f, 4f, 70f, SuitColor, out _);
        }

        return root.AddComponent<Ragdoll>();
    }

    /// <summary>
    /// Adds a mesh without a collider, so the physics sees just the parent's shape.
    /// </summary>
    private static void Visual(World world, SceneObject parent, string name, Vector3 local, Vector3 scale, PrimitiveShape shape, Color color)
    {
        SceneObject visual = world.CreateObject(name, parent.Transform);
        visual.Transform.LocalPosition = local;
        visual.Transform.LocalScale = scale;
        MeshRenderer mesh = visual.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        mesh.CastsShadow = true;
    }

    /// <summary>Walks its body at a fixed velocity every physics step; walls stop it, gravity keeps it down.</summary>
    private sealed class Pusher : Component
    {
        private Rigidbody _body = null!;

        /// <summary>
        /// Only X and Z are used; Y is ignored.
        /// </summary>
        public Vector3 Velocity { get; set; }

        protected override void Awake() => _body = GetComponent<Rigidbody>()!;

        /// <summary>
        /// Carrying the body's own Y over lets the fall build up between steps; a constant there
        /// would cancel gravity. Speed lost to a wall is put back at the next step, which keeps the
        /// guard pressing.
        /// </summary>
        protected override void FixedUpdate() => _body.Velocity = new Vector3(Velocity.X, _body.Velocity.Y, Velocity.Z);
    }

    /// <summary>Drops everything again every few seconds, so the demo keeps going.</summary>
    private sealed class Redropper : Component
    {
        private const float Period = 9f;
        /// <summary>
        /// Must stay below Period, or the cycle restarts before the figure has had time to fall.
        /// With 1.5 and 9 it is simulated for about 7.5 seconds a cycle.
        /// </summary>
        private const float FigureDelay = 1.5f;

        /// <summary>
        /// Matched to Bodies by index, so that list must not grow or be reordered after Start.
        /// </summary>
        private readonly List<(Vector3 Position, Quaternion Rotation)> _starts = [];
        /// <summary>
        /// Bone poses are local, so they can be written back in any order without a parent's move
        /// displacing a child already restored.
        /// </summary>
        private readonly List<(Transform Bone, Vector3 Position, Quaternion Rotation)> _pose = [];
        private float _clock;
        private bool _figureDropped;

        public List<Rigidbody> Bodies { get; } = [];

        public Ragdoll? Figure { get; set; }

        protected override void Start()
        {
            foreach (Rigidbody body in Bodies)
            {
                _starts.Add((body.Transform.Position, body.Transform.Rotation));
            }

            if (Figure is not null)
            {
                foreach (Rigidbody bone in Figure.Bodies)
                {
                    _pose.Add((bone.Transform, bone.Transform.LocalPosition, bone.Transform.LocalRotation));
                }
            }
        }

        protected override void Update()
        {
            _clock += Time.DeltaTime;
            // The flag limits the drop and its push to once a cycle, since the clock stays past
            // the delay for many frames.
            if (!_figureDropped && _clock >= FigureDelay && Figure is not null)
            {
                _figureDropped = true;
                // Simulation goes on before the push, because a kinematic body does not respond to
                // forces.
                Figure.SetSimulated(true);
                Figure.Bodies[0].AddForce(new Vector3(1.5f, 0f, 0.5f), ForceMode.VelocityChange);
            }

            if (_clock < Period)
            {
                return;
            }

            // Any overshoot past the period is discarded, and clearing the flag lets the figure
            // drop again.
            _clock = 0f;
            _figureDropped = false;
            for (int i = 0; i < Bodies.Count; i++)
            {
                Bodies[i].Transform.SetPositionAndRotation(_starts[i].Position, _starts[i].Rotation);
                // Moving a body does not stop it; without clearing both velocities it would start
                // the new fall with its old speed and spin.
                Bodies[i].Velocity = Vector3.Zero;
                Bodies[i].AngularVelocity = Vector3.Zero;
            }

            // Back to the standing pose as an animated figure; it falls again shortly.
            Figure?.SetSimulated(false);
            // Written after simulation is switched off, so the physics does not pull the bones
            // away again. The list is empty when there is no figure.
            foreach ((Transform bone, Vector3 position, Quaternion rotation) in _pose)
            {
                bone.SetLocalPositionAndRotation(position, rotation);
            }
        }
    }
}
