/*
 * Checks breakable props, delayed disabling, hiding and destroying, the billboard bar and the
 * respawn marker by running tiny simulated scenes. Tests of breakables share the Breakable helper,
 * which builds a crate plus tagged bodies parked far away and runs the start-up frame. Such a test
 * then moves bodies onto the crate with Send, runs a few frames and reads the outcome from the
 * world and from the host's audio and haptics records. The timed tests instead run to one frame
 * short of a deadline and measure when the change happens.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>The small level props: breakables, timed colliders, self-hiding and self-destroying objects, the billboard bar and the respawn marker.</summary>
public sealed class PropsTests
{
    /// <summary>
    /// The far corner keeps parked bodies clear of a trigger at the prop's place, so contact starts
    /// when a test moves them there.
    /// </summary>
    private static readonly Vector3 s_propAt = new(2f, 0.5f, 3f);
    private static readonly Vector3 s_away = new(-20f, 0f, -20f);

    /// <summary>
    /// The two rejected tags are sent into the same trigger as the accepted ones, so the tag alone
    /// decides the result. A break must produce one piece, one sound and one haptic; a refusal must
    /// produce none of them.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", true)]
    [InlineData("Untagged", false)]
    [InlineData("Bullet", false)]
    public void Only_the_player_or_a_guard_breaks_a_prop(string tag, bool breaks)
    {
        using HeadlessHost host = Breakable(out SceneObject prop, tags: [tag], haptics: 1);
        host.Send(0, s_propAt);
        host.RunFrames(3);

        Assert.Equal(breaks, !prop.IsAlive());
        Assert.Equal(breaks ? 1 : 0, Pieces(host).Count);
        Assert.Equal(breaks ? 1 : 0, host.Audio.CountPlayed("crash"));
        Assert.Equal(breaks ? 1 : 0, host.Haptics.Count(HapticFeedback.MediumImpact));
    }

    /// <summary>
    /// A yaw of 35 degrees makes a lost rotation show, since a piece spawned with no rotation would
    /// read 0. With the crate at (2, 0.5, 3) the piece must stand at (2, 1, 3).
    /// </summary>
    [Fact]
    public void The_broken_version_stands_half_a_metre_up_turned_as_the_prop_was()
    {
        using HeadlessHost host = Breakable(out SceneObject prop, tags: ["Player"], haptics: 1, yaw: 35f);
        host.Send(0, s_propAt);
        host.RunFrames(3);

        SceneObject piece = Assert.Single(Pieces(host));
        Assert.Equal(s_propAt + new Vector3(0f, 0.5f, 0f), piece.Transform.Position);
        Assert.Equal(35f, piece.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Both bodies are moved before any frame runs, so they overlap the crate in the same physics
    /// step. The offset of 0.1 m keeps the second well inside the 1 m box. A second break would
    /// show up as an extra piece, sound or haptic.
    /// </summary>
    [Fact]
    public void Two_bodies_arriving_in_the_same_step_break_the_prop_once()
    {
        using HeadlessHost host = Breakable(out _, tags: ["Player", "Enemy"], haptics: 1);
        host.Send(0, s_propAt);
        host.Send(1, s_propAt + new Vector3(0.1f, 0f, 0f));
        host.RunFrames(3);

        Assert.Single(Pieces(host));
        Assert.Equal(1, host.Audio.CountPlayed("crash"));
        Assert.Equal(1, host.Haptics.Count(HapticFeedback.MediumImpact));
    }

    /// <summary>
    /// The stored value 2 must stay silent just as 0 does, so a non-zero setting is not enough; the
    /// tests that expect a haptic store 1. The prop has to break here too, otherwise the silence
    /// would prove nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_prop_vibrates_only_while_vibration_is_switched_on(int playHaptics)
    {
        using HeadlessHost host = Breakable(out SceneObject prop, tags: ["Enemy"], haptics: playHaptics);
        host.Send(0, s_propAt);
        host.RunFrames(3);

        Assert.False(prop.IsAlive());
        Assert.Equal(0, host.Haptics.Count(HapticFeedback.MediumImpact));
    }

    /// <summary>
    /// Leaves both the registry's sound and the replacement template unset, so breaking has to cope
    /// with each being absent and still remove the crate.
    /// </summary>
    [Fact]
    public void A_prop_without_sound_or_broken_version_still_breaks()
    {
        using HeadlessHost host = Breakable(out SceneObject prop, tags: ["Player"], haptics: 1, bare: true);
        host.Send(0, s_propAt);
        host.RunFrames(3);

        Assert.False(prop.IsAlive());
        Assert.Empty(Pieces(host));
    }

    [Fact]
    public void Colliders_of_the_parts_go_off_after_the_wait_and_a_part_without_one_is_passed_over()
    {
        // Filled by the build callback, which runs inside PropScene.Start, so the array holds both
        // colliders before the first assertion reads it.
        Collider[] parts = [];
        using HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject group = world.CreateObject("Crates");
            group.AddComponent<DisableColliders>().waitTime = 1f;
            Collider Part(string name) => world.CreateObject(name, group.Transform).AddComponent<BoxCollider>();
            Collider first = Part("Crate0");
            // The child without a collider sits between the two crates, so giving up at it would
            // leave Crate1 enabled and the wait below would fail.
            world.CreateObject("Label", group.Transform);
            parts = [first, Part("Crate1")];
        });
        // The wait starts at scene start, in the first frame.
        host.RunFrame();
        float started = host.Now();

        // Stops at 0.98 s, one frame before the deadline, to prove that nothing goes off early.
        // The tolerance further down is far smaller than a 0.02 s frame, so being one frame late
        // fails as well.
        host.RunSeconds(1f - PropScene.Frame);
        Assert.All(parts, c => Assert.True(c.Enabled));
        float off = host.TimeWhen(() => parts.All(c => !c.Enabled));

        Assert.InRange(off - started, 1f - 1e-4f, 1f + 1e-4f);
    }

    [Fact]
    public void A_self_hiding_object_goes_after_its_wait_and_each_showing_starts_a_fresh_wait()
    {
        using HeadlessHost host = PropScene.Start(world =>
            world.CreateObject("Flash").AddComponent<HideSelf>().waitingTimeToHide = 0.6f);
        SceneObject flash = host.World.Find("Flash")!;

        // No frame has run yet, so the wait is counted from game time zero and the moment of
        // hiding can be compared with 0.6 directly.
        float hidden = host.TimeWhen(() => !flash.ActiveSelf);
        Assert.InRange(hidden, 0.6f - 1e-4f, 0.6f + 1e-4f);

        // Shown again after a while, and hidden half way through: the old wait died with it.
        host.RunSeconds(1f);
        flash.SetActive(true);
        host.RunSeconds(0.3f);
        // Hiding and showing with no frame in between must still restart the wait. A surviving old
        // wait would have 0.3 s left and hide the object well before the 0.58 s run below ends.
        flash.SetActive(false);
        flash.SetActive(true);
        float shown = host.Now();
        host.RunSeconds(0.6f - PropScene.Frame);
        Assert.True(flash.ActiveSelf);
        float again = host.TimeWhen(() => !flash.ActiveSelf);
        Assert.InRange(again - shown, 0.6f - 1e-4f, 0.6f + 1e-4f);
        // Hiding must deactivate the object without destroying it, or it could not be shown again.
        Assert.True(flash.IsAlive());
    }

    [Fact]
    public void A_self_destroying_object_is_gone_after_its_wait()
    {
        using HeadlessHost host = PropScene.Start(world =>
            world.CreateObject("Smoke").AddComponent<destroySelf>().waitingTimeToHide = 1.2f);
        SceneObject smoke = host.World.Find("Smoke")!;

        // Runs to 1.18 s, the last frame at which the object must still exist.
        host.RunSeconds(1.2f - PropScene.Frame);
        Assert.True(smoke.IsAlive());
        float gone = host.TimeWhen(() => !smoke.IsAlive());
        Assert.InRange(gone, 1.2f - 1e-4f, 1.2f + 1e-4f);
    }

    [Fact]
    public void The_billboard_bar_keeps_its_facing_while_its_parent_turns_and_moves()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject guard = world.CreateObject("Guard");
            world.CreateObject("HealthBar", guard.Transform).AddComponent<BillboardBar>();
        });
        SceneObject guard = host.World.Find("Guard")!;
        Transform bar = host.World.Find("HealthBar")!.Transform;
        Quaternion facing = MathX.Euler(new Vector3(50f, 90f, 0f));

        // The parent gets a new pose before each frame, and the bar must have its fixed facing
        // back by the end of that same frame. The angles differ per axis, so following the parent
        // on any of them shows up.
        for (int step = 0; step < 12; step++)
        {
            guard.Transform.EulerAngles = new Vector3(step * 7f, step * 33f, step * -11f);
            guard.Transform.Position = new Vector3(step, 0f, -step);
            host.RunFrame();
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // A limit of 0.99999 allows about half a degree of error.
            Assert.True(MathF.Abs(Quaternion.Dot(facing, bar.Rotation)) > 0.99999f, $"bar turned to {bar.EulerAngles} at step {step}");
        }
    }

    [Fact]
    public void The_respawn_marker_leaves_the_player_where_he_steps_in()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            // The player is registered with the managers as well as tagged, so the marker has a
            // real player within reach and doing nothing is a meaningful result.
            PropScene.Managers(world).playerData.gamePlayer = PropScene.Body(world, "Player", "Player", s_away);
            PropScene.TriggerBox(world, "Respawn", s_propAt).AddComponent<RespwanPlayerOnTrigger>();
        });
        SceneObject player = host.World.Find("Player")!;

        player.Transform.Position = s_propAt;
        host.RunFrames(10);

        // The comparison is exact: the body is kinematic, so any shift would have to come from
        // code that moved it.
        Assert.Equal(s_propAt, player.Transform.Position);
        Assert.True(player.ActiveSelf);
        Assert.False(GameManager.Instance!.IsGameOver);
    }

    /// <summary>
    /// Finds broken versions by their Debris marker, which the template in Breakable attaches,
    /// rather than by name.
    /// </summary>
    private static List<SceneObject> Pieces(HeadlessHost host)
    {
        var debris = new List<Debris>();
        host.World.FindObjectsOfType(debris);
        return [.. debris.Select(d => d.SceneObject)];
    }

    /// <summary>
    /// Builds the crate scene and returns it one frame after start, with the bodies still away.
    /// Body i carries tags[i] and the name "Body" plus i, which Send relies on. With bare set,
    /// neither sound nor broken version is wired. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Breakable(out SceneObject prop, string[] tags, int haptics, float yaw = 0f, bool bare = false)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the world starts, so start-up code already sees the chosen setting.
        prefs.SetInt(GameManager.playHaptics, haptics);
        HeadlessHost host = PropScene.Start(
            world =>
            {
                ReferenceManager refs = PropScene.Managers(world);
                if (!bare)
                {
                    AudioSource crash = world.CreateObject("CrashSound").AddComponent<AudioSource>();
                    crash.Clip = new AudioClip("crash", 0.5f);
                    refs.breakableSound = crash;
                }

                for (int i = 0; i < tags.Length; i++)
                {
                    // Bodies stand 3 m apart, which keeps their 0.3 m capsules from touching one
                    // another.
                    PropScene.Body(world, "Body" + i, tags[i], s_away + new Vector3(i * 3f, 0f, 0f));
                }

                SceneObject crate = PropScene.TriggerBox(world, "Crate", s_propAt);
                crate.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
                BreakableProps breakable = crate.AddComponent<BreakableProps>();
                // Set against the expected start value, so that the check after the first frame
                // proves start-up clears it; leaving it false would prove nothing.
                breakable.once = true;
                if (!bare)
                {
                    breakable.ReplaceableObject = new ObjectTemplate("BrokenCrate", w =>
                    {
                        SceneObject piece = w.CreateObject("BrokenCrate");
                        piece.AddComponent<Debris>();
                        return piece;
                    });
                }
            },
            prefs);
        // Looked up by name because C# does not let a lambda assign an out parameter.
        prop = host.World.Find("Crate")!;

        // The prop is whole again at scene start, whatever the template said.
        host.RunFrame();
        Assert.False(prop.GetComponent<BreakableProps>()!.once);
        return host;
    }
}

/// <summary>Marks the broken version of a prop.</summary>
public sealed class Debris : Component
{
}

/// <summary>Puts a test body at a point, as walking there would.</summary>
internal static class BodyMoves
{
    /// <summary>
    /// Sets the position at once, but the trigger notices at the next physics step, so callers must
    /// run frames before asserting. The index must match a tag passed to Breakable; otherwise the
    /// lookup gives null and the call throws.
    /// </summary>
    public static void Send(this HeadlessHost host, int body, Vector3 at) =>
        host.World.Find("Body" + body)!.Transform.Position = at;
}
