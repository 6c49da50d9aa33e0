using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Demos;

/// <summary>
/// The cast and their clips side by side: rows of figures on a floor, each playing one clip on
/// the spot (one-shot clips start over after a short hold), seen from about the game camera's
/// distance. The back row walks and runs on root motion round a ring, to show planted feet.
/// </summary>
public static class AnimDemo
{
    private static readonly Color FloorColor = new(0.55f, 0.57f, 0.6f);
    private const float Spacing = 1.7f;

    /// <summary>Builds the demo scene into <paramref name="world"/> (figures, floor, camera and light).</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            SceneObject floor = world.CreateObject("Floor");
            floor.Transform.LocalScale = new Vector3(3f, 1f, 3f);
            floor.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Plane;
            floor.GetComponent<MeshRenderer>()!.Color = FloorColor;

            Row(world, 0, HumanoidLook.Agent,
                [HumanoidClips.Idle, HumanoidClips.WalkSlow, HumanoidClips.Walk, HumanoidClips.Run, HumanoidClips.Sprint, HumanoidClips.Jump, HumanoidClips.Attack, HumanoidClips.Attack2]);
            Row(world, 1, HumanoidLook.Guard,
                [HumanoidClips.GuardWalk, HumanoidClips.Shoot, HumanoidClips.Surprised, HumanoidClips.Death, HumanoidClips.StepTurnLeft, HumanoidClips.TurnRight90, HumanoidClips.PlantTurnLeft, HumanoidClips.WalkTurnRight]);
            Row(world, 2, HumanoidLook.Judge, [HumanoidClips.JudgeIdle, HumanoidClips.Order, HumanoidClips.ThumbsUp, HumanoidClips.JudgeGuilty]);
            Row(world, 2, HumanoidLook.Boy, [HumanoidClips.IdleBeforeJudge, HumanoidClips.Happy, HumanoidClips.Guilty], firstColumn: 4);
            Row(world, 2, HumanoidLook.Girl(0), [HumanoidClips.GirlIdle], firstColumn: 7);

            // Root motion on a ring behind the rows: a walker and a runner turning as they go.
            Walker(world, "Walker", HumanoidLook.Girl(1), 0.4f, new Vector3(-3f, 0f, 6.5f));
            Walker(world, "Runner", HumanoidLook.Agent, 1f, new Vector3(3f, 0f, 6.5f));

            SceneObject camera = world.CreateObject("Camera");
            var eye = new Vector3(0f, 6f, -7.5f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(new Vector3(0f, 0.6f, 2.2f) - eye));
            camera.AddComponent<Camera>().FieldOfView = 55f;

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(55f, 35f, 0f);
            sun.AddComponent<DirectionalLight>();
        });
    }

    private static void Row(World world, int row, HumanoidLook look, AnimationClip[] clips, int firstColumn = 0)
    {
        for (int i = 0; i < clips.Length; i++)
        {
            int column = firstColumn + i;
            SceneObject root = world.CreateObject($"{look.Name}-{clips[i].Name}");
            // Facing the camera, so faces and gestures read.
            root.Transform.SetPositionAndRotation(new Vector3((column - 3.5f) * Spacing, 0f, row * 2.2f), MathX.Euler(0f, 180f, 0f));
            HumanoidRig.Build(world, root.Transform, look);
            root.AddComponent<EventSink>();
            Animator animator = root.AddComponent<Animator>();
            animator.Controller = Replaying(clips[i]);
        }
    }

    private static void Walker(World world, string name, HumanoidLook look, float speed, Vector3 centre)
    {
        SceneObject root = world.CreateObject(name);
        root.Transform.Position = centre + new Vector3(0f, 0f, -1.5f);
        root.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        HumanoidRig.Build(world, root.Transform, look);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Player();
        animator.ApplyRootMotion = true;
        animator.SetFloat("Speed", speed);
        root.AddComponent<Circler>().Centre = centre;
    }

    /// <summary>A one-state controller; a one-shot clip holds its end a moment and plays again.</summary>
    private static AnimatorController Replaying(AnimationClip clip)
    {
        var c = new AnimatorController(clip.Name);
        AnimatorState state = c.AddLayer("Base Layer").AddState(clip.Name, clip);
        if (!clip.Loop)
        {
            state.AddTransition(state, 0.25f).AfterExitTime(1.6f);
        }

        return c;
    }

    /// <summary>Takes the clips' events (weapon colliders, shots, gavel), which the demo has no use for.</summary>
    private sealed class EventSink : Component
    {
        public int Count { get; private set; }

        public void EnableCollider() => Count++;

        public void DisableCollider() => Count++;

        public void Shoot() => Count++;

        public void PlayerHammerSound() => Count++;

        public void StopPlayerHammerSound() => Count++;

        // The courtroom's event keeps the game's own name.
#pragma warning disable IDE1006
        public void playGavelHitVib() => Count++;
#pragma warning restore IDE1006
    }

    /// <summary>Keeps a root-motion walker on its ring by turning it towards the tangent.</summary>
    private sealed class Circler : Component
    {
        public Vector3 Centre { get; set; }

        protected override void Update()
        {
            Vector3 radial = Transform.Position - Centre;
            radial.Y = 0f;
            if (radial.LengthSquared() > 1e-6f)
            {
                // Clockwise round the centre, leaning in a little when drifting outwards.
                Vector3 tangent = Vector3.Cross(Vector3.UnitY, radial);
                Vector3 inward = -radial * ((radial.Length() - 1.5f) * 0.8f);
                Transform.Rotation = MathX.LookRotation(tangent + inward);
            }
        }
    }
}
