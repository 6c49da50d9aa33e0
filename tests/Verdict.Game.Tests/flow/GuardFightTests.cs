/*
 * Plays the stealth fight on a headless host, steering the player by stick and key only and
 * reading the outcome from the guards, the preferences and the audio log. Building seeds a store,
 * starts the scene and presses through its popups, after which Standing, StrikeDown and Walk from
 * GuardHunt act on the running game. UI, Refs and Manager are reached statically, so a scene must
 * be started before they are read. Game time passes only while frames are run on the host, so
 * input is set first, then frames run, then the results are checked.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using static Verdict.Game.Tests.flow.FlowFixture;
using static Verdict.Game.Tests.flow.GuardHunt;

namespace Verdict.Game.Tests.flow;

/// <summary>The stealth game with real input: sneak up and strike a guard down, or walk into his cone and be shot.</summary>
public sealed class GuardFightTests
{
    /// <summary>
    /// The progress has to be in the store before Gameplay starts the scene, which picks its
    /// building from it. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Building(MemoryPreferenceStore prefs, int level, int building)
    {
        prefs.SetInt("FirstTimeGameLoad", 1);
        prefs.SetInt("currentLevelNumber", level);
        prefs.SetInt("LevelNumber", level);
        prefs.SetInt("currentLevelSubtasks", building);
        prefs.SetInt("playEffects", 1);
        HeadlessHost host = Gameplay(prefs);
        UI.levelStartBtn.OnClick.Invoke();
        // Only a mission's first building puts the briefing between the level popup and play; for
        // a later one the first press already starts it.
        if (building == 0)
        {
            UI.missionStartBtn.OnClick.Invoke();
        }

        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void Until_play_is_pressed_the_guards_stand_where_they_were_placed_and_see_nobody()
    {
        // Building would press start at once, so the scene is opened directly here. Subtask 1 is a
        // later building, which lets a single press start play further down.
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("currentLevelSubtasks", 1));
        using HeadlessHost host = Gameplay(prefs);
        var marks = new Dictionary<AIHealthManager, Vector3>();
        foreach (AIHealthManager guard in Standing())
        {
            marks[guard] = guard.Transform.Position;
        }

        // The start popup stays up for a while: nobody walks, nobody is alerted.
        host.RunSeconds(6f);
        Assert.True(UI.levelStartPopup.ActiveSelf);
        foreach ((AIHealthManager guard, Vector3 mark) in marks)
        {
            Assert.True(Vector3.Distance(mark, guard.Transform.Position) < 0.05f, $"{guard.Name} walked before play");
            Assert.Equal(EnemyState.Patrol, guard.GetComponent<Enemy>()!.state);
        }

        UI.levelStartBtn.OnClick.Invoke();
        host.RunSeconds(2f);
        // One guard on the move is enough, since others may only turn at their posts. An empty
        // marks fails here too, so the loop above cannot pass for want of guards.
        Assert.Contains(marks, m => Vector3.Distance(m.Value, m.Key.Transform.Position) > 0.5f);
    }

    [Fact]
    public void Sneaking_up_behind_the_evidence_carrier_and_striking_him_down_drops_the_evidence_and_counts_it()
    {
        MemoryPreferenceStore prefs = Store();
        using HeadlessHost host = Building(prefs, level: 0, building: 0);
        // Single fails on no guard as well as on several, and hands back the one it found.
        AIHealthManager guard = Assert.Single(Standing());

        Assert.True(StrikeDown(host, guard), $"the guard still stands at {guard.Transform.Position}; player at {Player.Position}, health {prefs.GetFloat("MaxPlayerHealth")}");
        Assert.Equal(1, prefs.GetInt("TotalDocumentsCollected"));
        Assert.Equal(1, prefs.GetInt("TotalEvidences"));
        Assert.True(Manager.isCurrentLevelEvidencePicked);
        Assert.Equal("Untagged", guard.SceneObject.Tag);
        Assert.False(Dead);

        // Unseen all the way: he never turned round to shoot. Every blow was heard, and his fall.
        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));
        Assert.Equal(3, Heard(host, guard.SceneObject, SoundBank.Hit));
        Assert.Equal(1, Heard(host, null, SoundBank.GuardDeath));
    }

    [Fact]
    public void Walking_into_a_guards_cone_gets_the_player_seen_chased_shot_and_the_mission_failed()
    {
        MemoryPreferenceStore prefs = Store();
        using HeadlessHost host = Building(prefs, level: 0, building: 0);
        AIHealthManager guard = Assert.Single(Standing());
        Enemy body = guard.GetComponent<Enemy>()!;
        AwarenessMeter meter = guard.GetComponent<AwarenessMeter>()!;
        var healths = new List<float>();
        var states = new HashSet<EnemyState>();
        bool sawQuestion = false, sawBang = false;
        var walk = new Walk(host);

        // Wait just past the first point of his round: he walks straight at it, looking where he goes.
        Vector3 leg = Vector3.Normalize(body.path_list[1] - body.path_list[0]);
        // Needs two distinct points in path_list. With points at x = 0 and x = 4, leg is +X and
        // the post lies at x = 4.8, snapped to the nav mesh within half a metre.
        Assert.True(host.World.Navigation.SamplePosition(body.path_list[1] + (leg * 0.8f), out NavMeshHit spot, 0.5f));
        Vector3 post = spot.Position;

        // Death is tested before a frame, not after it, so the frame that kills the player is
        // still recorded and the final 0 reaches healths.
        for (float t = 0f; t < 30f && !Dead; t += host.FrameSeconds)
        {
            walk.Toward(post);
            host.RunFrame();
            states.Add(body.state);
            // The level is sampled each frame and may pass quickly, so both flags latch once set.
            sawQuestion |= meter.Level == AwarenessLevel.Suspicious;
            sawBang |= meter.Level == AwarenessLevel.Caught;
            float health = prefs.GetFloat("MaxPlayerHealth");
            // Only changes are kept, so 30, 30, 20 is stored as 30, 20; the count test guards the
            // look at the last entry.
            if (healths.Count == 0 || healths[^1] != health)
            {
                healths.Add(health);
            }
        }

        Assert.True(Dead, $"never killed; health went {string.Join(", ", healths)}, guard states {string.Join(", ", states)}");
        Assert.Equal([30f, 20f, 10f, 0f], healths);
        Assert.Equal(3, Heard(host, guard.SceneObject, SoundBank.Shot));
        Assert.Equal(3, Heard(host, Player.SceneObject, SoundBank.Hit));
        Assert.Equal(1, Heard(host, Player.SceneObject, SoundBank.PlayerHurt));
        // Subset wants its second set inside the first: all three states must have occurred, and
        // further ones such as Patrol are allowed.
        Assert.Subset(states, new HashSet<EnemyState> { EnemyState.Alert, EnemyState.Chase, EnemyState.Shoot });
        Assert.True(sawQuestion && sawBang, "the awareness mark never showed both faces");

        // The failed screen follows, once, and the guard stands frozen from then on.
        Assert.True(host.RunUntil(() => UI.missionFailPannel.ActiveSelf, 3f));
        Vector3 frozen = guard.Transform.Position;
        host.RunSeconds(2f);
        Assert.True(body.paused);
        Assert.True(Vector3.Distance(frozen, guard.Transform.Position) < 0.01f);
        Assert.False(guard.GetComponent<EnemyVision>()!.CanSeeVisionTarget(Player.SceneObject.GetComponent<VisionTarget>()));

        // A dead agent goes nowhere, whatever the stick says.
        Vector3 lying = Player.Position;
        // UnitX becomes a full push up on the vertical axis, with nothing on the horizontal.
        Stick(host, Vector3.UnitX);
        host.RunSeconds(2f);
        Assert.True(Vector3.Distance(lying, Player.Position) < 0.3f, $"the dead agent moved from {lying} to {Player.Position}");
    }

    // Sounds started on (or under) one object, or anywhere when no object is given.
    private static int Heard(HeadlessHost host, SceneObject? on, string clip)
    {
        int count = 0;
        foreach (AudioEvent e in host.Audio.Events)
        {
            // The two kinds form one pattern, so the clip name is tested for both. An event
            // without a source counts only when no object is given.
            if (e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot && e.ClipName == clip
                && (on is null || (e.Source is { } source && source.Transform.IsChildOf(on.Transform))))
            {
                count++;
            }
        }

        return count;
    }
}
