namespace Verdict.Engine;

/// <summary>A running (or finished) sequence: a resumable routine owned by a component.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? Routine;
    internal Wait Current;
    internal double ResumeAt;
    internal long YieldFrame;
    internal long YieldPass;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The component that started the sequence.</summary>
    public Component Owner { get; }

    /// <summary>False once the routine has ended, been stopped or died with its object.</summary>
    public bool IsRunning => Routine is not null;

    /// <summary>Stops the sequence; its remaining steps never run. Stopping twice is harmless.</summary>
    public void Stop()
    {
        IEnumerator<Wait>? routine = Routine;
        Routine = null;
        routine?.Dispose();
    }
}

/// <summary>Runs the sequences of one world. Resumes happen at fixed points of the frame.</summary>
internal sealed class SequenceRunner(World world)
{
    private static readonly Predicate<Sequence> IsFinished = static s => s.Routine is null;
    private readonly List<Sequence> _running = [];
    private long _pass;

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            routine.Dispose();
            sequence.Routine = null;
            throw new InvalidOperationException($"cannot start a sequence on '{owner}': its object is inactive or destroyed");
        }

        _running.Add(sequence);
        // The first step runs at once, up to the first wait.
        Advance(sequence);
        return sequence;
    }

    // The stop loops index rather than enumerate: stopping disposes the routine, and a routine's
    // finally block may start another sequence, which appends to the list.
    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            Sequence s = _running[i];
            if (ReferenceEquals(s.Owner, owner))
            {
                s.Stop();
            }
        }
    }

    public void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            Sequence s = _running[i];
            if (ReferenceEquals(s.Owner.SceneObject, obj))
            {
                s.Stop();
            }
        }
    }

    public void StopEverything()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            _running[i].Stop();
        }

        _running.Clear();
    }

    /// <summary>Resumes sequences waiting a frame, game or real seconds, or a condition.</summary>
    public void ResumeFrameWaits() => Resume(Phase.Frame);

    public void ResumeFixedWaits() => Resume(Phase.Fixed);

    public void ResumeEndOfFrameWaits() => Resume(Phase.EndOfFrame);

    private enum Phase
    {
        Frame,
        Fixed,
        EndOfFrame,
    }

    private void Resume(Phase phase)
    {
        long pass = ++_pass;
        long frame = world.Clock.FrameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence s = _running[i];
            // Only sequences that yielded before this pass began; a wait never ends in the pass that started it.
            if (s.Routine is null || s.YieldPass >= pass || !IsDue(s, phase, frame))
            {
                continue;
            }

            Advance(s);
        }

        _running.RemoveAll(IsFinished);
    }

    private bool IsDue(Sequence s, Phase phase, long frame)
    {
        Wait w = s.Current;
        switch (w.Kind)
        {
            case WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitKind.FixedStep:
                return phase == Phase.Fixed;
            default:
                if (phase != Phase.Frame || s.YieldFrame >= frame)
                {
                    return false;
                }

                break;
        }

        return w.Kind switch
        {
            WaitKind.Frame => true,
            WaitKind.Seconds => world.Clock.GameTime + GameClock.DueTolerance >= s.ResumeAt,
            WaitKind.UnscaledSeconds => world.Clock.UnscaledTime + GameClock.DueTolerance >= s.ResumeAt,
            WaitKind.Until => world.Evaluate(s, w.Condition!),
            // A condition that threw has stopped the sequence: not due, whatever it returned.
            WaitKind.While => !world.Evaluate(s, w.Condition!) && s.IsRunning,
            WaitKind.Sequence => !w.Other!.IsRunning,
            _ => true,
        };
    }

    private void Advance(Sequence s)
    {
        IEnumerator<Wait> routine = s.Routine!;
        bool more = world.StepSequence(s.Owner, routine);
        if (s.Routine is null)
        {
            // Stopped from inside its own step.
            return;
        }

        if (!more)
        {
            s.Stop();
            return;
        }

        Wait w = routine.Current;
        s.Current = w;
        s.YieldFrame = world.Clock.FrameCount;
        s.YieldPass = _pass;
        s.ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => world.Clock.GameTime + w.Duration,
            WaitKind.UnscaledSeconds => world.Clock.UnscaledTime + w.Duration,
            _ => 0d,
        };
    }
}
