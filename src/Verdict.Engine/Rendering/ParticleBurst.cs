using System.Numerics;

namespace Verdict.Engine;

/// <summary>What each particle of a <see cref="ParticleBurst"/> looks like.</summary>
public enum ParticleShape
{
    /// <summary>A small tumbling cube, lit like the scene.</summary>
    Cube,

    /// <summary>A flat square always facing the camera.</summary>
    Quad,
}

/// <summary>
/// A burst of small coloured pieces (sparks, dust, confetti): <see cref="Play"/> throws
/// <see cref="Count"/> particles from the object's position into a cone round its
/// <see cref="Direction"/>; each flies under <see cref="Gravity"/>, shrinks or grows from
/// <see cref="StartSize"/> to <see cref="EndSize"/> and shifts from <see cref="StartColor"/> to
/// <see cref="EndColor"/> over its lifetime, then vanishes.
/// </summary>
/// <remarks>
/// <para>Particles live in world space: moving the object afterwards does not drag the flying
/// particles along. With <see cref="Looping"/> a new burst follows every <see cref="Interval"/>
/// seconds until <see cref="Stop"/>. Particles are pooled (at most <see cref="MaxParticles"/>
/// alive; more are not emitted) and drawn as one mesh; nothing is allocated per frame once the
/// first burst has played. Time is game time, or real time with <see cref="UseUnscaledTime"/>.
/// Randomness comes from the world's seeded <see cref="World.Random"/>.</para>
/// <para>The particles are drawn translucent when either colour has alpha below 1.</para>
/// </remarks>
public sealed class ParticleBurst : Component
{
    /// <summary>The most particles one burst object may keep alive.</summary>
    public const int ParticleLimit = 2048;

    private const int CubeVertices = 24;
    private const int CubeIndices = 36;

    private Particle[] _particles = [];
    private int _alive;
    private int _maxParticles = 256;
    private bool _looping;
    private float _untilNextBurst;
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    /// <summary>Particles thrown by each burst.</summary>
    public int Count { get; set; } = 24;

    /// <summary>Pool size: the most particles alive at once (1..<see cref="ParticleLimit"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 1..<see cref="ParticleLimit"/>.</exception>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, ParticleLimit);
            _maxParticles = value;
        }
    }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Each particle's lifetime is shortened by up to this fraction, at random (0..1).</summary>
    public float LifetimeRandomness { get; set; } = 0.3f;

    /// <summary>Launch speed, metres per second.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Each particle's speed is reduced by up to this fraction, at random (0..1).</summary>
    public float SpeedRandomness { get; set; } = 0.5f;

    /// <summary>The middle of the launch cone, in the object's local space (+Y: upwards for an unrotated object).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half the opening angle of the launch cone in degrees: 0 throws along the direction, 180 in every direction.</summary>
    public float Spread { get; set; } = 35f;

    /// <summary>World acceleration of every particle, metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of its speed a particle loses per second (air drag), 0 for none.</summary>
    public float Drag { get; set; }

    /// <summary>Edge length of a particle when born, metres.</summary>
    public float StartSize { get; set; } = 0.12f;

    /// <summary>Edge length at the end of its life.</summary>
    public float EndSize { get; set; } = 0.02f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public ParticleShape Shape { get; set; } = ParticleShape.Cube;

    /// <summary>Play as soon as the object is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Keep bursting every <see cref="Interval"/> seconds after <see cref="Play"/> until <see cref="Stop"/>.</summary>
    public bool Looping { get; set; }

    /// <summary>Seconds between the bursts of a looping burst.</summary>
    public float Interval { get; set; } = 1f;

    /// <summary>Run on real time, so the particles fly on while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Drawing order among translucent surfaces.</summary>
    public int SortingOrder { get; set; }

    /// <summary>While particles are alive or a loop is running.</summary>
    public bool IsPlaying => _alive > 0 || _looping;

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _alive;

    /// <summary>The mesh the particles are drawn with (rewritten every frame they are alive).</summary>
    internal Mesh Mesh { get; } = new Mesh("Particles");

    /// <summary>Whether the particles are drawn in the translucent pass.</summary>
    internal bool IsTranslucent => StartColor.A < 1f || EndColor.A < 1f;

    /// <summary>Throws one burst now; a looping burst keeps going after it.</summary>
    public void Play()
    {
        _looping = Looping;
        _untilNextBurst = Interval;
        Emit(Count);
    }

    /// <summary>Throws <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        Vector3 origin = Transform.Position;
        Vector3 axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(Direction)) : Vector3.UnitY;
        RandomSource random = World.Random;
        float spread = Math.Clamp(Spread, 0f, 180f) * MathX.Deg2Rad;
        for (int i = 0; i < count && _alive < _particles.Length; i++)
        {
            // Uniform over the spherical cap round the axis: cos θ uniform in [cos spread, 1].
            float cosTheta = 1f - (random.Value * (1f - MathF.Cos(spread)));
            float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
            float phi = random.Value * MathF.Tau;
            Vector3 local = new(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
            Vector3 direction = Vector3.Transform(local, MathX.FromToRotation(Vector3.UnitY, axis));
            float speed = MathF.Max(0f, Speed) * (1f - (Math.Clamp(SpeedRandomness, 0f, 1f) * random.Value));
            float life = MathF.Max(0.01f, Lifetime * (1f - (Math.Clamp(LifetimeRandomness, 0f, 1f) * random.Value)));
            Vector3 spinAxis = random.InsideUnitSphere;
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = direction * speed,
                Life = life,
                SpinAxis = spinAxis.LengthSquared() > 1e-6f ? Vector3.Normalize(spinAxis) : Vector3.UnitY,
                SpinSpeed = random.Range(-6f, 6f),
            };
        }
    }

    /// <summary>Ends a loop; the particles in flight finish their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _looping = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every particle in flight.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Advances every particle by <paramref name="deltaTime"/> seconds (done each frame in Update).</summary>
    internal void Simulate(float deltaTime)
    {
        if (_looping)
        {
            _untilNextBurst -= deltaTime;
            if (_untilNextBurst <= 0f)
            {
                _untilNextBurst += MathF.Max(Interval, 0.01f);
                Emit(Count);
            }
        }

        Vector3 gravity = Gravity;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * deltaTime)) : 1f;
        int i = 0;
        while (i < _alive)
        {
            ref Particle p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                // Swap-remove: order among particles does not matter.
                _particles[i] = _particles[--_alive];
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * deltaTime)) * keep;
            p.Position += p.Velocity * deltaTime;
            i++;
        }
    }

    /// <summary>Rewrites <see cref="Mesh"/> with the living particles in world space; false when there are none.</summary>
    internal bool WriteMesh(Quaternion cameraRotation)
    {
        if (_alive == 0)
        {
            return false;
        }

        bool cubes = Shape == ParticleShape.Cube;
        int perVertex = cubes ? CubeVertices : 4;
        int perIndex = cubes ? CubeIndices : 6;
        int vertexCount = _alive * perVertex;
        int indexCount = _alive * perIndex;
        if (_vertices.Length < vertexCount)
        {
            int capacity = _particles.Length * CubeVertices;
            _vertices = new Vector3[capacity];
            _normals = new Vector3[capacity];
            _colors = new Color[capacity];
            _triangles = new int[_particles.Length * CubeIndices];
        }

        Vector3 right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Vector3 towardsCamera = Vector3.Transform(-Vector3.UnitZ, cameraRotation);
        int v = 0;
        int t = 0;
        for (int i = 0; i < _alive; i++)
        {
            ref Particle p = ref _particles[i];
            float age = p.Age / p.Life;
            float half = MathX.Lerp(StartSize, EndSize, age) * 0.5f;
            Color color = Color.Lerp(StartColor, EndColor, age);
            if (cubes)
            {
                Quaternion spin = Quaternion.CreateFromAxisAngle(p.SpinAxis, p.SpinSpeed * p.Age);
                Vector3 x = Vector3.Transform(Vector3.UnitX, spin) * half;
                Vector3 y = Vector3.Transform(Vector3.UnitY, spin) * half;
                Vector3 z = Vector3.Transform(Vector3.UnitZ, spin) * half;
                // Each face: its normal, then two edges u, v with u × v along the normal.
                Face(ref v, ref t, p.Position, x, y, z, color);
                Face(ref v, ref t, p.Position, -x, z, y, color);
                Face(ref v, ref t, p.Position, y, z, x, color);
                Face(ref v, ref t, p.Position, -y, x, z, color);
                Face(ref v, ref t, p.Position, z, x, y, color);
                Face(ref v, ref t, p.Position, -z, y, x, color);
            }
            else
            {
                // Facing the camera: up × right points back at it.
                Face(ref v, ref t, p.Position, Vector3.Zero, up * half, right * half, color, towardsCamera);
            }
        }

        Mesh.Clear();
        Mesh.SetVertices(_vertices.AsSpan(0, v));
        Mesh.SetNormals(_normals.AsSpan(0, v));
        Mesh.SetColors(_colors.AsSpan(0, v));
        Mesh.SetTriangles(_triangles.AsSpan(0, t));
        return true;
    }

    protected internal override void Update()
    {
        if (IsPlaying)
        {
            Simulate(UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);
        }
    }

    /// <summary>
    /// Sets aside the pool and the mesh buffers of one burst of <see cref="Count"/> particles now,
    /// so the first <see cref="Play"/> allocates nothing: for a burst that first plays in the middle
    /// of the action (a guard's muzzle flash at his first shot). Call it once its settings are made.
    /// </summary>
    public void Reserve()
    {
        EnsurePool();
        int particles = Math.Clamp(Count, 0, _particles.Length);
        bool cubes = Shape == ParticleShape.Cube;
        int vertices = particles * (cubes ? CubeVertices : 4);
        int indices = particles * (cubes ? CubeIndices : 6);
        if (_vertices.Length < vertices)
        {
            _vertices = new Vector3[vertices];
            _normals = new Vector3[vertices];
            _colors = new Color[vertices];
            _triangles = new int[indices];
        }

        Mesh.Reserve(vertices, indices);
    }

    protected internal override void OnEnable()
    {
        World.Rendering.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        World.Rendering.Remove(this);
        _looping = false;
        _alive = 0;
    }

    private void EnsurePool()
    {
        if (_particles.Length != _maxParticles)
        {
            var pool = new Particle[_maxParticles];
            _alive = Math.Min(_alive, pool.Length);
            Array.Copy(_particles, pool, Math.Min(_alive, _particles.Length));
            _particles = pool;
            _vertices = [];
        }
    }

    /// <summary>One square face of half size |u| × |v| centred at <paramref name="centre"/> + <paramref name="normalOffset"/>, clockwise seen from outside.</summary>
    private void Face(ref int v, ref int t, Vector3 centre, Vector3 normalOffset, Vector3 u, Vector3 w, Color color, Vector3? normal = null)
    {
        Vector3 c = centre + normalOffset;
        Vector3 n = normal ?? Vector3.Normalize(normalOffset);
        int first = v;
        _vertices[v] = c - u - w;
        _vertices[v + 1] = c + u - w;
        _vertices[v + 2] = c + u + w;
        _vertices[v + 3] = c - u + w;
        for (int k = 0; k < 4; k++)
        {
            _normals[v + k] = n;
            _colors[v + k] = color;
        }

        v += 4;
        _triangles[t++] = first;
        _triangles[t++] = first + 1;
        _triangles[t++] = first + 2;
        _triangles[t++] = first;
        _triangles[t++] = first + 2;
        _triangles[t++] = first + 3;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public Vector3 SpinAxis;
        public float SpinSpeed;
    }
}
