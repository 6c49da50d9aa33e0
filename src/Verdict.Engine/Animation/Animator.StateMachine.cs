/*
 * Steps the animator's layered state machines and tells game code what happened. Each frame Tick
 * calls StepLayer for the layers in index order; that moves playback on, ends a finished
 * cross-fade and tests transitions, while collecting state changes in _notes and clip events in
 * _eventNames. Once the layers are stepped, DispatchBehaviours and then DispatchEvents run
 * callbacks from those lists. Play and CrossFade join the same path through StartTransition, which
 * a firing transition also uses. Callbacks may replace the controller, so the dispatch loops
 * compare _generation with the value they started with and stop when it differs.
 */
namespace Verdict.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Marks an empty playback slot. Switch also compares the result of FindStateIndex with it, so
    /// the value has to stay equal to that method's "not found" result.
    /// </summary>
    private const int NoState = -1;

    /// <summary>
    /// Enters and exits waiting for DispatchBehaviours. Play and CrossFade can add to it between
    /// frames, so entries may be older than the current step.
    /// </summary>
    private readonly List<Note> _notes = new(8);
    private readonly List<string> _eventNames = new(8);
    /// <summary>
    /// One entry per controller layer, in the same order, and empty without a controller. A passed
    /// CheckLayer therefore also proves that _controller is not null.
    /// </summary>
    private LayerRuntime[] _layers = [];
    /// <summary>
    /// Set by the first Tick that has a controller. OnEnable reads it before resetting layers, so a
    /// state chosen with Play before the first frame is not thrown away by the first enable.
    /// </summary>
    private bool _hasPlayed;

    private enum NoteKind : byte
    {
        Enter,
        Exit,
    }

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int LayerCount => _layers.Length;

    /// <summary>A layer's name ("Base Layer"), or an empty string (logged once) for a layer that does not exist.</summary>
    public string GetLayerName(int layerIndex) => CheckLayer(layerIndex) ? _controller!.Layers[layerIndex].Name : string.Empty;

    /// <summary>The index of the layer named <paramref name="layerName"/>, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        if (_controller is null)
        {
            return -1;
        }

        // The comparison is case-sensitive, and the lowest index wins if two layers share a name.
        for (int i = 0; i < _controller.Layers.Count; i++)
        {
            if (_controller.Layers[i].Name == layerName)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The weight of a layer (layer 0 always plays at full weight whatever it is set to).</summary>
    public float GetLayerWeight(int layerIndex) => CheckLayer(layerIndex) ? _layers[layerIndex].Weight : 0f;

    /// <summary>Sets a layer's weight, clamped to 0..1.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (!CheckLayer(layerIndex))
        {
            return;
        }

        if (!float.IsFinite(weight))
        {
            // Kind 3 is also used by the float setters, which key it by parameter id. Here the key
            // is negative: layer 0 gives -1, layer 1 gives -2.
            if (ShouldReport(3, -layerIndex - 1))
            {
                World.Log.Error($"the animator on '{Name}': layer {layerIndex} was given the weight {weight}, which was ignored");
            }

            return;
        }

        _layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The state playing on a layer (the source while a cross-fade runs).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex) =>
        CheckLayer(layerIndex) ? Info(layerIndex, _layers[layerIndex].Current) : default;

    /// <summary>The state a layer is cross-fading into, or an empty info when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex) =>
        CheckLayer(layerIndex) && _layers[layerIndex].InTransition ? Info(layerIndex, _layers[layerIndex].Next) : default;

    /// <summary>Whether a layer is cross-fading between two states.</summary>
    public bool IsInTransition(int layerIndex) => CheckLayer(layerIndex) && _layers[layerIndex].InTransition;

    /// <summary>How far a layer's cross-fade has come, 0..1 (0 when none runs).</summary>
    public float GetTransitionProgress(int layerIndex) => CheckLayer(layerIndex) ? _layers[layerIndex].NextWeight : 0f;

    /// <summary>The full name of the state playing on a layer ("Locomotion.Idle"), or null.</summary>
    public string? GetCurrentStateName(int layerIndex) => GetCurrentStateInfo(layerIndex).FullName;

    /// <summary>
    /// Switches a layer to a state at once (no cross-fade), starting at <paramref name="normalizedTime"/>.
    /// The state is found by its own name or full name; with <paramref name="layerIndex"/> -1, in the
    /// first layer that has it. Returns false (and logs once) when there is no such state.
    /// </summary>
    public bool Play(string stateName, int layerIndex = -1, float normalizedTime = 0f) => Switch(stateName, layerIndex, normalizedTime, 0f);

    /// <summary>Cross-fades a layer into a state over <paramref name="duration"/> seconds (see <see cref="Play"/>).</summary>
    public bool CrossFade(string stateName, float duration, int layerIndex = -1, float normalizedTime = 0f) =>
        Switch(stateName, layerIndex, normalizedTime, MathF.Max(0f, duration));

    private bool CheckLayer(int layerIndex)
    {
        // The unsigned cast rejects negative indices in the same comparison: -1 becomes
        // 4294967295, which is above any array length.
        if ((uint)layerIndex < (uint)_layers.Length)
        {
            return true;
        }

        if (ShouldReport(4, layerIndex))
        {
            World.Log.Error($"the animator on '{Name}' (controller '{_controller?.Name ?? "none"}') has no layer {layerIndex}");
        }

        return false;
    }

    /// <summary>
    /// Called by CreateRuntime whenever the controller changes. It builds new layer objects, so
    /// weights set on the previous controller's layers do not carry over.
    /// </summary>
    private void CreateLayers()
    {
        AnimatorController? c = _controller;
        _layers = new LayerRuntime[c?.Layers.Count ?? 0];
        for (int i = 0; i < _layers.Length; i++)
        {
            _layers[i] = new LayerRuntime { Weight = i == 0 ? 1f : c!.Layers[i].DefaultWeight };
        }

        ResetLayers();
    }

    /// <summary>
    /// Puts each layer back in its default state without noting an exit for the state it was in.
    /// Weight is left alone, so weights set by game code survive a restart on enable.
    /// </summary>
    private void ResetLayers()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            LayerRuntime l = _layers[i];
            l.Current = new Playback(_controller!.Layers[i].DefaultState.Index, 0.0);
            l.Next = new Playback(NoState, 0.0);
            l.InTransition = false;
            l.Elapsed = 0f;
            l.Duration = 0f;
            // The default state is entered when play begins.
            l.EnterPending = true;
        }
    }

    /// <summary>
    /// Shared by Play (duration 0) and CrossFade. There is no check for the state already playing:
    /// asking for it again restarts it, with an exit and an enter noted.
    /// </summary>
    private bool Switch(string stateName, int layerIndex, float normalizedTime, float duration)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (_controller is null)
        {
            // Key 1 keeps this message apart from the missing-controller message for parameters,
            // which uses key 0, so each can be logged once.
            if (ShouldReport(0, 1))
            {
                World.Log.Error($"the animator on '{Name}' has no controller; it cannot play '{stateName}'");
            }

            return false;
        }

        int hash = StringToHash(stateName);
        int state = NoState;
        if (layerIndex >= 0)
        {
            if (!CheckLayer(layerIndex))
            {
                return false;
            }

            state = _controller.Layers[layerIndex].FindStateIndex(hash);
        }
        else
        {
            // The loop stops at the first layer that knows the state, and layerIndex is left on
            // that layer for StartTransition. Any negative index searches, not just -1.
            for (int i = 0; i < _layers.Length && state == NoState; i++)
            {
                state = _controller.Layers[i].FindStateIndex(hash);
                layerIndex = i;
            }
        }

        if (state == NoState)
        {
            if (ShouldReport(5, hash))
            {
                World.Log.Error($"the animator on '{Name}' (controller '{_controller.Name}') has no state '{stateName}'");
            }

            return false;
        }

        StartTransition(layerIndex, state, Math.Max(0f, normalizedTime), duration);
        return true;
    }

    // ---- Stepping ---------------------------------------------------------------------------

    private void StepLayer(int layerIndex, float dt)
    {
        // Order matters here: playback moves first, then the fade, then transitions are tested. A
        // transition that fires this frame therefore starts its destination exactly at its offset,
        // and that state first advances on the next frame.
        LayerRuntime l = _layers[layerIndex];
        AnimatorLayer def = _controller!.Layers[layerIndex];
        if (l.EnterPending)
        {
            l.EnterPending = false;
            AddNote(NoteKind.Enter, layerIndex, l.Current);
        }

        // Layer 0 ignores its stored weight, so it can fire events even when that weight is 0.
        bool audible = layerIndex == 0 || l.Weight > 0f;
        // Read before Elapsed moves, so both states use the blend from the start of the frame and
        // their weights add up to 1. With Elapsed 0.1 and Duration 0.4 the source gets 0.75 and
        // the destination 0.25.
        float nextWeight = l.NextWeight;
        Advance(ref l.Current, def, dt, 1f - nextWeight, audible && nextWeight < 0.5f, layerIndex == 0);
        if (l.InTransition)
        {
            Advance(ref l.Next, def, dt, nextWeight, audible, layerIndex == 0);
            // Fades run in plain seconds of the animator's clock; neither Speed nor a state's own
            // speed shortens them.
            l.Elapsed += dt;
            if (l.Elapsed >= l.Duration)
            {
                // The exit must be noted before Current is overwritten. No enter is noted here
                // because StartTransition did that when the fade began.
                AddNote(NoteKind.Exit, layerIndex, l.Current);
                l.Current = l.Next;
                l.Next = new Playback(NoState, 0.0);
                l.InTransition = false;
            }
        }

        // Runs after the fade has ended, so a state that has just become Current can leave through
        // its own transitions in the same frame.
        EvaluateTransitions(layerIndex, l, def);
    }

    /// <summary>
    /// Moves one playback by dt. The state index must be valid, which is why Next is passed only
    /// during a fade. The weight affects root motion alone.
    /// </summary>
    private void Advance(ref Playback p, AnimatorLayer def, float dt, float weight, bool fireEvents, bool rootMotion)
    {
        AnimatorState state = def.States[p.State];
        double from = p.Time;
        p.Previous = from;
        // Time counts passes, not seconds, and is not wrapped at 1. At speed 1 a 2 second clip has
        // a rate of 0.5, so a dt of 0.1 adds 0.05.
        p.Time = from + (dt * StateSpeed(state) * CycleRate(state.Motion));
        if (state.Motion is not null)
        {
            if (fireEvents)
            {
                // Fresh is still true on the first advance, which lets an event at the very start
                // time be included; it is cleared below so the next advance does not include it
                // again.
                HeaviestClip(state.Motion, 1f, out _)?.CollectEvents(from, p.Time, p.Fresh, _eventNames);
            }

            if (rootMotion && weight > 0f)
            {
                AccumulateRoot(state.Motion, from, p.Time, weight);
            }
        }

        p.Fresh = false;
    }

    /// <summary>
    /// At most one transition fires per layer and frame. Any-state transitions come first and can
    /// interrupt a running fade.
    /// </summary>
    private void EvaluateTransitions(int layerIndex, LayerRuntime l, AnimatorLayer def)
    {
        IReadOnlyList<AnimatorTransition> any = def.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorTransition t = any[i];
            int target = t.Destination.Index;
            // During a fade the destination counts as the playing state. Otherwise an any-state
            // transition whose condition stays true would restart its own fade every frame.
            int playing = l.InTransition ? l.Next.State : l.Current.State;
            if (!t.CanTransitionToSelf && target == playing)
            {
                continue;
            }

            if (ConditionsHold(t))
            {
                Fire(layerIndex, t);
                return;
            }
        }

        // A state's own transitions wait until the fade is over. On a looping motion, an exit time
        // below 1 that is crossed while the fade still runs is missed until the next pass.
        if (l.InTransition)
        {
            return;
        }

        IReadOnlyList<AnimatorTransition> own = def.States[l.Current.State].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            AnimatorTransition t = own[i];
            if (t.HasExitTime && !ExitTimeReached(l.Current, t.ExitTime, def.States[l.Current.State]))
            {
                continue;
            }

            if (ConditionsHold(t))
            {
                Fire(layerIndex, t);
                return;
            }
        }
    }

    private static bool ExitTimeReached(in Playback p, float exitTime, AnimatorState state)
    {
        bool loops = state.Motion?.IsLooping ?? false;
        // Here the test stays true once reached, so conditions may come true later. An exit time
        // of 1 or more counts total passes even on a loop: 2.5 means halfway through the third.
        if (!loops || exitTime >= 1f)
        {
            return p.Time >= exitTime;
        }

        // On a loop the exit time comes round once per pass: it counts in the frame that crosses it.
        return Math.Floor(p.Previous - exitTime) < Math.Floor(p.Time - exitTime);
    }

    /// <summary>
    /// All conditions must hold. An empty list holds at once, which leaves the exit time, if there
    /// is one, as the only gate.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        AnimatorCondition[] conditions = t.ResolvedConditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            AnimatorCondition c = conditions[i];
            int p = c.ParameterIndex;
            // Bools and triggers are stored as 0 or 1 in _ints. Greater and Less are strict and
            // take floats or integers; Equal and NotEqual compare integers with the rounded
            // threshold, so 2.6 tests for 3.
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => _ints[p] != 0,
                AnimatorConditionMode.IfNot => _ints[p] == 0,
                AnimatorConditionMode.Greater => Number(p) > c.Threshold,
                AnimatorConditionMode.Less => Number(p) < c.Threshold,
                AnimatorConditionMode.Equal => _ints[p] == (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEqual => _ints[p] != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Each parameter has a slot in both arrays, and its type decides which one holds the live
    /// value.
    /// </summary>
    private float Number(int p) => _paramTypes[p] == AnimatorParameterType.Float ? _floats[p] : _ints[p];

    /// <summary>
    /// Uses up the triggers the transition tests, then starts it. Layers are stepped in index
    /// order, so a trigger tested on several layers goes to the lowest one that fires, and later
    /// layers see it cleared.
    /// </summary>
    private void Fire(int layerIndex, AnimatorTransition t)
    {
        AnimatorCondition[] conditions = t.ResolvedConditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            int p = conditions[i].ParameterIndex;
            if (_paramTypes[p] == AnimatorParameterType.Trigger)
            {
                _ints[p] = 0;
            }
        }

        StartTransition(layerIndex, t.Destination.Index, t.Offset, t.Duration);
    }

    /// <summary>
    /// Replaces or fades the layer's playback and notes exits before the enter, so behaviours hear
    /// of them in that order. A duration of 0 or less cuts at once.
    /// </summary>
    private void StartTransition(int layerIndex, int destination, float offset, float duration)
    {
        LayerRuntime l = _layers[layerIndex];
        // Played before the first frame: the default state was never entered, so it is not left either.
        bool sourceEntered = !l.EnterPending;
        // Has to be cleared after it is read above; left set, StepLayer would note a second enter
        // for the new state.
        l.EnterPending = false;
        if (l.InTransition)
        {
            // Interrupted: the heavier of the two playing states carries on as the source.
            if (l.NextWeight > 0.5f)
            {
                AddNote(NoteKind.Exit, layerIndex, l.Current);
                l.Current = l.Next;
            }
            else
            {
                AddNote(NoteKind.Exit, layerIndex, l.Next);
            }

            l.InTransition = false;
        }

        var incoming = new Playback(destination, offset);
        if (duration <= 0f)
        {
            // A cut that interrupts a fade notes two exits, one for each state that was playing.
            if (sourceEntered)
            {
                AddNote(NoteKind.Exit, layerIndex, l.Current);
            }

            l.Current = incoming;
            l.Next = new Playback(NoState, 0.0);
        }
        else
        {
            if (!sourceEntered)
            {
                // Nothing to fade from: start the destination at once.
                l.Current = incoming;
            }
            else
            {
                l.Next = incoming;
                l.InTransition = true;
                l.Elapsed = 0f;
                l.Duration = duration;
            }
        }

        // When called from Play outside a frame, this note waits for the next Tick to be
        // delivered.
        AddNote(NoteKind.Enter, layerIndex, incoming);
    }

    // ---- Behaviours and events --------------------------------------------------------------

    private void AddNote(NoteKind kind, int layerIndex, in Playback p)
    {
        // States without behaviours are skipped, since nobody would hear the note. The time is
        // copied, so a callback sees the moment of the change and not where playback has moved
        // since.
        if (p.State != NoState && _controller!.Layers[layerIndex].States[p.State].Behaviours.Count > 0)
        {
            _notes.Add(new Note(kind, layerIndex, p.State, p.Time));
        }
    }

    private void DispatchBehaviours()
    {
        // Notes are collected first: a behaviour may set parameters or play states, which must not
        // disturb the layer walk that produced them.
        int count = _notes.Count;
        // A new controller clears _notes and brings other layers, so carrying on with the old
        // count and indices would read the wrong entries or run past the end.
        int generation = _generation;
        for (int i = 0; i < count && Live && generation == _generation; i++)
        {
            Note n = _notes[i];
            AnimatorState state = _controller!.Layers[n.Layer].States[n.State];
            // State and time come from the note, but length and speed are worked out now, from the
            // current parameter values.
            AnimatorStateInfo info = Info(n.Layer, new Playback(n.State, n.Time));
            IReadOnlyList<StateBehaviour> behaviours = state.Behaviours;
            for (int b = 0; b < behaviours.Count; b++)
            {
                try
                {
                    if (n.Kind == NoteKind.Enter)
                    {
                        behaviours[b].OnStateEnter(this, info, n.Layer);
                    }
                    else
                    {
                        behaviours[b].OnStateExit(this, info, n.Layer);
                    }
                }
                catch (Exception ex)
                {
                    Fault(ex, n.Kind == NoteKind.Enter ? "OnStateEnter" : "OnStateExit");
                }
            }
        }

        // The list now belongs to the new controller and may already hold its notes, so it must
        // not be cleared here.
        if (generation != _generation)
        {
            return;
        }

        _notes.Clear();
        for (int li = 0; li < _layers.Length && Live && generation == _generation; li++)
        {
            LayerRuntime l = _layers[li];
            // Reads the layer as it is after the enter and exit callbacks, so a state they
            // switched to gets the update. Layer weight is not considered: a layer at weight 0 is
            // updated too.
            UpdateBehaviours(li, l.Current);
            if (l.InTransition)
            {
                UpdateBehaviours(li, l.Next);
            }
        }
    }

    private void UpdateBehaviours(int layerIndex, Playback p)
    {
        if (p.State == NoState)
        {
            return;
        }

        IReadOnlyList<StateBehaviour> behaviours = _controller!.Layers[layerIndex].States[p.State].Behaviours;
        if (behaviours.Count == 0)
        {
            return;
        }

        // Taken once before the loop, so the behaviours of a state all get the same info even if
        // one of them changes parameters or plays another state.
        AnimatorStateInfo info = Info(layerIndex, p);
        for (int b = 0; b < behaviours.Count; b++)
        {
            try
            {
                behaviours[b].OnStateUpdate(this, info, layerIndex);
            }
            catch (Exception ex)
            {
                Fault(ex, "OnStateUpdate");
            }
        }
    }

    private void DispatchEvents()
    {
        int count = _eventNames.Count;
        int generation = _generation;
        for (int i = 0; i < count && Live && generation == _generation; i++)
        {
            string name = _eventNames[i];
            // The message is sent first; ShouldReport is reached only when nothing received it,
            // and is keyed by the event name so each missing receiver is logged once.
            if (!SceneObject.SendMessage(name) && ShouldReport(6, StringToHash(name)))
            {
                World.Log.Error($"animation event '{name}' on '{Name}' has no receiver: no component of the object has a parameterless '{name}'");
            }
        }

        // Only StepLayer fills this list, so clearing it after a controller change loses nothing,
        // unlike with _notes.
        _eventNames.Clear();
    }

    // ---- Motion queries ---------------------------------------------------------------------

    private AnimatorStateInfo Info(int layerIndex, in Playback p)
    {
        if (p.State == NoState || _controller is null)
        {
            return default;
        }

        AnimatorState state = _controller.Layers[layerIndex].States[p.State];
        float rate = CycleRate(state.Motion);
        // The length is the seconds for one pass at speed 1: a rate of 0.5 gives 2. Speed is
        // reported separately and is not included in it.
        return new AnimatorStateInfo(state, p.Time, rate > 0f ? 1f / rate : 0f, StateSpeed(state));
    }

    private float StateSpeed(AnimatorState state)
    {
        float s = state.Speed * _speed;
        if (state.SpeedParameterIndex >= 0)
        {
            // A negative parameter counts as 0, so it can stop the state but cannot turn its
            // direction round.
            s *= MathF.Max(0f, _floats[state.SpeedParameterIndex]);
        }

        return s;
    }

    /// <summary>Passes per second of a motion at speed 1 (a motionless state counts seconds).</summary>
    private float CycleRate(Motion? motion)
    {
        switch (motion)
        {
            case AnimationClip clip:
                return 1f / clip.Length;
            case BlendTree1D tree:
                tree.Select(FloatByHash(tree.ParameterHash), out int a, out int b, out float wb);
                BlendTree1D.Child[] c = tree.Children;
                float ra = CycleRate(c[a].Motion);
                if (a == b)
                {
                    return ra;
                }

                float rb = CycleRate(c[b].Motion);
                // Applies only when exactly one of the two sets the pace. If that one has no
                // weight, the blend below returns the other's rate unchanged.
                if (c[a].SetsPace != c[b].SetsPace)
                {
                    // The pacing motion keeps its rhythm while it has any weight.
                    bool firstPaces = c[a].SetsPace;
                    float paceWeight = firstPaces ? 1f - wb : wb;
                    if (paceWeight > 0f)
                    {
                        return firstPaces ? ra : rb;
                    }
                }

                // Blends rates, not lengths. Clips of 1 and 2 seconds at equal weight give 1 +
                // (0.5 - 1) * 0.5 = 0.75 passes per second, a pass of about 1.33 seconds.
                return ra + ((rb - ra) * wb);
            default:
                return 1f;
        }
    }

    /// <summary>The clip with the greatest effective weight in a motion, for events.</summary>
    private AnimationClip? HeaviestClip(Motion motion, float weight, out float clipWeight)
    {
        if (motion is AnimationClip clip)
        {
            clipWeight = weight;
            return clip;
        }

        // Anything that is not a clip is taken to be a BlendTree1D, here and in AccumulateRoot;
        // another kind of motion would fail the cast, while CycleRate would give it a rate of 1.
        var tree = (BlendTree1D)motion;
        tree.Select(FloatByHash(tree.ParameterHash), out int a, out int b, out float wb);
        BlendTree1D.Child[] c = tree.Children;
        // Weights multiply on the way down, so single clips are compared and not branches. A clip
        // at 0.4 beats a subtree at 0.6 that is split evenly into 0.3 and 0.3. On a tie the first
        // child wins.
        AnimationClip? first = HeaviestClip(c[a].Motion, weight * (1f - wb), out float wa);
        if (a == b)
        {
            clipWeight = wa;
            return first;
        }

        AnimationClip? second = HeaviestClip(c[b].Motion, weight * wb, out float w2);
        if (w2 > wa)
        {
            clipWeight = w2;
            return second;
        }

        clipWeight = wa;
        return first;
    }

    /// <summary>
    /// Adds weighted movement to _rootLocal and _rootYaw, which Tick zeroes before stepping the
    /// layers. During a fade both states add their share. Blended clips receive the same from and
    /// to, as they share the state's normalised time.
    /// </summary>
    private void AccumulateRoot(Motion motion, double from, double to, float weight)
    {
        if (motion is AnimationClip clip)
        {
            if (clip.HasRootMotion)
            {
                clip.RootDelta(from, to, out System.Numerics.Vector3 position, out float yaw);
                _rootLocal += position * weight;
                _rootYaw += yaw * weight;
            }

            return;
        }

        var tree = (BlendTree1D)motion;
        tree.Select(FloatByHash(tree.ParameterHash), out int a, out int b, out float wb);
        BlendTree1D.Child[] c = tree.Children;
        if (wb < 1f)
        {
            AccumulateRoot(c[a].Motion, from, to, weight * (1f - wb));
        }

        if (a != b && wb > 0f)
        {
            AccumulateRoot(c[b].Motion, from, to, weight * wb);
        }
    }

    /// <summary>
    /// A struct, so assigning Next to Current copies the whole position. Advance takes it by ref
    /// because changes to a copy would be lost.
    /// </summary>
    private struct Playback(int state, double time)
    {
        public int State = state;

        /// <summary>Normalised time: passes since the state began.</summary>
        public double Time = time;

        /// <summary>Normalised time at the start of the latest advance.</summary>
        public double Previous = time;

        /// <summary>Not yet advanced: events at the very start time still fire.</summary>
        public bool Fresh = true;
    }

    private readonly record struct Note(NoteKind Kind, int Layer, int State, double Time);

    /// <summary>
    /// A class, so methods that take an entry of _layers into a local change the layer itself.
    /// </summary>
    private sealed class LayerRuntime
    {
        public Playback Current;
        /// <summary>
        /// Meaningful only while InTransition is true.
        /// </summary>
        public Playback Next;
        public bool InTransition;
        public float Elapsed;
        public float Duration;
        public float Weight;
        /// <summary>
        /// The Current state has not been announced yet. StepLayer notes its enter, or
        /// StartTransition drops it without an exit if another state is started first.
        /// </summary>
        public bool EnterPending;

        /// <summary>
        /// Elapsed and Duration keep old values after a fade, so InTransition is tested first. The
        /// Duration test avoids dividing by zero. For example, 0.15 of 0.6 seconds gives 0.25.
        /// </summary>
        public float NextWeight => !InTransition ? 0f : Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
    }
}
