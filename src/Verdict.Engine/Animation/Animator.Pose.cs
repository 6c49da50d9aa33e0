/*
 * Binds the controller's clips to transforms, blends their tracks into one local pose and turns
 * the root step into world-space motion. Bind gives each animated transform a channel and captures
 * its rest pose; the per-channel arrays share that index until Unbind restores the rest pose and
 * drops the channels. EvaluatePose starts from rest and works up the layers: AccumulateMotion and
 * AccumulateClip gather weighted differences, ApplyLayer adds them, and WritePose later copies the
 * result to the transforms. RunRootMotion publishes the root deltas first, then calls the move
 * handlers or ApplyBuiltinRootMotion, which read them.
 */
using System.Numerics;

namespace Verdict.Engine;

public sealed partial class Animator
{
    private const int RotationFlag = 1 << (int)TrackKind.Rotation;
    private const int PositionFlag = 1 << (int)TrackKind.Position;
    private const int ScaleFlag = 1 << (int)TrackKind.Scale;

    /// <summary>
    /// For each clip, one entry per track in track order: the channel the track drives, or -1 when
    /// its target was not found.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _bindings = [];
    private bool _isBound;
    private HumanoidRig? _boundRig;

    // One channel per transform the controller's clips animate.
    private Transform[] _channels = [];
    /// <summary>
    /// Bit set of the track kinds that drive the channel in at least one clip; WritePose leaves the
    /// other kinds of that transform alone.
    /// </summary>
    private int[] _channelKinds = [];
    /// <summary>
    /// The channel's HumanBone as a number, or -1 for a transform that is no rig bone. Layer masks
    /// are tested against it.
    /// </summary>
    private int[] _channelBone = [];
    /// <summary>
    /// Local pose captured by Bind. Track values are relative to it: positions are added, rotations
    /// multiplied on the right, scales multiplied.
    /// </summary>
    private Vector3[] _restPosition = [];
    private Quaternion[] _restRotation = [];
    private Vector3[] _restScale = [];
    /// <summary>
    /// The pose being built. While a layer accumulates, it holds the result of the layers below and
    /// must stay unchanged until ApplyLayer.
    /// </summary>
    private Vector3[] _position = [];
    private Quaternion[] _rotation = [];
    private Vector3[] _scale = [];

    // Per-layer accumulation: slot = channel * 3 + track kind.
    private Vector3[] _accPosition = [];
    private Quaternion[] _accRotation = [];
    private Vector3[] _accScale = [];
    /// <summary>
    /// The stamp of the layer pass that last wrote the slot. A differing stamp marks the
    /// accumulator as stale, so the accumulators need no clearing between layers.
    /// </summary>
    private int[] _slotStamp = [];
    /// <summary>
    /// Slots written in the current layer pass, each listed once, so the length of channels * 3 is
    /// enough.
    /// </summary>
    private int[] _touched = [];
    private int _touchedCount;
    private int _stamp;

    /// <summary>
    /// The frame's root step in the object's own axes, before RootScale is applied; the yaw beside
    /// it is in degrees about the Y axis.
    /// </summary>
    private Vector3 _rootLocal;
    private float _rootYaw;

    /// <summary>This frame's root displacement in world space (after the state machine ran).</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>This frame's root turn in world space: the rotation after the frame is <c>DeltaRotation * rotation</c>.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root velocity of this frame, metres per second (world space).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Root turning speed of this frame, degrees per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; private set; }

    /// <summary>Where root motion puts the object this frame: its position plus <see cref="DeltaPosition"/>.</summary>
    public Vector3 RootPosition { get; private set; }

    /// <summary>How root motion turns the object this frame: <see cref="DeltaRotation"/> applied to its rotation.</summary>
    public Quaternion RootRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// Re-reads the rig and the transforms the clips animate, and captures their rest pose again
    /// (after the previous rest pose has been put back). States and parameters are kept.
    /// </summary>
    public void Rebind()
    {
        // Unbind has to come first: Bind takes the current local values as the rest pose, and they
        // may still be animated ones.
        Unbind();
        if (_controller is not null)
        {
            Bind();
        }
    }

    /// <summary>
    /// Moves the object by this frame's root motion the built-in way: through an
    /// <see cref="IRootMotionTarget"/> component on the object if there is one, else by moving the
    /// transform. For <see cref="IAnimatorMoveHandler"/> implementations that want the default.
    /// </summary>
    public void ApplyBuiltinRootMotion()
    {
        List<Component> components = SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IRootMotionTarget target && components[i].IsActiveAndEnabled)
            {
                target.ApplyRootMotion(DeltaPosition, DeltaRotation, _lastDeltaTime);
                return;
            }
        }

        // The pose is absolute, worked out from where the transform stood when RunRootMotion ran.
        // A second call in the same frame therefore adds no further motion, and a move made in
        // between is overwritten.
        Transform.SetPositionAndRotation(RootPosition, RootRotation);
    }

    /// <summary>
    /// Kept by RunRootMotion so that ApplyBuiltinRootMotion, which a move handler calls without a
    /// time, can pass it to the root motion target.
    /// </summary>
    private float _lastDeltaTime;

    private void Bind()
    {
        _boundRig = _explicitRig ?? SceneObject.GetComponentInChildren<HumanoidRig>(includeInactive: true);
        var index = new Dictionary<Transform, int>();
        var channels = new List<Transform>();
        var kinds = new List<int>();
        _bindings.Clear();
        foreach (AnimationClip clip in _controller!.Clips)
        {
            ReadOnlySpan<Track> tracks = clip.Tracks;
            int[] map = new int[tracks.Length];
            for (int k = 0; k < tracks.Length; k++)
            {
                Track track = tracks[k];
                // A bone track resolves through the rig and finds nothing without one; a path
                // track is looked up from this object, an empty path meaning the object itself.
                Transform? target = track.Bone is { } bone
                    ? _boundRig?.GetBone(bone)
                    : track.Path!.Length == 0 ? Transform : Transform.Find(track.Path);
                if (target is null)
                {
                    map[k] = -1;
                    if (ShouldReport(7, StringToHash(track.TargetName)))
                    {
                        string why = track.Bone is not null ? " (no HumanoidRig on it or below it)" : string.Empty;
                        World.Log.Error($"clip '{clip.Name}' animates '{track.TargetName}', which the animated object '{Name}' does not have{why}; that part is left still");
                    }

                    continue;
                }

                // Tracks that reach the same transform share a channel, whichever clip they come
                // from and whether they name it by bone or by path. That lets clips blend with
                // each other there.
                if (!index.TryGetValue(target, out int ch))
                {
                    ch = channels.Count;
                    index[target] = ch;
                    channels.Add(target);
                    kinds.Add(0);
                }

                map[k] = ch;
                kinds[ch] |= 1 << (int)track.Kind;
            }

            _bindings[clip] = map;
        }

        int n = channels.Count;
        _channels = [.. channels];
        _channelKinds = [.. kinds];
        _channelBone = new int[n];
        // Zero is a valid bone number, so channels without a bone need -1.
        Array.Fill(_channelBone, -1);
        if (_boundRig is not null)
        {
            for (int b = 0; b < HumanBones.Count; b++)
            {
                Transform? bone = _boundRig.GetBone((HumanBone)b);
                if (bone is not null && index.TryGetValue(bone, out int ch))
                {
                    _channelBone[ch] = b;
                }
            }
        }

        _restPosition = new Vector3[n];
        _restRotation = new Quaternion[n];
        _restScale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Transform t = _channels[i];
            _restPosition[i] = t.LocalPosition;
            _restRotation[i] = t.LocalRotation;
            _restScale[i] = t.LocalScale;
        }

        _position = new Vector3[n];
        _rotation = new Quaternion[n];
        _scale = new Vector3[n];
        _accPosition = new Vector3[n];
        _accRotation = new Quaternion[n];
        _accScale = new Vector3[n];
        _slotStamp = new int[n * 3];
        _touched = new int[n * 3];
        _isBound = true;
    }

    private void Unbind()
    {
        if (!_isBound)
        {
            return;
        }

        // Put the rest pose back, so a later bind does not take an animated pose for the rest.
        for (int i = 0; i < _channels.Length; i++)
        {
            Transform t = _channels[i];
            // A transform may have been destroyed since it was bound; its rest pose has nowhere to
            // go.
            if (!t.SceneObject.IsDestroyed)
            {
                t.SetLocalPositionAndRotation(_restPosition[i], _restRotation[i]);
                t.LocalScale = _restScale[i];
            }
        }

        _bindings.Clear();
        // With no channels left, EvaluatePose returns at once and WritePose has nothing to loop
        // over.
        _channels = [];
        _boundRig = null;
        _isBound = false;
    }

    // ---- Root motion ------------------------------------------------------------------------

    private void RunRootMotion(float dt)
    {
        _lastDeltaTime = dt;
        Transform t = Transform;
        Quaternion rotation = t.Rotation;
        float scale = RootScale();
        Vector3 delta = MathX.Rotate(rotation, _rootLocal * scale);
        Quaternion turn = MathX.AngleAxis(_rootYaw, Vector3.UnitY);
        // Multiplying on the right turns the object about its own up axis; the next line
        // re-expresses the same turn in world axes, as DeltaRotation promises.
        RootRotation = Quaternion.Normalize(rotation * turn);
        DeltaRotation = Quaternion.Normalize(RootRotation * Quaternion.Inverse(rotation));
        DeltaPosition = delta;
        RootPosition = t.Position + delta;
        // A step of 0.1 m in 0.02 s gives 5 m/s; with no time passed the speeds are zero instead
        // of a division by zero.
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        AngularVelocity = dt > 0f ? MathX.Rotate(rotation, new Vector3(0f, _rootYaw / dt, 0f)) : Vector3.Zero;
        if (dt <= 0f)
        {
            // No animation time passed: handlers that divide by the frame time must not see this frame.
            return;
        }

        bool handled = false;
        List<Component> components = SceneObject.ComponentList;
        // Count and Live are read again on each pass because a handler may change the components
        // or end the animator.
        for (int i = 0; i < components.Count && Live; i++)
        {
            if (components[i] is IAnimatorMoveHandler handler && components[i].IsActiveAndEnabled)
            {
                // Set before the call, so a handler that throws still counts as having taken over
                // and the built-in motion stays off for this frame.
                handled = true;
                try
                {
                    handler.OnAnimatorMove(this);
                }
                catch (Exception ex)
                {
                    Fault(ex, "OnAnimatorMove");
                }
            }
        }

        if (!handled && ApplyRootMotion && (_rootLocal != Vector3.Zero || _rootYaw != 0f))
        {
            ApplyBuiltinRootMotion();
        }
    }

    /// <summary>Clips move a character in reference metres; a rig built taller or shorter strides in proportion.</summary>
    private float RootScale() => (_boundRig?.Transform ?? Transform).LossyScale.Y;

    // ---- Pose -------------------------------------------------------------------------------

    private void EvaluatePose()
    {
        int n = _channels.Length;
        if (n == 0)
        {
            return;
        }

        Array.Copy(_restPosition, _position, n);
        Array.Copy(_restRotation, _rotation, n);
        Array.Copy(_restScale, _scale, n);
        for (int li = 0; li < _layers.Length; li++)
        {
            LayerRuntime l = _layers[li];
            // The bottom layer plays at full weight and without a mask, whatever its settings say,
            // so upper layers have a complete pose to build on.
            float layerWeight = li == 0 ? 1f : l.Weight;
            if (layerWeight <= 0f)
            {
                continue;
            }

            AnimatorLayer def = _controller!.Layers[li];
            BoneMask? mask = li == 0 ? null : def.Mask;
            // A new stamp makes the slots of the previous layer stale. It is raised before use, so
            // the zeros of a freshly bound stamp array do not match it.
            _stamp++;
            _touchedCount = 0;
            float nextWeight = l.NextWeight;
            // During a transition the two states share the layer: at NextWeight 0.25 the current
            // one adds 0.75 of its difference and the next one 0.25.
            if (nextWeight < 1f)
            {
                AccumulateMotion(def.States[l.Current.State].Motion, l.Current.Time, 1f - nextWeight, mask);
            }

            if (nextWeight > 0f)
            {
                AccumulateMotion(def.States[l.Next.State].Motion, l.Next.Time, nextWeight, mask);
            }

            ApplyLayer(layerWeight);
        }
    }

    /// <summary>
    /// Walks a motion down to its clips, multiplying weights on the way: a child with share 0.4 in
    /// a tree weighted 0.5 adds 0.2. Both children get the same normalized time, so clips of
    /// unequal length stay in step. A null motion adds nothing, which leaves its share to the pose
    /// below.
    /// </summary>
    private void AccumulateMotion(Motion? motion, double time, float weight, BoneMask? mask)
    {
        switch (motion)
        {
            case AnimationClip clip:
                AccumulateClip(clip, time, weight, mask);
                break;
            case BlendTree1D tree:
                tree.Select(FloatByHash(tree.ParameterHash), out int a, out int b, out float wb);
                BlendTree1D.Child[] c = tree.Children;
                if (wb < 1f)
                {
                    AccumulateMotion(c[a].Motion, time, weight * (1f - wb), mask);
                }

                if (a != b && wb > 0f)
                {
                    AccumulateMotion(c[b].Motion, time, weight * wb, mask);
                }

                break;
        }
    }

    private void AccumulateClip(AnimationClip clip, double normalized, float weight, BoneMask? mask)
    {
        if (!_bindings.TryGetValue(clip, out int[]? map))
        {
            return;
        }

        float t = clip.TimeAt(normalized);
        ReadOnlySpan<Track> tracks = clip.Tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            int ch = map[k];
            if (ch < 0)
            {
                continue;
            }

            // Under a mask, a channel that is no humanoid bone is left out along with the bones
            // the mask lacks.
            if (mask is { } m && (_channelBone[ch] < 0 || !m.Contains((HumanBone)_channelBone[ch])))
            {
                continue;
            }

            Track track = tracks[k];
            Vector4 v = track.Curve.Sample(t);
            int slot = (ch * 3) + (int)track.Kind;
            // The first write to a slot in this pass replaces the old accumulator value, later
            // ones add to it.
            bool first = _slotStamp[slot] != _stamp;
            if (first)
            {
                _slotStamp[slot] = _stamp;
                _touched[_touchedCount++] = slot;
            }

            // Each clip adds its weighted difference from the pose below the layer; clips that do
            // not animate a channel leave it to that pose.
            switch (track.Kind)
            {
                case TrackKind.Rotation:
                {
                    Quaternion value = _restRotation[ch] * Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    Quaternion below = _rotation[ch];
                    // A quaternion and its negative are the same rotation. Taking the sign nearer
                    // the pose below makes the blend go the short way and keeps clips from
                    // cancelling each other out.
                    if (Quaternion.Dot(value, below) < 0f)
                    {
                        value = Quaternion.Negate(value);
                    }

                    Quaternion d = (value - below) * weight;
                    _accRotation[ch] = first ? d : _accRotation[ch] + d;
                    break;
                }

                case TrackKind.Position:
                {
                    // With 2 below, a clip at 4 weighted 0.75 and another at 6 weighted 0.25 add
                    // 1.5 and 1, giving 4.5. If the second clip lacks the channel, the result is
                    // 3.5.
                    Vector3 d = (_restPosition[ch] + new Vector3(v.X, v.Y, v.Z) - _position[ch]) * weight;
                    _accPosition[ch] = first ? d : _accPosition[ch] + d;
                    break;
                }

                default:
                {
                    Vector3 d = ((_restScale[ch] * new Vector3(v.X, v.Y, v.Z)) - _scale[ch]) * weight;
                    _accScale[ch] = first ? d : _accScale[ch] + d;
                    break;
                }
            }
        }
    }

    private void ApplyLayer(float layerWeight)
    {
        for (int i = 0; i < _touchedCount; i++)
        {
            int slot = _touched[i];
            int ch = slot / 3;
            // Undoes the slot formula: slot 7 is channel 2, kind 1.
            switch ((TrackKind)(slot - (ch * 3)))
            {
                case TrackKind.Rotation:
                    // The weighted sum is generally not of unit length, so it is normalized before
                    // the next layer or WritePose uses it.
                    _rotation[ch] = Quaternion.Normalize(_rotation[ch] + (_accRotation[ch] * layerWeight));
                    break;
                case TrackKind.Position:
                    _position[ch] += _accPosition[ch] * layerWeight;
                    break;
                default:
                    _scale[ch] += _accScale[ch] * layerWeight;
                    break;
            }
        }
    }

    private void WritePose()
    {
        Transform[] channels = _channels;
        for (int i = 0; i < channels.Length; i++)
        {
            Transform t = channels[i];
            if (t.SceneObject.IsDestroyed)
            {
                continue;
            }

            int kinds = _channelKinds[i];
            // Kinds that no clip animates are not written, so values set on them by other code
            // survive.
            if ((kinds & (RotationFlag | PositionFlag)) == (RotationFlag | PositionFlag))
            {
                t.SetLocalPositionAndRotation(_position[i], _rotation[i]);
            }
            else if ((kinds & RotationFlag) != 0)
            {
                t.LocalRotation = _rotation[i];
            }
            else if ((kinds & PositionFlag) != 0)
            {
                t.LocalPosition = _position[i];
            }

            if ((kinds & ScaleFlag) != 0)
            {
                t.LocalScale = _scale[i];
            }
        }
    }
}
