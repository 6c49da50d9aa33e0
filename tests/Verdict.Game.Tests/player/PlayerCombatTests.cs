/*
 * Hits the player by calling TakeDamage directly and reads the outcome from the places it reaches:
 * the stored "MaxPlayerHealth", the bar's fill, the glow's materials, the recorded haptics and
 * audio, and the two game events counted by Watch. Most tests run in the gameplay scene through
 * Playing; those that need only the player and his store use the yard. The preference store passed
 * in is the one the running game uses, so a test can both prepare the health and read it back.
 * Watch has to be attached once the scene is up and before the hits it should count.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.Tests.flow;
using static Verdict.Game.Tests.player.CombatFixture;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>The player's health in the real game: hits, the flash and the bar, the death and the mission it fails, and hits that come too late to count.</summary>
public sealed class PlayerCombatTests
{
    /// <summary>
    /// The stored health is not clamped, but the bar is: with 12 a hit, 30 goes to 18, 6 and -6
    /// while the fill goes to 0.6, 0.2 and 0. With 10 a hit the third lands on exactly 0, which
    /// must kill as well.
    /// </summary>
    [Theory]
    [InlineData(12f, new[] { 18f, 6f, -6f })]
    [InlineData(10f, new[] { 20f, 10f, 0f })]
    public void Three_bullets_take_him_down_to_the_stored_health_and_the_third_kills_him_once(float damage, float[] healths)
    {
        var prefs = new MemoryPreferenceStore();
        using HeadlessHost host = Playing(prefs);
        Watch watch = Watch.On(GameManager.Instance!);
        PlayerAttackAndDamageHandler combat = host.Combat();
        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));
        Assert.Equal(1f, combat.barImage!.FillAmount);
        Assert.Same(combat.barImage, ReferenceManager.Instance!.playerData.healthBar);

        for (int hit = 0; hit < 3; hit++)
        {
            Assert.False(combat._isDie);
            combat.TakeDamage(damage);
            host.RunFrames(2);
            Assert.Equal(healths[hit], prefs.GetFloat("MaxPlayerHealth"));
            Assert.Equal(Math.Max(0f, healths[hit] / 30f), combat.barImage!.FillAmount, 4);
        }

        Assert.True(combat._isDie);
        Assert.True(host.RunUntil(() => host.Animator().GetCurrentStateInfo(0).IsName("Death"), 1f));
        Assert.True(UIManager.Instance!.missionFailPannel.ActiveSelf);
        Assert.Equal((1, 1), (watch.Paused, watch.Failed));
        // The killing hit asks for the ordinary vibration too, hence three of those beside the
        // single warning. The hurt sound is heard once over all three hits, not once per hit.
        Assert.Equal(3, host.Haptics.Count(HapticFeedback.Vibrate));
        Assert.Equal(1, host.Haptics.Count(HapticFeedback.Warning));
        Assert.Equal(1, HurtSounds(host));

        // A dead player takes no more: nothing is stored, shown or raised again.
        for (int hit = 0; hit < 3; hit++)
        {
            combat.TakeDamage(damage);
            host.RunFrames(2);
        }

        Assert.Equal(healths[2], prefs.GetFloat("MaxPlayerHealth"));
        Assert.Equal((1, 1), (watch.Paused, watch.Failed));
        Assert.Equal(3, host.Haptics.Count(HapticFeedback.Vibrate));
        Assert.Equal(1, host.Haptics.Count(HapticFeedback.Warning));
        Assert.Equal(1, HurtSounds(host));
    }

    [Fact]
    public void Two_hits_half_a_second_apart_keep_the_bar_and_the_flash_until_a_second_after_the_second()
    {
        using HeadlessHost host = Playing();
        PlayerAttackAndDamageHandler combat = host.Combat();
        IReadOnlyList<MeshRenderer> body = host.Player().GetComponentInChildren<HumanoidRig>()!.Renderers;
        SceneObject bar = combat.playerHealthBar!;
        Assert.False(bar.ActiveSelf);
        // Two materials per renderer is the resting state; the glow adds a third while it is
        // enabled and has to take it away again at the end.
        Assert.All(body, part => Assert.Equal(2, part.Materials.Count));

        combat.TakeDamage(5f);
        host.RunFrame();
        Assert.True(bar.ActiveInHierarchy);
        Assert.True(combat.glowScript!.Enabled);

        // Every part of him flashes: each renderer carries the glow's copy as a third material,
        // clear until the pulse brings the green in.
        Assert.All(body, part => Assert.Equal(3, part.Materials.Count));
        Assert.All(body, part => Assert.Equal(0f, part.Materials[2].Color.A));

        // One frame has already run since the first hit, so taking it off puts the second hit at
        // 0.5 s.
        host.RunSeconds(0.5f - FrameSeconds);
        combat.TakeDamage(5f);
        // Now 1.2 s after the first hit but 0.7 s after the second: a timer still running from the
        // first hit would have ended the flash by here.
        host.RunSeconds(0.7f);
        Assert.All(body, part => Assert.InRange(part.Materials[2].Color.A, 0.01f, 0.5f));
        Assert.All(body, part => Assert.True(part.Materials[2].EmissionColor.G > 0f));
        // The next two waits bracket the end, at 0.95 s and then 1.05 s after the second hit.
        host.RunSeconds(0.25f);
        Assert.True(bar.ActiveSelf);
        Assert.True(combat.glowScript.Enabled);

        host.RunSeconds(0.1f);
        Assert.False(bar.ActiveSelf);
        Assert.False(combat.glowScript.Enabled);
        Assert.All(body, part => Assert.Equal(2, part.Materials.Count));
        Assert.Equal(20f, host.World.Preferences.GetFloat("MaxPlayerHealth"));
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(-40f)]
    public void A_health_below_zero_shows_an_empty_bar_stays_stored_as_it_is_and_the_next_hit_kills(float stored)
    {
        // On a later building of the mission: the first one always starts at full health.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("currentLevelSubtasks", 1);
        prefs.SetFloat("MaxPlayerHealth", stored);
        using HeadlessHost host = Playing(prefs);
        Watch watch = Watch.On(GameManager.Instance!);
        PlayerAttackAndDamageHandler combat = host.Combat();
        Assert.Equal(0f, combat.barImage!.FillAmount);
        Assert.Equal(stored, prefs.GetFloat("MaxPlayerHealth"));

        combat.TakeDamage(10f);
        host.RunFrame();
        Assert.True(combat._isDie);
        // A hit on health already below zero kills without subtracting: -5 stays -5 and does not
        // become -15.
        Assert.Equal(stored, prefs.GetFloat("MaxPlayerHealth"));
        Assert.Equal(1, watch.Failed);
    }

    [Fact]
    public void Bullets_that_reach_him_in_the_exit_lift_leave_his_health_for_the_next_building()
    {
        var prefs = new MemoryPreferenceStore();
        using HeadlessHost host = Playing(prefs);
        // Written after the scene has started, because the first building's start would put the
        // health back to full. At 6, a single counted hit of 12 would be enough to kill, so any
        // hit that slips through shows.
        prefs.SetFloat("MaxPlayerHealth", 6f);
        PlayerAttackAndDamageHandler combat = host.Combat();
        FlowFixture.StepIntoExit(host);
        GameManager game = GameManager.Instance!;
        Assert.True(game.IsGameWin);
        Watch watch = Watch.On(game);

        for (int hit = 0; hit < 3; hit++)
        {
            combat.TakeDamage(12f);
            host.RunFrame();
        }

        Assert.Equal(6f, prefs.GetFloat("MaxPlayerHealth"));
        Assert.False(combat._isDie);
        Assert.False(combat.playerHealthBar!.ActiveSelf);
        Assert.False(combat.glowScript!.Enabled);
        Assert.Equal((0, 0), (watch.Paused, watch.Failed));
        Assert.Equal(0, host.Haptics.Count(HapticFeedback.Warning));
    }

    [Fact]
    public void The_death_runs_once_even_in_a_scene_that_wired_the_death_list_without_its_listener()
    {
        using HeadlessHost host = CombatFixture.Yard(health: 10f);
        PlayerAttackAndDamageHandler combat = host.Combat();
        // With its listeners gone, the list cannot be what marks him dead. The first hit takes 10
        // to 0 and the other three must change nothing, so the guard against a second death has to
        // hold without the list.
        combat.onPlayerDeath.Clear();

        for (int hit = 0; hit < 4; hit++)
        {
            combat.TakeDamage(10f);
            host.RunFrame();
        }

        Assert.True(combat._isDie);
        Assert.Equal(1, host.Haptics.Count(HapticFeedback.Warning));
        Assert.Equal(1, HurtSounds(host));
        Assert.Equal(0f, host.World.Preferences.GetFloat("MaxPlayerHealth"));
    }

    [Fact]
    public void With_vibration_off_a_hit_and_the_death_ask_for_none()
    {
        var prefs = new MemoryPreferenceStore();
        using HeadlessHost host = CombatFixture.Yard(health: 15f, prefs: prefs);
        // The yard itself switches vibration on, so the setting can be turned off only after it is
        // built, and the hits must go by the value stored now.
        prefs.SetInt("playHaptics", 0);
        // Both hits land with no frame between them: 15 goes to 5, then to -5, so the death is
        // reached as well as a plain hit.
        host.Combat().TakeDamage(10f);
        host.Combat().TakeDamage(10f);
        host.RunFrame();
        Assert.True(host.Combat()._isDie);
        Assert.Empty(host.Haptics.Requests);
    }

    /// <summary>
    /// Counts over the whole recorded log, which is not cleared between calls, so a caller compares
    /// running totals: an unchanged count means no new sound.
    /// </summary>
    private static int HurtSounds(HeadlessHost host)
    {
        int count = 0;
        foreach (AudioEvent e in host.Audio.Events)
        {
            if (e.Kind == AudioEventKind.Play && e.ClipName == SoundBank.PlayerHurt)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Counts the guards' freeze and the mission-failed screen as the game raises them.</summary>
    private sealed class Watch
    {
        public int Paused { get; private set; }

        public int Failed { get; private set; }

        /// <summary>
        /// Events raised before this call are not counted, so the totals start from zero at the
        /// moment of attaching.
        /// </summary>
        public static Watch On(GameManager game)
        {
            var watch = new Watch();
            game.OnAIPauseState += () => watch.Paused++;
            game.OnMissionFailed += () => watch.Failed++;
            return watch;
        }
    }
}
