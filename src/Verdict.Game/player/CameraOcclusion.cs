using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// Keeps the agent in sight of the follow camera. Each frame, once the camera has moved, rays from
/// the camera to the agent's knees, chest and head ask whether a wall or fixture on
/// <see cref="occluderMask"/> stands between, and a sphere round him whether one stands within
/// <see cref="nearRadius"/> (the lintels and lamps over doorways have no collider of their own,
/// but the walls beside them do); while one does, a cone from the camera to the agent
/// is cut out of the still geometry (walls, fixtures, furniture; never the floor he stands on, nor
/// any character), and where something still covers him his silhouette shows through. The cut
/// eases in and out over <see cref="fadeSeconds"/>, so walls fade rather than pop.
/// </summary>
/// <remarks>
/// The cone is published on the camera (<see cref="Camera.SeeThrough"/>) for the renderer, which
/// cuts the still geometry inside it; <see cref="FadeAt"/> tells how much of a point is drawn, by the
/// same rule. The agent's renderers get <see cref="silhouetteColor"/> when the target is first seen.
/// </remarks>
public sealed class CameraOcclusion : Component
{
    /// <summary>Heights above the agent's feet that the sight rays aim at: knees, chest, head.</summary>
    private static readonly float[] s_aimHeights = [0.35f, 1.0f, 1.65f];

    /// <summary>Scene data: the agent the camera follows.</summary>
    public Transform? target;

    /// <summary>Scene data: the layers of the walls and fixtures that may hide him.</summary>
    public int occluderMask;

    /// <summary>Radius of the cut round the agent, metres (it narrows to nothing at the camera).</summary>
    public float radius = 1.1f;

    /// <summary>Walls and fixtures this near his chest, metres, bring the cut in even before they hide him.</summary>
    public float nearRadius = 0.9f;

    /// <summary>Height above the agent's feet of the point the cone is aimed at.</summary>
    public float subjectHeight = 0.9f;

    /// <summary>Seconds the cut takes to come in fully, and to go again.</summary>
    public float fadeSeconds = 0.3f;

    /// <summary>Where walls still cover him: the colour his outline shows in (bright, against every building's walls).</summary>
    public Color silhouetteColor = new(1f, 0.82f, 0.25f, 0.8f);

    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Collider> _near = [];
    private Camera? _camera;
    private Transform? _marked;
    private float _progress;

    /// <summary>Whether a wall or fixture stood between the camera and the agent, or right by him, this frame.</summary>
    public bool IsBlocked { get; private set; }

    /// <summary>How far the cut has come in, 0 (none) to 1 (full), eased.</summary>
    public float Strength { get; private set; }

    /// <summary>The cone published this frame.</summary>
    public SeeThrough Cut { get; private set; }

    /// <summary>How much of the still geometry at <paramref name="point"/> is drawn: 1 whole, 0 cut away.</summary>
    public float FadeAt(Vector3 point) => 1f - Cut.Amount(Transform.Position, point);

    /// <summary>
    /// Follows the camera's move of this frame: the camera's script calls it after placing itself,
    /// so the cone starts where the camera is drawn from.
    /// </summary>
    public void Refresh()
    {
        if (target is null || !target.SceneObject.IsAlive() || !target.SceneObject.ActiveInHierarchy)
        {
            IsBlocked = false;
            Ease(Time.DeltaTime);
            Publish(Cut.Subject, Cut.FloorHeight);
            return;
        }

        MarkSilhouette(target);
        Vector3 feet = target.Position;
        Vector3 eye = Transform.Position;
        IsBlocked = Blocked(eye, feet);
        Ease(Time.DeltaTime);
        // A hair above the soles: the floor he stands on is never cut.
        Publish(feet + new Vector3(0f, subjectHeight, 0f), feet.Y + 0.05f);
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnDisable()
    {
        if (_camera.IsAlive())
        {
            _camera.SeeThrough = default;
        }
    }

    private bool Blocked(Vector3 eye, Vector3 feet)
    {
        PhysicsWorld physics = World.Physics;
        int near = physics.OverlapSphere(feet + new Vector3(0f, subjectHeight, 0f), nearRadius, _near, occluderMask);
        _near.Clear();
        if (near > 0)
        {
            return true;
        }

        foreach (float height in s_aimHeights)
        {
            Vector3 to = feet + new Vector3(0f, height, 0f) - eye;
            float distance = to.Length();
            if (distance > 1e-3f && physics.Raycast(eye, to / distance, distance, occluderMask))
            {
                return true;
            }
        }

        return false;
    }

    private void Ease(float deltaTime)
    {
        float step = fadeSeconds > 0f ? deltaTime / fadeSeconds : 1f;
        _progress = MathX.MoveTowards(_progress, IsBlocked ? 1f : 0f, step);
        // Smooth at both ends: the fade starts and settles gently.
        Strength = _progress * _progress * (3f - (2f * _progress));
    }

    private void Publish(Vector3 subject, float floor)
    {
        Cut = new SeeThrough(subject, radius, floor, Strength);
        if (_camera.IsAlive())
        {
            _camera.SeeThrough = Cut;
        }
    }

    // Once per target: his parts (and what he carries then) show their outline through walls.
    private void MarkSilhouette(Transform agent)
    {
        if (ReferenceEquals(_marked, agent))
        {
            return;
        }

        _marked = agent;
        agent.SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (MeshRenderer r in _renderers)
        {
            r.Silhouette = silhouetteColor;
        }

        _renderers.Clear();
    }
}
