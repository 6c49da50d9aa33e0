using System.Numerics;

namespace Verdict.Engine;

/// <summary>A call of a named operation at a moment of a clip (see <see cref="AnimationClip.AddEvent"/>).</summary>
/// <param name="Time">Seconds from the start of the clip.</param>
/// <param name="FunctionName">The parameterless operation called on every component of the animated object that has it.</param>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// What an animator state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree1D"/> of motions.
/// </summary>
public abstract class Motion
{
    private protected Motion(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>True once a controller or a legacy animation uses it; it can no longer be changed.</summary>
    public bool IsFrozen { get; private protected set; }

    /// <summary>Whether the motion repeats (a blend tree loops when every motion in it loops).</summary>
    public abstract bool IsLooping { get; }

    public override string ToString() => Name;

    internal abstract void Freeze();

    /// <summary>Collects every clip of the motion (itself, or the clips inside a blend tree).</summary>
    internal abstract void CollectClips(List<AnimationClip> clips);

    private protected void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"motion '{Name}' is in use by an animator and can no longer be changed");
        }
    }
}

/// <summary>
/// A keyframed animation: rotations, position offsets and scale factors of bones (by
/// <see cref="HumanBone"/>) or of transforms below the animated object (by path), root motion,
/// and events. Values are relative to the rest pose the animated object had when its animator
/// first bound to it: a rotation key turns a bone from its rest rotation, a position key moves it
/// from its rest position, a scale key multiplies its rest scale. A clip is built by chained calls
/// and frozen when an animator first uses it; after that it is immutable and may be shared by any
/// number of animators.
/// </summary>
/// <remarks>
/// Angles are degrees, applied in the engine's Euler order (Z, then X, then Y). Root motion is the
/// displacement of the character in its own frame (+Z forward) at each moment: a clip that walks
/// forward while it turns traces an arc. It moves the animated object only through the animator's
/// root motion (see <see cref="Animator.ApplyRootMotion"/>).
/// </remarks>
public sealed class AnimationClip : Motion
{
    private readonly List<Track> _tracks = [];
    private readonly List<AnimationEvent> _events = [];
    private Curve? _rootPosition;
    private Curve? _rootYaw;
    private Track[] _frozenTracks = [];
    private AnimationEvent[] _frozenEvents = [];
    private float[] _eventPhases = [];
    private Vector3 _rootPositionPerPass;
    private float _rootYawPerPass;

    /// <param name="name">The clip's name (legacy playback plays clips by this name).</param>
    /// <param name="length">Duration in seconds, more than 0.</param>
    /// <param name="loop">Whether the clip repeats; a clip that does not loop holds its last pose.</param>
    public AnimationClip(string name, float length, bool loop = false)
        : base(name)
    {
        if (!(length > 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a finite number of seconds above 0");
        }

        Length = length;
        Loop = loop;
    }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip repeats; one that does not holds its last pose once it ends.</summary>
    public bool Loop { get; }

    public override bool IsLooping => Loop;

    /// <summary>Interpolation of the tracks created from now on (root motion tracks always use <see cref="RootInterpolation"/>).</summary>
    public Interpolation DefaultInterpolation { get; set; } = Interpolation.Smooth;

    /// <summary>Interpolation of the root motion curves; linear (steady speed) unless set before the first root key.</summary>
    public Interpolation RootInterpolation { get; set; } = Interpolation.Linear;

    /// <summary>The clip's events in time order (after freezing), or in the order added.</summary>
    public IReadOnlyList<AnimationEvent> Events => IsFrozen ? _frozenEvents : _events;

    /// <summary>Whether the clip moves or turns its character (see <see cref="RootVelocity"/>).</summary>
    public bool HasRootMotion => _rootPosition is not null || _rootYaw is not null;

    /// <summary>Root displacement of one full pass, in the character's frame (metres at reference size).</summary>
    public Vector3 RootPositionPerPass => _rootPositionPerPass;

    /// <summary>Root turn of one full pass, degrees (positive turns right).</summary>
    public float RootYawPerPass => _rootYawPerPass;

    /// <summary>Average root speed over one pass, metres per second at reference size.</summary>
    public float AverageRootSpeed => new Vector3(_rootPositionPerPass.X, 0f, _rootPositionPerPass.Z).Length() / Length;

    internal ReadOnlySpan<Track> Tracks => _frozenTracks;

    // ---- Authoring ------------------------------------------------------------------------

    /// <summary>Keys a bone's rotation, in Euler degrees from its rest rotation.</summary>
    public AnimationClip RotationKey(HumanBone bone, float time, float pitch, float yaw, float roll) =>
        RotationKey(bone, time, MathX.Euler(pitch, yaw, roll));

    /// <summary>Keys a bone's rotation, relative to its rest rotation.</summary>
    public AnimationClip RotationKey(HumanBone bone, float time, Quaternion rotation)
    {
        AddKey(TrackKind.Rotation, bone, null, time, Q(rotation));
        return this;
    }

    /// <summary>Keys the rotation of the transform at <paramref name="path"/> ("" for the animated object, or child names joined by '/').</summary>
    public AnimationClip RotationKey(string path, float time, Vector3 eulerDegrees)
    {
        ArgumentNullException.ThrowIfNull(path);
        AddKey(TrackKind.Rotation, null, path, time, Q(MathX.Euler(eulerDegrees)));
        return this;
    }

    /// <summary>Keys a bone's position, as an offset from its rest position in its parent's axes (metres at reference size).</summary>
    public AnimationClip PositionKey(HumanBone bone, float time, Vector3 offset)
    {
        AddKey(TrackKind.Position, bone, null, time, new Vector4(offset, 0f));
        return this;
    }

    /// <summary>Keys the position of the transform at <paramref name="path"/>, as an offset from its rest position.</summary>
    public AnimationClip PositionKey(string path, float time, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(path);
        AddKey(TrackKind.Position, null, path, time, new Vector4(offset, 0f));
        return this;
    }

    /// <summary>Keys the scale of the transform at <paramref name="path"/>, as factors of its rest scale.</summary>
    public AnimationClip ScaleKey(string path, float time, Vector3 factor)
    {
        ArgumentNullException.ThrowIfNull(path);
        AddKey(TrackKind.Scale, null, path, time, new Vector4(factor, 0f));
        return this;
    }

    /// <summary>Keys a uniform scale factor of the transform at <paramref name="path"/>.</summary>
    public AnimationClip ScaleKey(string path, float time, float factor) => ScaleKey(path, time, new Vector3(factor));

    /// <summary>
    /// Keys a whole-body pose at <paramref name="time"/>: every humanoid bone gets a rotation key
    /// (bones the pose leaves out rest) and the hips get a position key.
    /// </summary>
    public AnimationClip Pose(float time, HumanPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        for (int b = 0; b < HumanBones.Count; b++)
        {
            RotationKey((HumanBone)b, time, pose.Rotation((HumanBone)b));
        }

        PositionKey(HumanBone.Hips, time, pose.HipsOffset);
        return this;
    }

    /// <summary>Keys the root's displacement from the start of the clip, in the character's frame (metres at reference size).</summary>
    public AnimationClip RootPositionKey(float time, Vector3 offset)
    {
        ThrowIfFrozen();
        CheckTime(time);
        _rootPosition ??= new Curve(RootInterpolation, isRotation: false);
        _rootPosition.AddKey(time, new Vector4(offset, 0f));
        return this;
    }

    /// <summary>Keys the root's turn from the start of the clip, degrees (positive turns right).</summary>
    public AnimationClip RootYawKey(float time, float degrees)
    {
        ThrowIfFrozen();
        CheckTime(time);
        _rootYaw ??= new Curve(RootInterpolation, isRotation: false);
        _rootYaw.AddKey(time, new Vector4(degrees, 0f, 0f, 0f));
        return this;
    }

    /// <summary>Steady root motion over the whole clip, in the character's frame (metres per second at reference size).</summary>
    public AnimationClip RootVelocity(Vector3 metresPerSecond) =>
        RootPositionKey(0f, Vector3.Zero).RootPositionKey(Length, metresPerSecond * Length);

    /// <summary>Steady root turn over the whole clip, degrees per second (positive turns right).</summary>
    public AnimationClip RootTurnRate(float degreesPerSecond) =>
        RootYawKey(0f, 0f).RootYawKey(Length, degreesPerSecond * Length);

    /// <summary>
    /// Calls the parameterless operation <paramref name="functionName"/> on the components of the
    /// animated object when playback passes <paramref name="time"/> seconds (once per pass of a
    /// looping clip; see <see cref="Animator"/> for which playing states fire).
    /// </summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        CheckTime(time);
        _events.Add(new AnimationEvent(time, functionName));
        return this;
    }

    // ---- Playback internals ----------------------------------------------------------------

    internal override void Freeze()
    {
        // Shared clips may be frozen by animators of worlds on several threads at once.
        lock (_tracks)
        {
            FreezeCore();
        }
    }

    private void FreezeCore()
    {
        if (IsFrozen)
        {
            return;
        }

        foreach (Track t in _tracks)
        {
            t.Curve.Freeze(Length, Loop);
        }

        _frozenTracks = [.. _tracks];
        _frozenEvents = [.. _events];
        Array.Sort(_frozenEvents, static (a, b) => a.Time.CompareTo(b.Time));
        _eventPhases = new float[_frozenEvents.Length];
        for (int i = 0; i < _frozenEvents.Length; i++)
        {
            float phase = _frozenEvents[i].Time / Length;
            // On a loop the end of one pass is the start of the next.
            _eventPhases[i] = Loop && phase >= 1f ? 0f : phase;
        }

        if (Loop && _eventPhases.Length > 1)
        {
            Array.Sort(_eventPhases, _frozenEvents);
        }

        if (_rootPosition is not null)
        {
            _rootPosition.Freeze(Length, periodic: false);
            _rootPositionPerPass = Vec3(_rootPosition.Sample(Length) - _rootPosition.Sample(0f));
        }

        if (_rootYaw is not null)
        {
            _rootYaw.Freeze(Length, periodic: false);
            _rootYawPerPass = _rootYaw.Sample(Length).X - _rootYaw.Sample(0f).X;
        }

        IsFrozen = true;
    }

    internal override void CollectClips(List<AnimationClip> clips)
    {
        if (!clips.Contains(this))
        {
            clips.Add(this);
        }
    }

    /// <summary>Clip time in seconds at a normalised time (passes since the start).</summary>
    internal float TimeAt(double normalized)
    {
        if (Loop)
        {
            double f = normalized - Math.Floor(normalized);
            return (float)(f * Length);
        }

        return (float)(Math.Clamp(normalized, 0.0, 1.0) * Length);
    }

    /// <summary>Root displacement and turn between two normalised times (whole passes included).</summary>
    internal void RootDelta(double from, double to, out Vector3 position, out float yaw)
    {
        position = _rootPosition is null ? Vector3.Zero : RootPositionAt(to) - RootPositionAt(from);
        yaw = _rootYaw is null ? 0f : RootYawAt(to) - RootYawAt(from);
    }

    /// <summary>
    /// Appends the names of the events passed between two normalised times: after <paramref name="from"/>
    /// (or at it, when <paramref name="includeStart"/>) up to and including <paramref name="to"/>. A
    /// span of a whole pass or more fires each event once, in pass order.
    /// </summary>
    internal void CollectEvents(double from, double to, bool includeStart, List<string> names)
    {
        AnimationEvent[] events = _frozenEvents;
        if (events.Length == 0 || to < from || (to == from && !includeStart))
        {
            return;
        }

        float[] phases = _eventPhases;
        if (!Loop)
        {
            if (from > 1.0 || (from == 1.0 && !includeStart))
            {
                return;
            }

            for (int i = 0; i < phases.Length; i++)
            {
                double p = phases[i];
                if ((p > from || (includeStart && p == from)) && p <= to)
                {
                    names.Add(events[i].FunctionName);
                }
            }

            return;
        }

        double fromFloor = Math.Floor(from);
        double f0 = from - fromFloor;
        if (to - from >= 1.0)
        {
            // A frame longer than a pass: every event once, starting after where the frame began.
            for (int i = 0; i < phases.Length; i++)
            {
                if (phases[i] > f0)
                {
                    names.Add(events[i].FunctionName);
                }
            }

            for (int i = 0; i < phases.Length; i++)
            {
                if (phases[i] <= f0)
                {
                    names.Add(events[i].FunctionName);
                }
            }

            return;
        }

        double f1 = to - fromFloor;
        for (int i = 0; i < phases.Length; i++)
        {
            double p = phases[i];
            if ((p > f0 || (includeStart && p == f0)) && p <= f1)
            {
                names.Add(events[i].FunctionName);
            }
        }

        if (f1 >= 1.0)
        {
            // The frame ran into the next pass.
            double wrapped = f1 - 1.0;
            for (int i = 0; i < phases.Length; i++)
            {
                if (phases[i] <= wrapped)
                {
                    names.Add(events[i].FunctionName);
                }
            }
        }
    }

    private static Vector4 Q(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private static Vector3 Vec3(Vector4 v) => new(v.X, v.Y, v.Z);

    private Vector3 RootPositionAt(double normalized)
    {
        Curve curve = _rootPosition!;
        if (!Loop)
        {
            return Vec3(curve.Sample((float)(Math.Clamp(normalized, 0.0, 1.0) * Length)));
        }

        double passes = Math.Floor(normalized);
        float t = (float)((normalized - passes) * Length);
        return (_rootPositionPerPass * (float)passes) + Vec3(curve.Sample(t));
    }

    private float RootYawAt(double normalized)
    {
        Curve curve = _rootYaw!;
        if (!Loop)
        {
            return curve.Sample((float)(Math.Clamp(normalized, 0.0, 1.0) * Length)).X;
        }

        double passes = Math.Floor(normalized);
        float t = (float)((normalized - passes) * Length);
        return (_rootYawPerPass * (float)passes) + curve.Sample(t).X;
    }

    private void AddKey(TrackKind kind, HumanBone? bone, string? path, float time, Vector4 value)
    {
        ThrowIfFrozen();
        CheckTime(time);
        Track? track = null;
        foreach (Track t in _tracks)
        {
            if (t.Kind == kind && t.Bone == bone && t.Path == path)
            {
                track = t;
                break;
            }
        }

        if (track is null)
        {
            track = new Track(kind, bone, path, new Curve(DefaultInterpolation, kind == TrackKind.Rotation));
            _tracks.Add(track);
        }

        track.Curve.AddKey(time, value);
    }

    private void CheckTime(float time)
    {
        if (!(time >= 0f) || time > Length + 1e-5f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"clip '{Name}' lasts {Length} s; keys and events lie within it");
        }
    }
}
