/*
 * Tests the component that plays single named clips on an object, without an animator controller.
 * The tests start clips by name or through the default clip, run frames of a headless world, and
 * read the outcome from the transform, the playing state, the log and the received events. Each
 * test has its own host, so clip state and logged errors do not carry over.
 */
using System.Numerics;
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class LegacyAnimationTests
{
    private static (HeadlessHost Host, LegacyAnimation Anim) StoreItem()
    {
        HeadlessHost host = Host();
        SceneObject item = host.World.CreateObject("Item");
        // A starting scale other than 1 shows that the clips work from the item's own size:
        // growing ends at 2.3 and shrinking returns to 2, not to 1.
        item.Transform.LocalScale = new Vector3(2f);
        LegacyAnimation anim = item.AddComponent<LegacyAnimation>();
        anim.AddClip(LegacyClips.ScaleUp());
        anim.AddClip(LegacyClips.ScaleDown());
        return (host, anim);
    }

    [Fact]
    public void ScaleUp_grows_the_item_and_holds_and_ScaleDown_brings_it_back()
    {
        (HeadlessHost host, LegacyAnimation anim) = StoreItem();
        using (host)
        {
            Assert.True(anim.Play("ScaleUp"));
            // Four frames are well inside the clip: the scale must have left 2 while the clip
            // still counts as playing.
            host.RunFrames(4);
            float midway = anim.Transform.LocalScale.X;
            Assert.InRange(midway, 2.01f, 2.3f);
            Assert.True(anim.IsPlayingClip("ScaleUp"));

            host.RunSeconds(0.5f);
            // The final scale has to remain after playback has ended, which is why it is read
            // together with IsPlaying being false.
            Assert.Equal(2.3f, anim.Transform.LocalScale.X, 4);
            Assert.False(anim.IsPlaying);

            Assert.True(anim.Play("ScaleDown"));
            host.RunSeconds(0.5f);
            Assert.Equal(new Vector3(2f), anim.Transform.LocalScale);

            // Focus again: it grows from its own size, not from where the last clip left it.
            anim.Play("ScaleUp");
            host.RunSeconds(0.5f);
            Assert.Equal(2.3f, anim.Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void An_unknown_clip_is_logged_once_and_nothing_plays()
    {
        (HeadlessHost host, LegacyAnimation anim) = StoreItem();
        using (host)
        {
            Assert.False(anim.Play("Spin"));
            Assert.False(anim.Play("Spin"));
            Assert.False(anim.IsPlaying);
            // Two failed calls leave a single error, and its text names a clip that does exist, to
            // help whoever mistyped the name.
            Assert.Single(host.LogSink.Errors);
            Assert.Contains("ScaleUp", host.LogSink.Errors[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_default_clip_plays_when_the_component_is_enabled_and_a_paused_game_holds_it_unless_unscaled()
    {
        using HeadlessHost host = Host();
        SceneObject door = host.World.CreateObject("Door");
        SceneObject leaf = host.World.CreateObject("Leaf", door.Transform);
        var open = new AnimationClip("Open", 1f)
            .RotationKey("Leaf", 0f, Vector3.Zero)
            .RotationKey("Leaf", 1f, new Vector3(0f, -90f, 0f))
            .AddEvent(1f, "Ping");
        LegacyAnimation anim = door.AddComponent<LegacyAnimation>();
        // Switched off before the clip is assigned, so that enabling it later is what starts
        // playback.
        anim.Enabled = false;
        anim.Clip = open;
        EventRecorder recorder = door.AddComponent<EventRecorder>();

        host.RunSeconds(0.5f);
        Assert.Equal(Quaternion.Identity, leaf.Transform.LocalRotation);

        anim.Enabled = true;
        // Game time stops right after enabling, so the clip has started but must not advance
        // during the next half second.
        host.World.Clock.TimeScale = 0f;
        host.RunSeconds(0.5f);
        Assert.Equal(Quaternion.Identity, leaf.Transform.LocalRotation);

        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Runs past the clip's one second, so both the last key and the event at the very end are
        // reached. The event must arrive exactly once.
        host.RunSeconds(1.2f);
        Assert.True(MathX.Angle(leaf.Transform.LocalRotation, MathX.Euler(0f, -90f, 0f)) < 0.01f);
        Assert.Equal(["Ping"], recorder.Received);
    }
}
