using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// A guard's field of view drawn on the level: a flat fan at his eye, turned as he is, cut short
/// by the walls it meets. With <see cref="show_two_levels"/> the near part (up to
/// <see cref="vision_near_range"/>) and the far band (on to <see cref="vision_range"/>) are drawn
/// in two materials. The guard's vision creates it from its template and sets <see cref="target"/>
/// and the angle and ranges; once the vision is gone the cone removes itself.
/// </summary>
/// <remarks>
/// <para>The fan has one ray per angle step: from −round(angle / 2) to +round(angle / 2) degrees
/// in steps of angle / <see cref="precision"/> (at least 0.01°, at most half the angle). Step 0
/// looks straight ahead; positive steps turn to the guard's left.</para>
/// <para>The rays of every cone of the world are cast together, once per frame
/// (<see cref="VisionConeBatch"/>), and the meshes are rewritten in place from the results, so a
/// building full of guards allocates nothing per frame. One ray per step serves both parts: the
/// near vertex stops at a wall nearer than the near range, the far vertex at a wall nearer than
/// the full range (never nearer than the near range).</para>
/// <para>Beyond the rules: the fan's colour says what its guard is doing, calm (patrolling,
/// idle, waiting), alerted (alert, confused) or chasing (chase, shoot).</para>
/// </remarks>
public sealed class VisionCone : Component
{
    /// <summary>Calm guards: a pale, cool cyan that stands out on the warm floors.</summary>
    public static readonly Color CalmColor = new(0.62f, 0.9f, 1f);

    /// <summary>A guard who has seen or heard something: orange.</summary>
    public static readonly Color AlertedColor = new(1f, 0.55f, 0.08f);

    /// <summary>A guard chasing or shooting: red.</summary>
    public static readonly Color ChasingColor = new(1f, 0.12f, 0.12f);

    /// <summary>The far band is the same hue, washed this far towards white.</summary>
    public const float FarWash = 0.3f;

    public EnemyVision? target;
    public float vision_angle = 30f;
    public float vision_range = 5f;
    public float vision_near_range = 3f;
    public int obstacle_mask = LayerMask.All;
    public bool show_two_levels;
    public Material? cone_material;
    public Material? cone_far_material;
    public int sort_order = 1;
    public int precision = 60;
    public float refresh_rate;
    public MeshRenderer? render;
    public Mesh? mesh;
    public MeshRenderer? render_far;
    public Mesh? mesh_far;
    public float timer;

    private VisionConeBatch _batch = null!;

    // Layout of the current fan (rebuilt when the angle or precision changes).
    private int _steps;
    private float _layoutAngle = float.NaN;
    private int _layoutPrecision;
    private Vector3[] _directions = [];
    private Vector3[] _fan = [];
    private Vector3[] _band = [];
    private int[] _fanTriangles = [];
    private int[] _bandTriangles = [];

    private Material? _nearMaterial;
    private Material? _farMaterial;
    private Mood _mood = Mood.Unset;

    /// <summary>What the colour of a cone tells the player about its guard.</summary>
    public enum Mood
    {
        Unset = -1,
        Calm,
        Alerted,
        Chasing,
    }

    /// <summary>Number of rays (and rim vertices) of the fan as it stands.</summary>
    public int StepCount => _steps;

    /// <summary>The mood a guard's state shows in his cone.</summary>
    public static Mood MoodOf(EnemyState state) => state switch
    {
        EnemyState.Alert or EnemyState.Confused => Mood.Alerted,
        EnemyState.Chase or EnemyState.Shoot => Mood.Chasing,
        _ => Mood.Calm,
    };

    /// <summary>The colour of a mood.</summary>
    public static Color ColorOf(Mood mood) => mood switch
    {
        Mood.Alerted => AlertedColor,
        Mood.Chasing => ChasingColor,
        _ => CalmColor,
    };

    /// <summary>
    /// The angle steps of a fan, in degrees: <paramref name="first"/> is the first step's angle,
    /// <paramref name="step"/> the spacing; returns their number. A fan narrower than a degree is one
    /// ray straight ahead.
    /// </summary>
    public static int AngleSteps(float angle, int precision, out float first, out float step)
    {
        float half = MathF.Round(angle / 2f);
        if (!(half > 0f))
        {
            first = 0f;
            step = 0f;
            return 1;
        }

        step = Math.Clamp(angle / precision, 0.01f, half);
        first = -half;
        // The last step lands on +half; the slack absorbs the rounding of the division.
        return (int)MathF.Floor((2f * half / step) + 1e-3f) + 1;
    }

    /// <summary>The direction of ray <paramref name="index"/> in the cone's own space.</summary>
    public Vector3 LocalDirection(int index) => _directions[index];

    protected override void Awake()
    {
        _batch = VisionConeBatch.Of(World);
        render = AddRenderer(SceneObject, cone_material, out Mesh near);
        mesh = near;
        if (show_two_levels)
        {
            SceneObject far = World.CreateObject("FarCone", Transform);
            render_far = AddRenderer(far, cone_far_material, out Mesh band);
            mesh_far = band;
        }
    }

    protected override void Start()
    {
        Layout();
        ApplyMood();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (!target.IsAlive())
        {
            Destroy(SceneObject);
            return;
        }

        Place();
        ApplyMood();
        if (timer > refresh_rate)
        {
            timer = 0f;
            _batch.Queue(this);
        }
    }

    /// <summary>At the target's eye, turned as its guard is; a vision without an eye gives its guard's own position.</summary>
    private void Place()
    {
        EnemyVision vision = target!;
        Transform? eye = vision.eye;
        Vector3 at = eye is not null && eye.SceneObject.IsAlive() ? eye.Position : vision.Transform.Position;
        Transform.SetPositionAndRotation(at, vision.Transform.Rotation);
    }

    private void ApplyMood()
    {
        Mood mood = target.IsAlive() && target!.enemy.IsAlive() ? MoodOf(target.enemy!.state) : Mood.Calm;
        if (mood == _mood)
        {
            return;
        }

        _mood = mood;
        Color tint = ColorOf(mood);
        if (_nearMaterial is not null)
        {
            _nearMaterial.Color = tint.WithAlpha(_nearMaterial.Color.A);
        }

        if (_farMaterial is not null)
        {
            Color washed = Color.Lerp(tint, Color.White, FarWash);
            _farMaterial.Color = washed.WithAlpha(_farMaterial.Color.A);
        }
    }

    /// <summary>The length every ray of this cone is cast over.</summary>
    internal float RayLength => show_two_levels ? MathF.Max(vision_near_range, vision_range) : vision_range;

    /// <summary>Adds this cone's rays, from where it stands now, to <paramref name="rays"/>.</summary>
    internal void AddRays(RayBatch rays)
    {
        Layout();
        float length = MathF.Max(RayLength, 0f);
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        for (int i = 0; i < _steps; i++)
        {
            rays.Add(origin, Vector3.Transform(_directions[i], rotation), length, obstacle_mask);
        }
    }

    /// <summary>Rewrites the fan (and the far band) from the results of the rays this cone added.</summary>
    internal void Rebuild(ReadOnlySpan<RaycastHit> hits)
    {
        if (hits.Length != _steps || mesh is null)
        {
            return;
        }

        float near = show_two_levels ? vision_near_range : vision_range;
        for (int i = 0; i < _steps; i++)
        {
            ref readonly RaycastHit hit = ref hits[i];
            float d = hit.HasHit && hit.Distance < near ? hit.Distance : near;
            _fan[1 + i] = _directions[i] * d;
        }

        mesh.SetVertices(_fan);
        if (show_two_levels && mesh_far is not null)
        {
            float range = vision_range;
            for (int i = 0; i < _steps; i++)
            {
                ref readonly RaycastHit hit = ref hits[i];
                float outer = MathF.Max(hit.HasHit && hit.Distance < range ? hit.Distance : range, vision_near_range);
                _band[2 * i] = _directions[i] * vision_near_range;
                _band[(2 * i) + 1] = _directions[i] * outer;
            }

            mesh_far.SetVertices(_band);
        }
    }

    /// <summary>
    /// Fits the buffers and triangles to the angle and precision, and draws the fan at its full
    /// ranges until the first rays come back. Does nothing while they are unchanged.
    /// </summary>
    private void Layout()
    {
        if (_layoutAngle.Equals(vision_angle) && _layoutPrecision == precision && mesh is not null && mesh.VertexCount == _steps + 1)
        {
            return;
        }

        _layoutAngle = vision_angle;
        _layoutPrecision = precision;
        _steps = AngleSteps(vision_angle, precision, out float first, out float step);
        _directions = new Vector3[_steps];
        for (int i = 0; i < _steps; i++)
        {
            float a = (first + (i * step) + 90f) * MathX.Deg2Rad;
            _directions[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }

        // Steps run from the guard's right to his left, so each triangle lists the later step
        // first: clockwise seen from above, the fan faces up.
        _fan = new Vector3[1 + _steps];
        _fanTriangles = new int[3 * Math.Max(_steps - 1, 0)];
        for (int i = 0; i + 1 < _steps; i++)
        {
            _fanTriangles[3 * i] = 0;
            _fanTriangles[(3 * i) + 1] = i + 2;
            _fanTriangles[(3 * i) + 2] = i + 1;
        }

        float near = show_two_levels ? vision_near_range : vision_range;
        for (int i = 0; i < _steps; i++)
        {
            _fan[1 + i] = _directions[i] * near;
        }

        Write(mesh!, _fan, _fanTriangles);
        if (show_two_levels && mesh_far is not null)
        {
            _band = new Vector3[2 * _steps];
            _bandTriangles = new int[6 * Math.Max(_steps - 1, 0)];
            BandTriangles(_bandTriangles, _steps, closed: false);

            for (int i = 0; i < _steps; i++)
            {
                _band[2 * i] = _directions[i] * vision_near_range;
                _band[(2 * i) + 1] = _directions[i] * MathF.Max(vision_range, vision_near_range);
            }

            Write(mesh_far, _band, _bandTriangles);
        }
    }

    /// <summary>
    /// The triangles of a flat band facing up between an inner and an outer rim: vertex 2i is the
    /// inner and 2i + 1 the outer end of spoke i, the spokes turning anticlockwise seen from above
    /// (as the fan's steps do, from the guard's right to his left). A closed band joins the last
    /// spoke to the first.
    /// </summary>
    internal static void BandTriangles(Span<int> triangles, int spokes, bool closed)
    {
        int quads = closed ? spokes : spokes - 1;
        for (int i = 0; i < quads; i++)
        {
            int inner = 2 * i, outer = inner + 1;
            int nextInner = 2 * ((i + 1) % spokes), nextOuter = nextInner + 1;
            int t = 6 * i;
            triangles[t] = inner;
            triangles[t + 1] = nextInner;
            triangles[t + 2] = nextOuter;
            triangles[t + 3] = inner;
            triangles[t + 4] = nextOuter;
            triangles[t + 5] = outer;
        }
    }

    /// <summary>Vertices, triangles, normals straight up and texture coordinates at zero.</summary>
    private static void Write(Mesh target, Vector3[] vertices, int[] triangles)
    {
        target.Clear();
        target.SetVertices(vertices);
        var up = new Vector3[vertices.Length];
        Array.Fill(up, Vector3.UnitY);
        target.SetNormals(up);
        target.SetUVs(new Vector2[vertices.Length]);
        target.SetTriangles(triangles);
    }

    /// <summary>
    /// A renderer and its dynamic mesh: no shadow, in the cone's drawing order, wearing a copy of
    /// <paramref name="material"/> of its own (its colour follows the guard's mood).
    /// </summary>
    private MeshRenderer AddRenderer(SceneObject obj, Material? material, out Mesh fan)
    {
        fan = new Mesh(obj.Name);
        fan.MarkDynamic();
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = fan;
        renderer.CastsShadow = false;
        renderer.SortingOrder = sort_order;
        renderer.SharedMaterial = material ?? new Material("VisionCone") { Color = CalmColor.WithAlpha(0.4f), Transparent = true, Unlit = true };
        Material own = renderer.Materials[0];
        if (ReferenceEquals(obj, SceneObject))
        {
            _nearMaterial = own;
        }
        else
        {
            _farMaterial = own;
        }

        return renderer;
    }
}
