/*
 * Plays out a player's departure through an exit lift in a headless scene and checks what follows:
 * controls off, guards paused, cabin raised, screen faded, and progress written to the preference
 * store. ExitScene builds the managers, the player and one building, and logs the game's events in
 * the order they are raised. A test normally seeds a store, starts the scene, calls StepInto, and
 * then runs time forward to the moment of interest. StepInto has to come before any use of Elapsed
 * or RunUntilElapsed, because the pause event it triggers sets their zero point. Timings are in
 * game seconds from that event.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>Leaving a building through an exit lift: who may use it, the walk, the fade, and the count.</summary>
public sealed class BuildingExitTests
{
    /// <summary>
    /// The step the time checks reckon with, used as the margin for looking just before and just
    /// after an expected moment.
    /// </summary>
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// The cases in which stepping into a lift must have no effect: one wrong body, and the right
    /// body at two wrong times.
    /// </summary>
    public enum Intruder
    {
        UntaggedBody,
        PlayerAfterTheBuildingWasWon,
        PlayerAfterTheGameWasLost,
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Stepping_in_takes_the_controls_freezes_the_guards_and_sends_the_cabin_up(int number)
    {
        using var scene = ExitScene.Start(level: 0, index: 0);
        BuildingExit exit = scene.Exit(number);
        moveTween cabin = exit.SceneObject.GetComponentInChildren<moveTween>()!;
        // Taken before entry, as the height the cabin must still have when its delay is about to
        // run out.
        float cabinY = cabin.Transform.LocalPosition.Y;

        scene.StepInto(exit);

        Assert.True(scene.Game.IsGameWin);
        Assert.Equal(1, scene.Host.Audio.CountPlayed("lift"));
        Assert.False(scene.HealthCanvas!.Enabled);
        // The capsule shrinks from the 0.35 set in Build.
        Assert.Equal(0.05f, scene.Player.GetComponent<CapsuleCollider>()!.Radius);
        Assert.False(scene.UI.JoyStick.ActiveSelf);
        Assert.False(scene.UI.TapBtn.ActiveSelf);
        Assert.False(scene.UI.GamePlayUICanvas.Enabled);
        Assert.False(scene.UI.settingPopup.settingBtn.ActiveSelf);
        Assert.Equal(number, scene.Prefs.GetInt("LastLevelLiftNumber"));
        // The guards freeze before the player's movement takes over.
        Assert.Equal(["pause", "automove"], scene.Raised);
        Assert.True(cabin.Enabled);

        // The cabin waits for the walk to end, then rises out of the shaft.
        Assert.True(cabin.pos.Y > cabinY + 2f, "the cabin rises a few metres");
        scene.RunUntilElapsed(cabin.delay - FrameSeconds);
        Assert.Equal(cabinY, cabin.Transform.LocalPosition.Y, 3);
        // One frame past delay plus timeTaken, so the rise has had its final step before the
        // height is compared.
        scene.RunUntilElapsed(cabin.delay + cabin.timeTaken + FrameSeconds);
        Assert.Equal(cabin.pos.Y, cabin.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_screen_fades_after_the_walk_and_the_building_counts_once_exactly_at_1_6_s()
    {
        // Seeded with 3 so that the reset to 0 checked at the end is a visible change.
        MemoryPreferenceStore prefs = Store(("TotalDocumentsCollected", 3));
        using var scene = ExitScene.Start(level: 0, index: 1, prefs);
        scene.StepInto(scene.Exit(1));

        // Looks one frame before and one frame after 0.8 s, which fixes the start of the fade to
        // within two frames.
        scene.RunUntilElapsed(0.8f - FrameSeconds);
        Assert.False(scene.Fade!.ActiveSelf);
        scene.RunUntilElapsed(0.8f + FrameSeconds);
        Assert.True(scene.Fade.ActiveSelf);

        scene.RunUntilElapsed(1.6f - FrameSeconds);
        Assert.Equal(0, prefs.GetInt("currentLevelSubtasks"));
        Assert.DoesNotContain("complete", scene.Raised);
        Assert.True(scene.Host.RunUntil(() => prefs.GetInt("currentLevelSubtasks") != 0, 0.5f));
        // The count may come up to one frame after 1.6 s, and the extra millisecond covers float
        // rounding.
        Assert.InRange(scene.Elapsed, 1.6f, 1.6f + FrameSeconds + 1e-3f);

        // A building with more to follow: the level-complete screen and a fresh document tally.
        scene.Host.RunSeconds(3f);
        Assert.Equal(1, prefs.GetInt("currentLevelSubtasks"));
        Assert.Equal(1, scene.Raised.Count(e => e == "complete"));
        Assert.Equal(0, prefs.GetInt("TotalDocumentsCollected"));
    }

    [Theory]
    [InlineData(Intruder.UntaggedBody)]
    [InlineData(Intruder.PlayerAfterTheBuildingWasWon)]
    [InlineData(Intruder.PlayerAfterTheGameWasLost)]
    public void Nobody_else_and_nothing_after_the_end_sets_the_lift_off(Intruder who)
    {
        using var scene = ExitScene.Start(level: 0, index: 1);
        // At most one of the two flags gets set. For the untagged body both stay false, so the
        // missing tag is the sole thing that can stop the lift.
        scene.Game.IsGameWin = who == Intruder.PlayerAfterTheBuildingWasWon;
        scene.Game.IsGameOver = who == Intruder.PlayerAfterTheGameWasLost;
        if (who == Intruder.UntaggedBody)
        {
            scene.Player.Tag = SceneObject.Untagged;
        }

        scene.StepInto(scene.Exit(1), expectEntry: false);
        // Runs well past the 1.6 s at which a building would be counted, so a delayed effect would
        // show up too.
        scene.Host.RunSeconds(2.5f);

        AssertNothingHappened(scene);
    }

    [Fact]
    public void An_exit_fires_once_and_then_no_exit_of_the_building_fires()
    {
        using var scene = ExitScene.Start(level: 0, index: 0);
        scene.StepInto(scene.Exit(2));
        scene.Host.RunSeconds(2f);
        Assert.Equal(1, scene.Prefs.GetInt("currentLevelSubtasks"));

        // Out and back in, even with the won flag cleared: the exit has been used.
        scene.Game.IsGameWin = false;
        scene.StepOutOf(scene.Exit(2));
        scene.StepInto(scene.Exit(2), expectEntry: false);
        // Exit 1 has not been used, so here it is the restored won flag that must keep it shut.
        scene.Game.IsGameWin = true;
        scene.StepInto(scene.Exit(1), expectEntry: false);
        scene.Host.RunSeconds(2f);

        Assert.Equal(1, scene.Host.Audio.CountPlayed("lift"));
        // Still 2: the refused step into exit 1 must not overwrite the lift the player really left
        // by.
        Assert.Equal(2, scene.Prefs.GetInt("LastLevelLiftNumber"));
        Assert.Equal(1, scene.Prefs.GetInt("currentLevelSubtasks"));
        Assert.Equal(1, scene.Raised.Count(e => e == "pause"));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void All_evidence_counts_only_with_one_item_per_building_of_the_level(int evidences, bool all)
    {
        // The level at index 1 has four buildings, so four items are enough and three are one
        // short.
        MemoryPreferenceStore prefs = Store(("currentLevelNumber", 1), ("LevelNumber", 1), ("TotalEvidences", evidences));
        using var scene = ExitScene.Start(level: 1, index: 0, prefs);

        scene.StepInto(scene.Exit(1));

        // Read as soon as the exit reacts, so the flag has to be settled on entry and not when the
        // building is counted at 1.6 s.
        Assert.Equal(all, scene.Game.isAllEvidencesCollected);
    }

    [Fact]
    public void The_last_building_with_all_evidence_advances_the_mission()
    {
        // Three buildings are already counted and index 3 is the fourth, so this exit completes
        // the level. Four items of evidence match the four buildings.
        MemoryPreferenceStore prefs = Store(("currentLevelNumber", 1), ("LevelNumber", 1), ("currentLevelSubtasks", 3), ("TotalEvidences", 4), ("MissionNumber", 2));
        using var scene = ExitScene.Start(level: 1, index: 3, prefs);

        scene.StepInto(scene.Exit(1));
        scene.Host.RunSeconds(2f);

        Assert.Equal(4, prefs.GetInt("currentLevelSubtasks"));
        Assert.Equal(2, prefs.GetInt("LevelNumber"));
        Assert.Equal(2, prefs.GetInt("currentLevelNumber"));
        Assert.Equal(3, prefs.GetInt("MissionNumber"));
        // Compares the whole log, so an event that is repeated, missing or out of order fails the
        // test.
        Assert.Equal(["pause", "automove", "complete"], scene.Raised);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_building_with_evidence_missing_announces_the_end_and_advances_nothing(bool lostDuringTheFade)
    {
        // The same set-up as for a completed mission but with one item fewer, so the evidence
        // alone accounts for the different outcome.
        MemoryPreferenceStore prefs = Store(("currentLevelNumber", 1), ("LevelNumber", 1), ("currentLevelSubtasks", 3), ("TotalEvidences", 3), ("MissionNumber", 2));
        using var scene = ExitScene.Start(level: 1, index: 3, prefs);

        scene.StepInto(scene.Exit(1));
        if (lostDuringTheFade)
        {
            // 1 s lies between the start of the fade at 0.8 s and the count at 1.6 s.
            scene.RunUntilElapsed(1f);
            scene.Game.IsGameOver = true;
        }

        scene.Host.RunSeconds(2f);

        Assert.Equal(4, prefs.GetInt("currentLevelSubtasks"));
        Assert.Equal(1, prefs.GetInt("LevelNumber"));
        Assert.Equal(1, prefs.GetInt("currentLevelNumber"));
        Assert.Equal(2, prefs.GetInt("MissionNumber"));
        // A loss during the fade silences the announcement, yet the building is still counted, as
        // the subtask check above shows.
        Assert.Equal(lostDuringTheFade ? 0 : 1, scene.Raised.Count(e => e == "complete"));
        // The mission's reward is worked out on this level's four buildings.
        Assert.Equal(4 * ExitScene.LevelReward, scene.Game.getMissionTotalReward());
    }

    [Fact]
    public void The_walk_turns_the_player_into_the_cabin_and_stops_at_0_8_s()
    {
        using var scene = ExitScene.Start(level: 0, index: 1);
        BuildingExit exit = scene.Exit(1);
        Vector3 target = exit.targetPos.Transform.Position;
        // Gives the player a known heading, so the facing checked later has to come from the walk.
        scene.Player.Transform.EulerAngles = Vector3.Zero;

        scene.StepInto(exit);
        Vector3 start = scene.Player.Transform.Position;
        float before = Flat(target - start).Length();
        // The walk covers 0.5 m/s times 0.8 s, or 0.4 m. Starting more than 0.6 m away keeps the
        // player from arriving, so it is the time limit that ends the walk.
        Assert.True(before > 0.6f, $"starts {before} m from the target");

        Vector3 last = start;
        // Goes two frames beyond 0.8 s so that the last step of the walk is included.
        while (scene.Elapsed < 0.8f + (2f * FrameSeconds))
        {
            scene.Host.RunFrame();
            Vector3 now = scene.Player.Transform.Position;
            // At 0.5 m/s a frame covers about 0.0083 m; a larger step would mean a jump or a
            // second source of movement.
            Assert.InRange(Flat(now - last).Length(), 0f, (0.5f * FrameSeconds) + 1e-4f);
            last = now;
        }

        // 0.5 m/s for 0.8 s, towards the target, turned to face it about the vertical only.
        float walked = Flat(last - start).Length();
        Assert.InRange(walked, 0.4f - 0.02f, 0.4f + 0.01f);
        // The gap shrinks by the full distance walked just when the path is straight towards the
        // target.
        Assert.InRange(Flat(target - last).Length(), before - walked - 0.01f, before - walked + 0.01f);
        Vector3 facing = scene.Player.Transform.Forward;
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.999
        // allows about 2.6 degrees of error.
        Assert.InRange(Vector3.Dot(Vector3.Normalize(Flat(facing)), Vector3.Normalize(Flat(target - start))), 0.999f, 1.001f);
        Assert.InRange(MathF.Abs(facing.Y), 0f, 1e-3f);

        scene.Host.RunSeconds(1.5f);
        Assert.InRange(Flat(scene.Player.Transform.Position - last).Length(), 0f, 0.01f);
    }

    [Fact]
    public void A_player_near_the_target_arrives_on_it_and_goes_no_further()
    {
        using var scene = ExitScene.Start(level: 0, index: 1);
        BuildingExit exit = scene.Exit(1);
        Vector3 target = exit.targetPos.Transform.Position;
        // A horizontal unit vector from the exit towards the target, along which progress is
        // measured.
        Vector3 way = Vector3.Normalize(Flat(target - exit.Transform.Position));

        // At about 0.0083 m a frame, 0.215 m is some 25.8 steps. It is within the 0.4 m the walk
        // can cover but is no whole number of steps, so an uncut last step would overshoot.
        scene.StepInto(exit, at: target - (way * 0.215f));
        Vector3 start = scene.Player.Transform.Position;
        // Measured again after entry, because frames have run since the player was placed.
        float reach = Vector3.Dot(Flat(target - start), way);
        float closest = reach;
        while (scene.Elapsed < 0.8f)
        {
            scene.Host.RunFrame();
            Vector3 now = scene.Player.Transform.Position;
            // Progress along the way must stay between zero and the starting gap, which rules out
            // both backing off and passing the target.
            Assert.InRange(Vector3.Dot(Flat(now - start), way), -1e-4f, reach + 1e-4f);
            closest = MathF.Min(closest, Flat(target - now).Length());
        }

        Assert.InRange(closest, 0f, 1e-3f);
        Assert.InRange(Flat(target - scene.Player.Transform.Position).Length(), 0f, 0.01f);
    }

    [Fact]
    public void A_scene_without_lift_sound_fade_or_health_display_still_counts_the_building()
    {
        using var scene = ExitScene.Start(level: 0, index: 1, bare: true);

        scene.StepInto(scene.Exit(1));
        scene.Host.RunSeconds(2f);

        Assert.Equal(1, scene.Prefs.GetInt("currentLevelSubtasks"));
        Assert.Contains("complete", scene.Raised);
    }

    [Fact]
    public void SetRotation_turns_to_a_local_yaw_of_90_in_0_3_s()
    {
        using var scene = ExitScene.Start(level: 0, index: 1);
        // A bare object outside the building, so nothing but SetRotation turns it.
        SceneObject turned = scene.Host.World.CreateObject("Turned");

        scene.Exit(1).SetRotation(turned);
        scene.Host.RunSeconds(0.15f);
        // Half the time should give about half the turn, 45 degrees.
        Assert.InRange(turned.Transform.LocalEulerAngles.Y, 40f, 50f);
        scene.Host.RunSeconds(0.2f);
        Assert.Equal(90f, turned.Transform.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// Needs a scene that is not bare, since it reads the health canvas and the fade object. The
    /// expected values are the ones Build sets up.
    /// </summary>
    private static void AssertNothingHappened(ExitScene scene)
    {
        Assert.Empty(scene.Raised);
        Assert.Equal(0, scene.Host.Audio.CountPlayed("lift"));
        // HasKey tells a key that was not written from one written as 0, so the store must not be
        // seeded with these two keys.
        Assert.False(scene.Prefs.HasKey("LastLevelLiftNumber"));
        Assert.False(scene.Prefs.HasKey("currentLevelSubtasks"));
        Assert.True(scene.HealthCanvas!.Enabled);
        Assert.Equal(0.35f, scene.Player.GetComponent<CapsuleCollider>()!.Radius);
        Assert.False(scene.Fade!.ActiveSelf);
        Assert.True(scene.UI.JoyStick.ActiveSelf);
        Assert.All(scene.Building.GetComponentsInChildren<moveTween>(), m => Assert.False(m.Enabled));
    }

    /// <summary>
    /// Drops the height so that distances and directions are taken on the floor: (3, 2, 4) becomes
    /// (3, 0, 4), of length 5.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static MemoryPreferenceStore Store(params (string Key, int Value)[] values)
    {
        var prefs = new MemoryPreferenceStore();
        foreach ((string key, int value) in values)
        {
            prefs.SetInt(key, value);
        }

        return prefs;
    }

    /// <summary>
    /// A small gameplay scene: the three managers, a player body, and one building of the level
    /// table. The managers' own start-up (popups, level placement) is not what is tested here, so
    /// they are switched off; their operations and events work all the same.
    /// </summary>
    private sealed class ExitScene : IDisposable
    {
        public const int LevelReward = 100;

        /// <summary>
        /// NaN until the pause event gives the time of entry. Elapsed is then NaN too, and any
        /// less-than test on it is false.
        /// </summary>
        private double _enteredAt = double.NaN;

        private ExitScene(HeadlessHost host, MemoryPreferenceStore prefs)
        {
            Host = host;
            Prefs = prefs;
        }

        public HeadlessHost Host { get; }

        public MemoryPreferenceStore Prefs { get; }

        /// <summary>
        /// Looked up through the static instance at each use, so it is of use once the host has
        /// started and Build has added the manager.
        /// </summary>
        public GameManager Game => GameManager.Instance!;

        public UIManager UI => UIManager.Instance!;

        public SceneObject Building { get; private set; } = null!;

        public SceneObject Player { get; private set; } = null!;

        public SceneObject? Fade { get; private set; }

        public Canvas? HealthCanvas { get; private set; }

        /// <summary>
        /// Filled by the handlers attached in Start. StepInto also watches its length to tell that
        /// an exit has reacted.
        /// </summary>
        public List<string> Raised { get; } = [];

        /// <summary>Game seconds since the player set the exit off.</summary>
        public float Elapsed => (float)(Host.World.Clock.GameTime - _enteredAt);

        public static ExitScene Start(int level, int index, MemoryPreferenceStore? prefs = null, bool bare = false)
        {
            prefs ??= new MemoryPreferenceStore();
            // The scene and the host need each other: the build callback captures this variable,
            // and it is filled in before host.Start makes the callback run.
            ExitScene? scene = null;
            var host = new HeadlessHost(new SceneList().Add("Exit", world => scene!.Build(world, level, index, bare)), prefs);
            scene = new ExitScene(host, prefs);
            host.Start(0);
            GameManager game = scene.Game;
            // Attached after the host has started, because the GameManager comes into being in
            // Build.
            game.OnAIPauseState += () =>
            {
                scene.Raised.Add("pause");
                scene._enteredAt = host.World.Clock.GameTime;
            };
            game.OnPlayerAutoMove += () => scene.Raised.Add("automove");
            game.onLevelComplete += () => scene.Raised.Add("complete");
            // Lets the new scene settle for two frames before a test acts on it.
            host.RunFrames(2);
            return scene;
        }

        /// <summary>
        /// Single throws unless exactly one exit carries the number, so a wrong building or a
        /// duplicate number fails at once.
        /// </summary>
        public BuildingExit Exit(int number) =>
            Building.GetComponentsInChildren<BuildingExit>().Single(e => e.liftExitNumber == number);

        /// <summary>Puts the player in the lift's doorway (or <paramref name="at"/>), as walking in would, and runs until the exit reacts.</summary>
        public void StepInto(BuildingExit exit, bool expectEntry = true, Vector3? at = null)
        {
            int raised = Raised.Count;
            Player.Transform.Position = at ?? exit.Transform.Position;
            // Clears any leftover speed, so the player stays where it was put until the exit takes
            // over.
            Player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            // Any newly logged event counts as the reaction. When no entry is expected, the full
            // 0.25 s is run before the scene is judged quiet.
            bool entered = Host.RunUntil(() => Raised.Count > raised, 0.25f);
            Assert.Equal(expectEntry, entered);
        }

        /// <summary>Takes the player back into the building, well clear of the lift.</summary>
        public void StepOutOf(BuildingExit exit)
        {
            // Three metres back along the exit's forward axis. The frames run afterwards let
            // physics register the departure, so that a later step in is a new entry.
            Player.Transform.Position = exit.Transform.Position - (exit.Transform.Forward * 3f);
            Player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            Host.RunFrames(5);
        }

        public void RunUntilElapsed(float seconds)
        {
            // Returns at once if no exit has fired, since Elapsed is NaN. It can overshoot by up
            // to a frame, and it relies on game time moving forward.
            while (Elapsed < seconds)
            {
                Host.RunFrame();
            }
        }

        public void Dispose() => Host.Dispose();

        private void Build(World world, int level, int index, bool bare)
        {
            SceneObject managers = world.CreateObject("Managers");
            GameManager game = managers.AddComponent<GameManager>();
            game.levelsData = LevelTable.Create(world);
            game.levelReward = LevelReward;
            game.RVReward = 250;
            game.Enabled = false;

            UIManager ui = managers.AddComponent<UIManager>();
            ui.Enabled = false;
            ui.JoyStick = world.CreateObject("JoyStick");
            ui.TapBtn = world.CreateObject("TapBtn");
            ui.GamePlayUICanvas = world.CreateObject("GamePlayUICanvas").AddComponent<Canvas>();
            ui.settingPopup.settingBtn = world.CreateObject("SettingBtn");

            ReferenceManager refs = managers.AddComponent<ReferenceManager>();
            Player = world.CreateObject("Player");
            Player.Tag = "Player";
            CapsuleCollider capsule = Player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            // Half the height of 1.8, which puts the bottom of the capsule at the object's own
            // position.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            Rigidbody body = Player.AddComponent<Rigidbody>();
            body.Mass = 70f;
            // Keeps collisions from tipping the body over, so its facing comes from code that
            // turns it.
            body.FreezeRotation = true;
            refs.playerData.gamePlayer = Player;
            // A bare scene leaves the health canvas, the fade object and the lift sound unset,
            // both here and in the ReferenceManager.
            if (!bare)
            {
                HealthCanvas = world.CreateObject("PlayerHealthCanvas").AddComponent<Canvas>();
                refs.playerData.playerHealthCanvas = HealthCanvas;
                Fade = world.CreateObject("Fade");
                Fade.SetActive(false);
                refs.FadingObject = Fade;
                AudioSource lift = world.CreateObject("LiftSound").AddComponent<AudioSource>();
                // The clip's name is what the tests count in the audio log.
                lift.Clip = new AudioClip("lift", 1.5f);
                refs.liftSound = lift;
            }

            Building = world.Instantiate(game.levelsData[level].levelBuildins[index], Vector3.Zero, Quaternion.Identity);
            // Level placement is switched off, so the building has to be handed to the game
            // manager here.
            game.generatedLevel = Building;
            // The player begins at the entrance lift's marker, so a test has to move it to an exit
            // itself.
            Vector3 marker = Building.Transform.Find("EntranceLift1/PlayerPos1")!.Position;
            Player.Transform.Position = marker;
        }
    }
}
