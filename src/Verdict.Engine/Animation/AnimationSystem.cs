using System.Diagnostics;

namespace Verdict.Engine;

/// <summary>
/// The animation service of a world: runs every enabled <see cref="Animator"/> and playing
/// <see cref="LegacyAnimation"/> once per frame, after Update, sequences and scheduled calls and
/// before LateUpdate, in the order they were enabled. It joins a world by itself when the first
/// animator or legacy animation is enabled there (<see cref="Of"/>).
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private static readonly Predicate<Animator?> IsGone = static a => a is null;
    private static readonly Predicate<LegacyAnimation?> IsGoneLegacy = static a => a is null;
    private readonly World _world;
    private readonly List<Animator?> _animators = [];
    private readonly List<LegacyAnimation?> _legacy = [];
    private bool _holes;

    private AnimationSystem(World world)
    {
        _world = world;
    }

    /// <summary>Enabled animators.</summary>
    public int AnimatorCount { get; private set; }

    /// <summary>Enabled legacy animations.</summary>
    public int LegacyAnimationCount { get; private set; }

    /// <summary>Microseconds the latest frame's animation step took (for frame statistics and benchmarks).</summary>
    public double LastStepMicroseconds { get; private set; }

    /// <summary>The animation system of <paramref name="world"/>, added to it on first use.</summary>
    public static AnimationSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AnimationSystem? system = world.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem(world);
            world.AddSystem(system);
        }

        return system;
    }

    void IWorldSystem.Animate(float deltaTime)
    {
        long start = Stopwatch.GetTimestamp();
        float unscaled = _world.Clock.UnscaledDeltaTime;

        // Animators enabled during the step join next frame; disabled ones leave a hole, closed afterwards.
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            _animators[i]?.Tick(deltaTime, unscaled);
        }

        int legacyCount = _legacy.Count;
        for (int i = 0; i < legacyCount; i++)
        {
            _legacy[i]?.Tick(deltaTime, unscaled);
        }

        if (_holes)
        {
            Compact();
        }

        LastStepMicroseconds = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0)
        {
            return;
        }

        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
        AnimatorCount++;
    }

    internal void Unregister(Animator animator)
    {
        int slot = animator.SystemSlot;
        if (slot < 0)
        {
            return;
        }

        _animators[slot] = null;
        animator.SystemSlot = -1;
        AnimatorCount--;
        _holes = true;
        if (!_world.InFrame)
        {
            Compact();
        }
    }

    internal void Register(LegacyAnimation animation)
    {
        if (animation.SystemSlot >= 0)
        {
            return;
        }

        animation.SystemSlot = _legacy.Count;
        _legacy.Add(animation);
        LegacyAnimationCount++;
    }

    internal void Unregister(LegacyAnimation animation)
    {
        int slot = animation.SystemSlot;
        if (slot < 0)
        {
            return;
        }

        _legacy[slot] = null;
        animation.SystemSlot = -1;
        LegacyAnimationCount--;
        _holes = true;
        if (!_world.InFrame)
        {
            Compact();
        }
    }

    private void Compact()
    {
        _holes = false;
        _animators.RemoveAll(IsGone);
        _legacy.RemoveAll(IsGoneLegacy);
        for (int i = 0; i < _animators.Count; i++)
        {
            _animators[i]!.SystemSlot = i;
        }

        for (int i = 0; i < _legacy.Count; i++)
        {
            _legacy[i]!.SystemSlot = i;
        }
    }
}

/// <summary>The animation service as a property of the world.</summary>
public static class WorldAnimationExtensions
{
    extension(World world)
    {
        /// <summary>The world's <see cref="AnimationSystem"/> (joined to the world on first use).</summary>
        public AnimationSystem Animation => AnimationSystem.Of(world);
    }
}
