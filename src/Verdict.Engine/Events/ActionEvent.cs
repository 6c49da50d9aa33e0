namespace Verdict.Engine;

/// <summary>
/// A multicast list of parameterless callbacks. Raising works on a snapshot: callbacks added or
/// removed while the event is being raised take effect from the next raise, so the raiser never
/// sees its list change underneath it. Adding and removing allocate; raising does not.
/// </summary>
public class ActionEvent
{
    private Action[] _callbacks = [];

    public int Count => _callbacks.Length;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks = [.. _callbacks, callback];
    }

    /// <summary>Removes the last registration of <paramref name="callback"/>; removing one never added is harmless.</summary>
    public void Remove(Action callback)
    {
        _callbacks = CallbackArrays.WithoutLast(_callbacks, callback);
    }

    public void Clear() => _callbacks = [];

    /// <summary>Calls every callback in the order added.</summary>
    public void Invoke()
    {
        Action[] snapshot = _callbacks;
        foreach (Action callback in snapshot)
        {
            callback();
        }
    }
}

/// <summary>A multicast list of callbacks taking one argument; same rules as <see cref="ActionEvent"/>.</summary>
public class ActionEvent<T>
{
    private Action<T>[] _callbacks = [];

    public int Count => _callbacks.Length;

    public void Add(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks = [.. _callbacks, callback];
    }

    public void Remove(Action<T> callback)
    {
        _callbacks = CallbackArrays.WithoutLast(_callbacks, callback);
    }

    public void Clear() => _callbacks = [];

    public void Invoke(T value)
    {
        Action<T>[] snapshot = _callbacks;
        foreach (Action<T> callback in snapshot)
        {
            callback(value);
        }
    }
}

/// <summary>A multicast list of callbacks taking two arguments; same rules as <see cref="ActionEvent"/>.</summary>
public class ActionEvent<T1, T2>
{
    private Action<T1, T2>[] _callbacks = [];

    public int Count => _callbacks.Length;

    public void Add(Action<T1, T2> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks = [.. _callbacks, callback];
    }

    public void Remove(Action<T1, T2> callback)
    {
        _callbacks = CallbackArrays.WithoutLast(_callbacks, callback);
    }

    public void Clear() => _callbacks = [];

    public void Invoke(T1 first, T2 second)
    {
        Action<T1, T2>[] snapshot = _callbacks;
        foreach (Action<T1, T2> callback in snapshot)
        {
            callback(first, second);
        }
    }
}

/// <summary>
/// A callback list filled by scene wiring (a button's click, a mover's completion): plain
/// callbacks, or a named operation of a component, resolved when added.
/// </summary>
public sealed class CallbackList : ActionEvent
{
    /// <summary>Adds a call of <paramref name="target"/>'s parameterless operation <paramref name="operation"/>.</summary>
    /// <exception cref="InvalidOperationException">The component has no such operation.</exception>
    public void Add(Component target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operation);
        Operation op = target.TypeInfo.FindOperation(operation)
            ?? throw new InvalidOperationException($"{target.GetType().Name} has no parameterless operation named '{operation}'");
        Add(() =>
        {
            // A wired target that has been destroyed is skipped, as a dangling scene reference would be.
            if (target.IsAlive())
            {
                op.Run(target);
            }
        });
    }
}

/// <summary>A one-argument callback list filled by scene wiring.</summary>
public sealed class CallbackList<T> : ActionEvent<T>
{
}

/// <summary>A two-argument callback list filled by scene wiring.</summary>
public sealed class CallbackList<T1, T2> : ActionEvent<T1, T2>
{
}

/// <summary>Copy-on-write removal shared by the callback lists.</summary>
internal static class CallbackArrays
{
    /// <summary>A copy of <paramref name="callbacks"/> without the last occurrence of <paramref name="callback"/>, or the same array when it is not there.</summary>
    public static TDelegate[] WithoutLast<TDelegate>(TDelegate[] callbacks, TDelegate callback)
        where TDelegate : Delegate
    {
        int index = Array.LastIndexOf(callbacks, callback);
        if (index < 0)
        {
            return callbacks;
        }

        var next = new TDelegate[callbacks.Length - 1];
        Array.Copy(callbacks, 0, next, 0, index);
        Array.Copy(callbacks, index + 1, next, index, next.Length - index);
        return next;
    }
}
