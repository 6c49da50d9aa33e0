using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Plays named clips on its object without a controller: one clip at a time, by name
/// (<c>Play("ScaleUp")</c>), for small effects such as store items growing when they take the focus.
/// Clips animate the object itself (path "") or transforms below it by path, relative to the pose
/// they had when first played. A clip that does not loop plays once and holds its last pose; its
/// events fire like an animator's (once per pass, on the object's components).
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Binding[]> _bindings = [];
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> _rest = [];
    private readonly List<string> _eventNames = new(4);
    private HashSet<long>? _reported;
    private AnimationClip? _playing;
    private double _time;
    private bool _fresh;
    private float _speed = 1f;
    internal int SystemSlot = -1;

    /// <summary>The clip <see cref="Play()"/> and <see cref="PlayAutomatically"/> start (it is added by name when set).</summary>
    public AnimationClip? Clip
    {
        get;
        set
        {
            field = value;
            if (value is not null)
            {
                AddClip(value);
            }
        }
    }

    /// <summary>Whether enabling the component starts <see cref="Clip"/> when nothing plays (on by default).</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Game time (the default) or real time, for UI effects that run while the game is paused.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Playback speed factor, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a playback speed is a finite number of 0 or more");
            }

            _speed = value;
        }
    }

    /// <summary>Whether a clip plays (a clip that does not loop stops, holding its last pose, when it ends).</summary>
    public bool IsPlaying => _playing is not null;

    /// <summary>The name of the clip playing, or null.</summary>
    public string? CurrentClipName { get; private set; }

    /// <summary>Passes of the playing clip since it started (0 when none plays).</summary>
    public float NormalizedTime => _playing is null ? 0f : (float)_time;

    public int ClipCount => _clips.Count;

    /// <summary>Adds a clip under its own name or <paramref name="name"/>, replacing one of the same name.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.Freeze();
        _clips[name ?? clip.Name] = clip;
    }

    /// <summary>The clip added under <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _clips.GetValueOrDefault(name);
    }

    /// <summary>Plays <see cref="Clip"/> from its start; false when none is set.</summary>
    public bool Play() => Clip is not null && Play(CurrentNameOf(Clip));

    /// <summary>
    /// Stops whatever plays (its pose stays) and plays the named clip from its start, from the next
    /// animation step. An unknown name is logged once and returns false.
    /// </summary>
    public bool Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_clips.TryGetValue(name, out AnimationClip? clip))
        {
            if (ShouldReport(0, name))
            {
                World.Log.Error($"the legacy animation on '{Name}' has no clip '{name}' (it has: {string.Join(", ", _clips.Keys)})");
            }

            return false;
        }

        if (!_bindings.ContainsKey(clip))
        {
            Bind(clip);
        }

        _playing = clip;
        CurrentClipName = name;
        _time = 0.0;
        _fresh = true;
        return true;
    }

    /// <summary>Whether the named clip is the one playing.</summary>
    public bool IsPlayingClip(string name) => _playing is not null && CurrentClipName == name;

    /// <summary>Stops playback; the pose stays where it is.</summary>
    public void Stop()
    {
        _playing = null;
        CurrentClipName = null;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(World).Register(this);
        if (PlayAutomatically && _playing is null && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => AnimationSystem.Of(World).Unregister(this);

    internal void Tick(float scaledDeltaTime, float unscaledDeltaTime)
    {
        AnimationClip? clip = _playing;
        if (clip is null)
        {
            return;
        }

        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : scaledDeltaTime) * _speed;
        double from = _time;
        _time = from + (dt / clip.Length);
        clip.CollectEvents(from, _time, _fresh, _eventNames);
        _fresh = false;
        Sample(clip, _time);
        if (!clip.Loop && _time >= 1.0)
        {
            _playing = null;
            CurrentClipName = null;
        }

        for (int i = 0; i < _eventNames.Count && IsActiveAndEnabled; i++)
        {
            string name = _eventNames[i];
            if (!SceneObject.SendMessage(name))
            {
                if (ShouldReport(1, name))
                {
                    World.Log.Error($"animation event '{name}' on '{Name}' has no receiver: no component of the object has a parameterless '{name}'");
                }
            }
        }

        _eventNames.Clear();
    }

    private bool ShouldReport(int kind, string name)
    {
        _reported ??= [];
        return _reported.Add(((long)kind << 32) | (uint)Animator.StringToHash(name));
    }

    private string CurrentNameOf(AnimationClip clip)
    {
        foreach (KeyValuePair<string, AnimationClip> pair in _clips)
        {
            if (ReferenceEquals(pair.Value, clip))
            {
                return pair.Key;
            }
        }

        return clip.Name;
    }

    private void Bind(AnimationClip clip)
    {
        HumanoidRig? rig = null;
        ReadOnlySpan<Track> tracks = clip.Tracks;
        var bindings = new Binding[tracks.Length];
        for (int k = 0; k < tracks.Length; k++)
        {
            Track track = tracks[k];
            Transform? target;
            if (track.Bone is { } bone)
            {
                rig ??= SceneObject.GetComponentInChildren<HumanoidRig>(includeInactive: true);
                target = rig?.GetBone(bone);
            }
            else
            {
                target = track.Path!.Length == 0 ? Transform : Transform.Find(track.Path);
            }

            if (target is null)
            {
                World.Log.Error($"clip '{clip.Name}' animates '{track.TargetName}', which '{Name}' does not have; that part is left still");
            }
            else if (!_rest.ContainsKey(target))
            {
                _rest[target] = (target.LocalPosition, target.LocalRotation, target.LocalScale);
            }

            bindings[k] = new Binding(target, track);
        }

        _bindings[clip] = bindings;
    }

    private void Sample(AnimationClip clip, double normalized)
    {
        float t = clip.TimeAt(normalized);
        foreach (Binding b in _bindings[clip])
        {
            Transform? target = b.Target;
            if (target is null || target.SceneObject.IsDestroyed)
            {
                continue;
            }

            (Vector3 position, Quaternion rotation, Vector3 scale) = _rest[target];
            Vector4 v = b.Track.Curve.Sample(t);
            switch (b.Track.Kind)
            {
                case TrackKind.Rotation:
                    target.LocalRotation = rotation * Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    break;
                case TrackKind.Position:
                    target.LocalPosition = position + new Vector3(v.X, v.Y, v.Z);
                    break;
                default:
                    target.LocalScale = scale * new Vector3(v.X, v.Y, v.Z);
                    break;
            }
        }
    }

    private readonly record struct Binding(Transform? Target, Track Track);
}

/// <summary>Ready-made legacy clips.</summary>
public static class LegacyClips
{
    /// <summary>
    /// "ScaleUp": the object grows to <paramref name="factor"/> times its size (and rises by
    /// <paramref name="lift"/> in its parent's axes) over <paramref name="seconds"/>, easing out,
    /// and stays there: a store item taking the purchase focus.
    /// </summary>
    public static AnimationClip ScaleUp(float factor = 1.15f, float seconds = 0.15f, float lift = 0f)
    {
        var clip = new AnimationClip("ScaleUp", seconds)
            .ScaleKey(string.Empty, 0f, 1f)
            .ScaleKey(string.Empty, seconds * 0.7f, factor * 1.02f)
            .ScaleKey(string.Empty, seconds, factor);
        if (lift != 0f)
        {
            clip.PositionKey(string.Empty, 0f, Vector3.Zero).PositionKey(string.Empty, seconds, new Vector3(0f, lift, 0f));
        }

        return clip;
    }

    /// <summary>
    /// "ScaleDown": the object shrinks back from <paramref name="factor"/> times its size to its own
    /// size (and sinks back by <paramref name="lift"/>) over <paramref name="seconds"/>: a store item losing the focus.
    /// </summary>
    public static AnimationClip ScaleDown(float factor = 1.15f, float seconds = 0.15f, float lift = 0f)
    {
        var clip = new AnimationClip("ScaleDown", seconds)
            .ScaleKey(string.Empty, 0f, factor)
            .ScaleKey(string.Empty, seconds, 1f);
        if (lift != 0f)
        {
            clip.PositionKey(string.Empty, 0f, new Vector3(0f, lift, 0f)).PositionKey(string.Empty, seconds, Vector3.Zero);
        }

        return clip;
    }
}
