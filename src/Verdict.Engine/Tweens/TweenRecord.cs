using System.Numerics;

namespace Verdict.Engine;

internal enum TweenKind : byte
{
    Move,
    Rotate,
    Scale,
    Value,
}

internal enum TweenState : byte
{
    /// <summary>Counting down its delay; nothing written yet.</summary>
    Waiting,

    /// <summary>Start value read; writing every frame.</summary>
    Playing,

    /// <summary>Reached its end (the handle reports it complete).</summary>
    Completed,

    /// <summary>Stopped, or its object was destroyed; it wrote its last value.</summary>
    Killed,
}

/// <summary>
/// One tween's state. Records are pooled by <see cref="TweenSystem"/> and handed out again for
/// later tweens; <see cref="Generation"/> tells a handle whether the record still holds its tween.
/// </summary>
internal sealed class TweenRecord(TweenSystem owner)
{
    public readonly TweenSystem Owner = owner;
    public int Generation;
    public TweenState State;
    public TweenKind Kind;

    /// <summary>The tweened object (for value tweens: the owner whose kill or destruction ends it).</summary>
    public SceneObject Target = null!;

    public bool Local;
    public bool Relative;
    public bool Snap;
    public bool Unscaled;
    public bool AxisX;
    public bool AxisY;
    public bool AxisZ;
    public Ease Ease;
    public TweenLoop LoopType;

    /// <summary>Legs to play; -1 without end.</summary>
    public int Loops;

    public float Duration;
    public float Delay;

    /// <summary>Time on the tween's clock (game or real) when it was created; the delay counts from here.</summary>
    public double CreatedAt;

    /// <summary>The target (or amount) as given; value tweens keep their from and to in X and Y.</summary>
    public Vector3 Goal;

    /// <summary>Value read when the delay ended.</summary>
    public Vector3 From;

    /// <summary>Value at the end; equal to <see cref="From"/> on the axes not driven.</summary>
    public Vector3 End;

    public Action<float>? OnUpdate;
    public string? CompleteOperation;
    public SceneObject? CompleteTarget;
    public Action? CompleteAction;

    /// <summary>Reached its end this frame and its completion has not run yet.</summary>
    public bool CallbackPending;

    public bool IsLive => State is TweenState.Waiting or TweenState.Playing;

    public Tween Handle() => new(this);

    public bool HasCompletion => CompleteAction is not null || CompleteOperation is not null;

    /// <summary>Drops every reference, so a pooled record keeps no scene object or callback alive.</summary>
    public void Release()
    {
        Target = null!;
        OnUpdate = null;
        CompleteOperation = null;
        CompleteTarget = null;
        CompleteAction = null;
        CallbackPending = false;
    }
}
