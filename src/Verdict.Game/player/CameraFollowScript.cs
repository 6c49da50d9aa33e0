using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// The game camera: trails <see cref="target"/> from behind and above with damped heading and
/// height, looking at a point <see cref="changeAngle"/> above it. With no heading damping it keeps
/// the heading the scene gave it and only follows in position and height. Level start-up pulls it
/// back at the start of each later building by writing <see cref="distance"/>. A
/// <see cref="CameraOcclusion"/> on the same object is refreshed once the camera has moved.
/// </summary>
public sealed class CameraFollowScript : Component
{
    /// <summary>What the camera follows.</summary>
    public Transform? target;

    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 4f;

    /// <summary>Height above the target.</summary>
    public float height = 5f;

    /// <summary>Heading damping, per second; 0 keeps the camera's own heading.</summary>
    public float rotationDamping;

    /// <summary>Height damping, per second.</summary>
    public float heightDamping = 1f;

    /// <summary>Height above the target's position of the point the camera looks at.</summary>
    public float changeAngle;

    /// <summary>At scene start, follow <see cref="bikeObject"/> instead of <see cref="target"/>.</summary>
    public bool findBikeTarget;

    /// <summary>The alternative target.</summary>
    public SceneObject? bikeObject;

    private CameraOcclusion? _occlusion;

    protected override void Start()
    {
        _occlusion = GetComponent<CameraOcclusion>();
        if (findBikeTarget && bikeObject.IsAlive())
        {
            target = bikeObject.Transform;
        }
    }

    protected override void LateUpdate()
    {
        if (target is not null && target.SceneObject.IsAlive())
        {
            Vector3 focus = target.Position;
            CameraTrail.Follow(Transform, focus, target.EulerAngles.Y, distance, height, rotationDamping, heightDamping, Time.DeltaTime);
            Transform.LookAt(focus + new Vector3(0f, changeAngle, 0f));
        }

        // The walls in front of the agent are judged from where the camera now stands.
        if (_occlusion.IsAlive())
        {
            _occlusion.Refresh();
        }
    }
}

/// <summary>The trailing rule both follow cameras share: damped heading and height, then the place behind the target.</summary>
internal static class CameraTrail
{
    public static void Follow(Transform camera, Vector3 focus, float wantedHeading, float distance, float height, float rotationDamping, float heightDamping, float deltaTime)
    {
        float wantedHeight = focus.Y + height;
        // The short way round: from 170° towards −170° is a turn of 20°, not 340°.
        float heading = MathX.LerpAngle(camera.EulerAngles.Y, wantedHeading, rotationDamping * deltaTime);
        float newHeight = MathX.Lerp(camera.Position.Y, wantedHeight, heightDamping * deltaTime);
        Vector3 back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, heading, 0f)) * distance;
        Vector3 position = focus - back;
        position.Y = newHeight;
        camera.Position = position;
    }
}
