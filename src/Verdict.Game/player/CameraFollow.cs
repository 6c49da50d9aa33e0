using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// A developer camera with the game camera's trailing rule and a list of targets: Space moves on to
/// the next one (after the last comes the first again). It looks straight at the current target.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>The current target, taken from <see cref="targets"/>.</summary>
    public Transform? target;

    /// <summary>Scene data: the objects to look at.</summary>
    public SceneObject?[] targets = [];

    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 10f;

    /// <summary>Height above the target.</summary>
    public float height = 5f;

    /// <summary>Height damping, per second.</summary>
    public float heightDamping = 2f;

    /// <summary>Heading damping, per second.</summary>
    public float rotationDamping = 3f;

    /// <summary>Index of the current target in <see cref="targets"/>.</summary>
    public int targetId;

    protected override void Start() => target = TargetAt(targetId);

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Space) || targets.Length == 0)
        {
            return;
        }

        targetId++;
        if (targetId >= targets.Length)
        {
            targetId = 0;
        }

        target = TargetAt(targetId);
    }

    protected override void LateUpdate()
    {
        if (target is null || !target.SceneObject.IsAlive())
        {
            return;
        }

        CameraTrail.Follow(Transform, target.Position, target.EulerAngles.Y, distance, height, rotationDamping, heightDamping, Time.DeltaTime);
        Transform.LookAt(target);
    }

    // An empty list or a missing entry leaves the camera without a target, so it stays where it is.
    private Transform? TargetAt(int index)
    {
        SceneObject? candidate = (uint)index < (uint)targets.Length ? targets[index] : null;
        return candidate.IsAlive() ? candidate.Transform : null;
    }
}
