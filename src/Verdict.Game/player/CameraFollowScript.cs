using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// The game camera: trails <see cref="target"/> from behind and above, looking at it. Level
/// start-up pulls it back at the start of each later building by writing <see cref="distance"/>.
/// </summary>
public sealed class CameraFollowScript : Component
{
    public Transform target = null!;
    public float distance = 4f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping = 1f;
    public float changeAngle;
    public bool findBikeTarget;
    public SceneObject bikeObject = null!;

    protected override void Start()
    {
        if (findBikeTarget && bikeObject.IsAlive())
        {
            target = bikeObject.Transform;
        }
    }

    protected override void LateUpdate()
    {
        if (target is null || !target.SceneObject.IsAlive())
        {
            return;
        }

        // Behind the target along its heading, at the set height, looking at the target.
        Vector3 heading = target.Forward;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitX;
        Vector3 focus = target.Position;
        Transform.Position = focus - (heading * distance) + (Vector3.UnitY * height);
        Transform.LookAt(focus + (Vector3.UnitY * changeAngle));
    }
}
