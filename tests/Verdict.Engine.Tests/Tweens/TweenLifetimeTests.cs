/*
 * Follows tweens to their end, whether they finish, are killed, or lose their object, and checks
 * what remains: the transform, the completion calls and the state of the handle. IsActive and
 * IsComplete together tell the outcomes apart, since a stopped tween is neither active nor
 * complete. Several cases depend on the order inside a frame: tweens reach their values first, and
 * queued completions run afterwards. The bad-input table runs through its own theory, where
 * HeadlessHostScope supplies a new host and object for each row.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.TweenService;

/// <summary>Killing, stopping, destroyed and inactive objects, completions that start or stop tweens, handles.</summary>
public class TweenLifetimeTests
{
    [Fact]
    public void Killing_one_objects_tweens_freezes_it_without_completion_and_leaves_others_running()
    {
        using var host = TweenScene.Host();
        SceneObject gem = host.Spawn("Gem");
        SceneObject key = host.Spawn("Key");
        int gemDone = 0;
        int keyDone = 0;
        Tweens.MoveY(gem.Transform, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => gemDone++);
        Tweens.Scale(gem.Transform, 0f, 1f);
        // Loops without end, so it is certain to be still running when the kill comes at 0.5 s.
        Tweens.Rotate(gem.Transform, new Vector3(0f, 180f, 0f), 0.3f).SetLoops(-1);
        Tweens.MoveY(key.Transform, 4f, 1f).OnComplete(() => keyDone++);

        host.Run(0.5f);
        Vector3 frozenAt = gem.Transform.Position;
        Quaternion frozenTurn = gem.Transform.Rotation;

        // The count covers the move, the scale and the rotation of this object. Kill is given the
        // transform and IsTweening the object; both address the same set of tweens.
        Assert.Equal(3, Tweens.Kill(gem.Transform));
        Assert.False(Tweens.IsTweening(gem));
        host.Run(2f);

        Assert.Equal(frozenAt, gem.Transform.Position);
        Assert.Equal(frozenTurn, gem.Transform.Rotation);
        Assert.Equal(0, gemDone);
        // The key's tween ends at 1 s, inside the 2 s that follow the kill, which proves that the
        // kill was limited to the gem.
        Assert.Equal(1, keyDone);
        Assert.Equal(4f, key.Transform.Position.Y);
    }

    [Fact]
    public void Stopping_all_tweens_stops_every_object_and_value_without_completions_and_new_tweens_still_play()
    {
        using var host = TweenScene.Host();
        SceneObject leaf0 = host.Spawn("Leaf0");
        SceneObject leaf1 = host.Spawn("Leaf1");
        SceneObject mover = host.Spawn("Mover");
        SceneObject kept = host.Spawn("Hud");
        // Marked to survive scene loads, to show that StopAll makes no exception for such an
        // object.
        host.World.KeepAcrossLoads(kept);
        int completions = 0;
        float fade = 0f;
        Tweens.MoveTo(leaf0, new TweenArgs { X = 6f, Duration = 1f, Space = TweenSpace.Local }).OnComplete(() => completions++);
        Tweens.MoveTo(leaf1, new TweenArgs { X = -6f, Duration = 1f, Delay = 0.5f, Space = TweenSpace.Local }).OnComplete(() => completions++);
        Tweens.MoveTo(mover, new TweenArgs { Z = 3f, Duration = 1f, Loop = TweenLoop.PingPong });
        Tweens.Value(kept, 0f, 1f, 1f, v => fade = v).OnComplete(() => completions++);

        host.Run(0.3f);
        // Four includes leaf1's tween, which is still waiting out its 0.5 s delay, and the value
        // tween, which drives no transform.
        Assert.Equal(4, Tweens.StopAll());
        Vector3 leaf0At = leaf0.Transform.LocalPosition;
        float fadeAt = fade;
        host.Run(2f);

        Assert.Equal(0, completions);
        Assert.Equal(leaf0At, leaf0.Transform.LocalPosition);
        // The delay had not run out at 0.3 s, so leaf1 never left its start, and the stop also
        // cancels the pending start.
        Assert.Equal(0f, leaf1.Transform.LocalPosition.X);
        Assert.Equal(fadeAt, fade);
        Assert.Equal(0, host.World.Tweens.ActiveCount);

        // Stopping clears the tweens that exist at that moment and does not switch the system off.
        Tweens.MoveTo(leaf0, new TweenArgs { X = 0f, Duration = 0.2f }).OnComplete(() => completions++);
        host.Run(0.3f);
        Assert.Equal(1, completions);
        Assert.Equal(0f, leaf0.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_silently()
    {
        using var host = TweenScene.Host();
        SceneObject pickup = host.Spawn("Pickup");
        SceneObject frame = host.Spawn("Frame");
        var door = frame.AddComponent<DoorFrame>();
        SceneObject leaf = host.Spawn("Leaf", Vector3.Zero, frame.Transform);
        bool done = false;
        Tween rise = Tweens.MoveY(pickup.Transform, 3f, 1f).OnComplete(() => done = true);
        // The moved leaf is not destroyed itself but goes with its parent, which is also the
        // receiver of the completion.
        Tween open = Tweens.MoveTo(leaf, new TweenArgs { X = 6f, Duration = 1f, OnComplete = nameof(DoorFrame.ManageTween), OnCompleteTarget = frame });

        // Destroyed at the end of the frame before the one in which both would complete.
        host.Run(0.96f);
        host.World.Destroy(pickup);
        host.World.Destroy(frame);
        host.RunFrame();
        Assert.True(pickup.IsDestroyed);
        host.Run(2f);

        Assert.False(done);
        Assert.Equal(0, door.Calls);
        Assert.False(rise.IsActive);
        // A tween cut short by destruction must not pass for a finished one, so code that polls
        // the handle can tell the two apart.
        Assert.False(rise.IsComplete);
        Assert.False(open.IsActive);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_whose_receiver_was_destroyed_is_skipped_while_the_move_itself_finishes()
    {
        using var host = TweenScene.Host();
        SceneObject frame = host.Spawn("Frame");
        var door = frame.AddComponent<DoorFrame>();
        SceneObject leaf = host.Spawn("Leaf");
        // The leaf stands outside the frame's hierarchy here, so destroying the frame removes only
        // the receiver and not the moving object.
        Tweens.MoveTo(leaf, new TweenArgs { X = 6f, Duration = 1f, OnComplete = nameof(DoorFrame.ManageTween), OnCompleteTarget = frame });

        host.Run(0.5f);
        host.World.Destroy(frame);
        host.Run(1f);

        Assert.Equal(6f, leaf.Transform.Position.X);
        Assert.Equal(0, door.Calls);
        // A missing receiver counts as a normal case: nothing is logged, and the strict host does
        // not throw either.
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void Tweens_of_an_inactive_object_keep_playing_and_complete()
    {
        using var host = TweenScene.Host();
        SceneObject icon = host.Spawn("GemIcon");
        bool done = false;
        Tweens.Move(icon.Transform, new Vector3(300f, 200f, 0f), 1f, snapping: true).OnComplete(() => done = true);

        host.Run(0.2f);
        // Hidden after 0.2 s of 1 s, so most of the move plays while the object is inactive.
        icon.SetActive(false);
        host.Run(1f);

        Assert.True(done);
        Assert.Equal(new Vector3(300f, 200f, 0f), icon.Transform.Position);

        // A hidden object can be set moving too, to be in place when it is shown.
        Tweens.MoveY(icon.Transform, 0f, 0.5f);
        host.Run(0.6f);
        Assert.Equal(0f, icon.Transform.Position.Y);
    }

    [Fact]
    public void A_completion_can_start_the_next_tween_which_then_plays_in_full()
    {
        using var host = TweenScene.Host();
        SceneObject item = host.Spawn("Evidence");
        double shrunkAt = -1;
        // Rise, then shrink away: the second stage is started from the first one's completion.
        Tweens.Scale(item.Transform, 0.06f, 0.4f);
        Tweens.MoveY(item.Transform, 8f, 0.4f).OnComplete(() =>
            Tweens.Scale(item.Transform, 0.05f, 2f).OnComplete(() => shrunkAt = host.GameTime()));

        host.Run(0.4f);
        Assert.Equal(8f, item.Transform.Position.Y);
        // The completion has already started the second scale at this point, yet the value is
        // still exactly 0.06: the new tween has not played in the frame that created it.
        Assert.Equal(0.06f, item.Transform.LocalScale.X);
        Assert.True(Tweens.IsTweening(item));

        host.Run(2.1f);
        // 0.4 s for the first stage plus a full 2 s for the second. A lost or doubled frame at the
        // hand-over would shift this by 0.02.
        Assert.Equal(2.4, shrunkAt, 4);
        Assert.Equal(0.05f, item.Transform.LocalScale.X);
    }

    [Fact]
    public void A_named_completion_runs_once_on_the_receiver_and_may_start_more_tweens_there()
    {
        using var host = TweenScene.Host();
        SceneObject frame = host.Spawn("Frame");
        var door = frame.AddComponent<DoorFrame>();
        SceneObject leaf0 = host.Spawn("Leaf0", Vector3.Zero, frame.Transform);
        SceneObject leaf1 = host.Spawn("Leaf1", Vector3.Zero, frame.Transform);
        // The quick opening: leaf 0's move hands over to the frame, which closes both leaves after 2 s.
        door.Then = () =>
        {
            // Started at 0.24 s, these wait until 2.24 s and end at 3.24 s. They name no
            // completion, so ManageTween is not called again and the chain stops.
            Tweens.MoveTo(leaf0, new TweenArgs { X = 1f, Duration = 1f, Delay = 2f, Space = TweenSpace.Local, Ease = Ease.Linear });
            Tweens.MoveTo(leaf1, new TweenArgs { X = -1f, Duration = 1f, Delay = 2f, Space = TweenSpace.Local, Ease = Ease.Linear });
        };
        Tweens.MoveTo(leaf0, new TweenArgs
        {
            X = 6f, Duration = 0.24f, Space = TweenSpace.Local, Ease = Ease.Linear,
            OnComplete = nameof(DoorFrame.ManageTween), OnCompleteTarget = frame,
        });
        Tweens.MoveTo(leaf1, new TweenArgs { X = -6f, Duration = 0.24f, Space = TweenSpace.Local, Ease = Ease.Linear });

        host.Run(0.24f);
        Assert.Equal(1, door.Calls);
        Assert.Equal(0.24, door.CalledAt, 4);

        host.Run(2f);
        // At 2.24 s the delay has just run out and the closing move has no progress yet, so the
        // leaf still stands fully open.
        Assert.Equal(6f, leaf0.Transform.LocalPosition.X);
        host.Run(1.1f);
        Assert.Equal(1f, leaf0.Transform.LocalPosition.X);
        Assert.Equal(-1f, leaf1.Transform.LocalPosition.X);
        Assert.Equal(1, door.Calls);
    }

    [Fact]
    public void A_named_completion_defaults_to_the_tweened_object()
    {
        using var host = TweenScene.Host();
        SceneObject lift = host.Spawn("Lift");
        var mover = lift.AddComponent<DoorFrame>();
        // Without OnCompleteTarget the named method is looked up on the components of the moved
        // object itself.
        Tweens.MoveTo(lift, new TweenArgs { Y = 5f, Duration = 0.5f, OnComplete = nameof(DoorFrame.ManageTween) });

        host.Run(0.6f);

        Assert.Equal(1, mover.Calls);
    }

    [Fact]
    public void Stopping_all_tweens_from_a_completion_cancels_the_completions_still_queued_in_that_frame()
    {
        using var host = TweenScene.Host();
        SceneObject a = host.Spawn("A");
        SceneObject b = host.Spawn("B");
        SceneObject c = host.Spawn("C");
        var fired = new List<string>();
        // A and B end in the same frame, and A was started first, so its completion runs while B's
        // is still waiting in the queue.
        Tweens.MoveX(a.Transform, 1f, 0.5f).OnComplete(() =>
        {
            fired.Add("A");
            Tweens.StopAll();
        });
        Tweens.MoveX(b.Transform, 1f, 0.5f).OnComplete(() => fired.Add("B"));
        Tween c1 = Tweens.MoveX(c.Transform, 1f, 3f).OnComplete(() => fired.Add("C"));

        // Runs beyond C's 3 s, so a C that had survived the stop would have shown up in the list.
        host.Run(4f);

        Assert.Equal(["A"], fired);
        // B had reached its end before the stop: it stands there and counts as complete.
        Assert.Equal(1f, b.Transform.Position.X);
        Assert.False(c1.IsActive);
        Assert.False(c1.IsComplete);
    }

    [Fact]
    public void A_value_callback_that_starts_and_kills_tweens_mid_pass_leaves_the_pass_intact()
    {
        using var host = TweenScene.Host();
        SceneObject panel = host.Spawn("FadePanel");
        SceneObject others = host.Spawn("Others");
        int started = 0;
        // The panel's tween is started before the one on the other object, so its callback kills
        // that move before it has played once; this is why y stays at 0 below.
        Tweens.Value(panel, 0f, 1f, 1f, v =>
        {
            // Every frame: throw away the other object's tween and start a fresh one.
            Tweens.Kill(others);
            Tweens.MoveX(others.Transform, 10f, 5f);
            started++;
        });
        Tweens.MoveY(others.Transform, 10f, 5f);

        host.Run(1f);

        // One callback for each of the 50 frames in 1 s, the last of them in the frame that ends
        // the value tween.
        Assert.Equal(50, started);
        Assert.Equal(0f, others.Transform.Position.Y);
        Assert.True(Tweens.IsTweening(others));
        // What remains is the move started by the last callback. A larger count would mean that
        // killed tweens were still held as active.
        Assert.Equal(1, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_value_tween_hands_every_frame_its_value_and_ends_exactly_on_the_target()
    {
        using var host = TweenScene.Host();
        SceneObject panel = host.Spawn("FadePanel");
        var values = new List<float>();
        bool done = false;
        // 1 to 0 in 25 frames is a step of 0.04, so the first value is 0.96 and the tenth, at
        // index 9, is 0.6.
        Tweens.Value(panel, 1f, 0f, 0.5f, values.Add).SetEase(Ease.Linear).OnComplete(() => done = true);

        host.Run(0.6f);

        Assert.True(done);
        // Compared exactly, since a fade that stopped at a tiny remainder would leave the panel
        // faintly visible.
        Assert.Equal(0f, values[^1]);
        // The first pass already plays one frame's worth; after 0.2 s the fade is at 0.6.
        Assert.Equal(0.96f, values[0], 1e-4f);
        Assert.Equal(0.6f, values[9], 1e-4f);
        for (int i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] <= values[i - 1]);
        }
    }

    [Fact]
    public void A_handle_reports_its_own_tween_only_and_an_old_handle_never_kills_a_newer_tween()
    {
        using var host = TweenScene.Host();
        SceneObject crate = host.Spawn("Crate");
        var old = new List<Tween>();
        // Starts eight more than ReuseReserve, so that ended tweens are recycled for the new ones
        // below and old handles meet reused storage.
        for (int i = 0; i < TweenSystem.ReuseReserve + 8; i++)
        {
            old.Add(Tweens.MoveX(crate.Transform, i, 0.1f));
        }

        host.Run(0.2f);
        Assert.All(old, h => Assert.False(h.IsActive));
        // These tweens all drive x of one object at the same time and still complete, so starting
        // a tween does not cancel an earlier one on the same axis.
        Assert.All(old, h => Assert.True(h.IsComplete));

        // The ended tweens' storage is handed out again now.
        var fresh = new List<Tween>();
        for (int i = 0; i < 16; i++)
        {
            fresh.Add(Tweens.MoveY(crate.Transform, i, 1f));
        }

        foreach (Tween h in old)
        {
            // Killing through an ended handle does nothing. If a handle were tied to its storage
            // alone, this would hit one of the new tweens.
            h.Kill();
        }

        Assert.All(fresh, h => Assert.True(h.IsActive));
        Assert.All(fresh, h => Assert.DoesNotContain(h, old));
        // Unlike Kill, changing a setting through an ended handle throws, as the setting could no
        // longer take effect.
        Assert.Throws<InvalidOperationException>(() => old[0].SetEase(Ease.Linear));

        fresh[0].Kill();
        Assert.False(fresh[0].IsActive);
        Assert.True(fresh[1].IsActive);
        // A default handle stands for no tween: it reads as inactive and can be killed without an
        // exception, so a field of type Tween needs no check before its first use.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_the_other_completions_of_the_frame_still_run()
    {
        // With strict off, an exception from a completion goes to the log sink instead of leaving
        // RunFrame.
        using var host = TweenScene.Host(strict: false);
        SceneObject a = host.Spawn("A");
        SceneObject b = host.Spawn("B");
        bool bDone = false;
        // The throwing completion belongs to the tween started first, so B's can only run if the
        // exception is caught for each completion separately.
        Tweens.MoveX(a.Transform, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("broken wiring"));
        Tweens.MoveX(b.Transform, 1f, 0.2f).OnComplete(() => bDone = true);

        host.Run(0.3f);

        Assert.True(bDone);
        string error = Assert.Single(host.LogSink.Errors);
        Assert.Contains("broken wiring", error, StringComparison.Ordinal);
        // The log entry opens with the object's name and a slash, which leads a reader to the
        // source of the error.
        Assert.StartsWith("A/", error, StringComparison.Ordinal);
    }

    [Fact]
    public void In_strict_mode_a_throwing_completion_fails_the_frame_after_the_pass_has_finished()
    {
        using var host = TweenScene.Host();
        SceneObject a = host.Spawn("A");
        SceneObject b = host.Spawn("B");
        bool bDone = false;
        Tweens.MoveX(a.Transform, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("broken wiring"));
        Tweens.MoveX(b.Transform, 1f, 0.2f).OnComplete(() => bDone = true);
        Tween later = Tweens.MoveX(host.Spawn("C").Transform, 1f, 1f);

        // Nine frames bring both short tweens to one frame before their end, so the exception
        // falls in the single RunFrame below.
        host.Run(0.18f);
        Assert.Throws<InvalidOperationException>(host.RunFrame);

        // B's completion ran although A's threw, so the exception is held back until the queue has
        // been worked through.
        Assert.True(bDone);
        // The host can go on after the failed frame, and the third tween reaches its end at 1 s as
        // if nothing had happened.
        host.Run(1f);
        Assert.True(later.IsComplete);
    }

    /// <summary>
    /// Each row holds a label, a call that must be refused and the exact exception type. The calls
    /// are delegates, so nothing starts until the theory passes in a live scope. Some rows fail in
    /// the starting call, others in a chained setter such as SetLoops or SetDelay, so both places
    /// have to validate.
    /// </summary>
    public static TheoryData<string, Func<HeadlessHostScope, object>, Type> BadInput() => new()
    {
        { "negative duration", s => Tweens.MoveY(s.Crate.Transform, 1f, -0.1f), typeof(ArgumentOutOfRangeException) },
        { "duration not a number", s => Tweens.MoveTo(s.Crate, new TweenArgs { X = 1f, Duration = float.NaN }), typeof(ArgumentOutOfRangeException) },
        { "negative delay", s => Tweens.MoveTo(s.Crate, new TweenArgs { X = 1f, Duration = 1f, Delay = -1f }), typeof(ArgumentOutOfRangeException) },
        { "negative chained delay", s => Tweens.Scale(s.Crate.Transform, 1f, 1f).SetDelay(-0.5f), typeof(ArgumentOutOfRangeException) },
        { "no axis", s => Tweens.RotateTo(s.Crate, new TweenArgs { Duration = 1f }), typeof(ArgumentException) },
        { "zero loops", s => Tweens.MoveX(s.Crate.Transform, 1f, 1f).SetLoops(0), typeof(ArgumentOutOfRangeException) },
        { "endless loop of no length", s => Tweens.MoveX(s.Crate.Transform, 1f, 0f).SetLoops(-1), typeof(ArgumentOutOfRangeException) },
        { "endless argument loop of no length", s => Tweens.MoveTo(s.Crate, new TweenArgs { X = 1f, Duration = 0f, Loop = TweenLoop.PingPong }), typeof(ArgumentOutOfRangeException) },
        { "repeats of type once", s => Tweens.MoveX(s.Crate.Transform, 1f, 1f).SetLoops(3, TweenLoop.Once), typeof(ArgumentException) },
        { "unknown completion", s => Tweens.MoveTo(s.Crate, new TweenArgs { X = 1f, Duration = 1f, OnComplete = "ManageTwen" }), typeof(InvalidOperationException) },
        { "unknown chained completion", s => Tweens.MoveY(s.Crate.Transform, 1f, 1f).OnComplete("Open", s.Crate), typeof(InvalidOperationException) },
        { "null object", s => Tweens.MoveTo(null!, new TweenArgs { X = 1f, Duration = 1f }), typeof(ArgumentNullException) },
        { "null value callback", s => Tweens.Value(s.Crate, 0f, 1f, 1f, null!), typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_a_clear_error(string what, Func<HeadlessHostScope, object> start, Type expected)
    {
        using var scope = new HeadlessHostScope();
        // Catches any exception first and then compares the exact type, so a failure can name the
        // row. Exactness matters because ArgumentOutOfRangeException derives from
        // ArgumentException and would otherwise satisfy the rows that expect the base type.
        Exception ex = Assert.ThrowsAny<Exception>(() => start(scope));
        Assert.True(ex.GetType() == expected, $"{what}: {ex.GetType().Name}: {ex.Message}");
    }

    [Fact]
    public void A_delay_cannot_be_changed_once_the_tween_plays_and_an_ended_tween_takes_no_settings()
    {
        using var host = TweenScene.Host();
        SceneObject crate = host.Spawn("Crate");
        Tween slide = Tweens.MoveX(crate.Transform, 1f, 0.5f);
        // One frame is enough for the tween to count as playing; before that, SetDelay would still
        // be accepted.
        host.RunFrame();

        Assert.Throws<InvalidOperationException>(() => slide.SetDelay(1f));

        host.Run(0.5f);
        // With 0.52 s played in total the 0.5 s tween has ended, and a completion added now could
        // never run.
        Assert.Throws<InvalidOperationException>(() => slide.OnComplete(() => { }));
        Assert.Throws<InvalidOperationException>(() => slide.SetLoops(2));
    }

    [Fact]
    public void A_destroyed_object_cannot_be_tweened()
    {
        using var host = TweenScene.Host();
        SceneObject crate = host.Spawn("Crate");
        host.World.Destroy(crate);
        // The frame lets the requested destruction take effect before the tween is tried.
        host.RunFrame();

        Assert.Throws<InvalidOperationException>(() => Tweens.MoveY(crate.Transform, 1f, 1f));
    }
}

/// <summary>A strict host with one object, for table-driven cases.</summary>
public sealed class HeadlessHostScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists when the constructor
    /// spawns the crate in it.
    /// </summary>
    private readonly Hosting.HeadlessHost _host = TweenScene.Host();

    public HeadlessHostScope() => Crate = _host.Spawn("Crate");

    public SceneObject Crate { get; }

    /// <summary>
    /// Disposing the scope ends its host, so table cases share no world and no leftover tweens.
    /// </summary>
    public void Dispose() => _host.Dispose();
}
