/*
 * Runs a small building with one locked door in a headless host and checks what the door does with
 * the player, his key and its leaf. Each test starts a DoorScene, which parses the map text,
 * instantiates the building and stands a capsule player in front of the door. The test then moves
 * the body with StepIn and StepOut, which also run the frames that physics needs to notice the
 * trigger. Results are read from the managers' key flag and key object, and from the door's
 * animator, sign and leaf. The managers come through static instances, so a scene must be started
 * before Game or Refs is read.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>The locked door: shut without the key, opened (once) by the player who brings one.</summary>
public sealed class DoorHandlerTests
{
    // A corridor split by a locked door in a wall along the map's column 6.
    private const string Building = """
        name: Door test
        buildingEnemies: 1
        entranceLiftDoors: 1
        exitLiftDoors: 1

        map:
         ###########
         #....#....#
        1E....L....X1
         #....#....#
         #K...#....#
         ###########

        guards:
        at 8,1 evidence
        """;

    [Fact]
    public void Without_the_key_the_door_stays_shut_and_opens_later_when_the_player_comes_back_with_it()
    {
        using var scene = DoorScene.Start();
        scene.StepIn();
        scene.Host.RunSeconds(1f);

        // The animator tells the door's state: it stays disabled while the door is shut, and the
        // leaf slides only after it is enabled.
        Assert.False(scene.Animator.Enabled);
        Assert.True(scene.Sign.ActiveSelf);
        Assert.Equal(scene.LeafAtStart, scene.Leaf.Position);

        // He finds the key and tries again.
        scene.StepOut();
        scene.GiveKey();
        scene.StepIn();

        // The key is spent on entry: the flag and the key shown on the player are both cleared
        // within the three frames that StepIn runs, before the leaf has finished its slide.
        Assert.False(scene.Game.isPlayerHasKey);
        Assert.False(scene.Refs.playerData.pickedKeyObject.ActiveSelf);
        Assert.False(scene.Sign.ActiveSelf);
        Assert.True(scene.Animator.Enabled);
        scene.Host.RunSeconds(0.8f);

        // The leaf has slid along the wall (south, into its pocket) by the width of the door.
        Vector3 moved = scene.Leaf.Position - scene.LeafAtStart;
        // The slide is towards negative Z, so the sign is flipped to compare it with a positive
        // range. The next check keeps drift on the other two axes within a millimetre.
        Assert.InRange(-moved.Z, 1.7f, 1.8f);
        Assert.InRange(MathF.Abs(moved.X) + MathF.Abs(moved.Y), 0f, 1e-3f);
    }

    [Fact]
    public void An_open_door_takes_no_second_key()
    {
        using var scene = DoorScene.Start();
        scene.GiveKey();
        scene.StepIn();
        scene.Host.RunSeconds(1f);
        scene.StepOut();

        // GiveKey sets the flag directly, so the player can hold a key again although the first
        // was spent. An open door must leave this one with him.
        scene.GiveKey();
        scene.StepIn();

        Assert.True(scene.Game.isPlayerHasKey);
        Assert.True(scene.Refs.playerData.pickedKeyObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_player_opens_it()
    {
        using var scene = DoorScene.Start();
        scene.GiveKey();
        // The same body carries the same key into the same trigger; the missing tag is the one
        // difference from the case that opens the door.
        scene.Player.Tag = SceneObject.Untagged;
        scene.StepIn();
        scene.Host.RunSeconds(1f);

        Assert.True(scene.Game.isPlayerHasKey);
        Assert.False(scene.Animator.Enabled);
        Assert.True(scene.Sign.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shut_leaf_stops_the_player_and_the_opened_door_lets_him_through(bool withKey)
    {
        using var scene = DoorScene.Start();
        if (withKey)
        {
            scene.GiveKey();
        }

        Vector3 door = scene.Door.Transform.Position;
        Rigidbody body = scene.Player.GetComponent<Rigidbody>()!;
        // He starts 3 m before the door and is driven at 2 m/s for 4 s. Free travel would be about
        // 8 m, so only an obstacle can keep him on the near side.
        body.Position = door + new Vector3(-3f, 0.05f, 0f);
        for (float t = 0f; t < 4f; t += scene.Host.FrameSeconds)
        {
            // Set again before each frame, because contact with the leaf would take the speed
            // away. Y is carried over so that gravity still acts on him.
            body.Velocity = new Vector3(2f, body.Velocity.Y, 0f);
            scene.Host.RunFrame();
        }

        float x = scene.Player.Transform.Position.X;
        if (withKey)
        {
            Assert.True(x > door.X + 1.5f, $"stopped at {x}, the door at {door.X}");
        }
        else
        {
            // The capsule's radius is 0.35 m, so a centre nearer than that would mean he had sunk
            // into the leaf. The lower bound shows that he did reach the door and was not held up
            // earlier.
            Assert.InRange(x, door.X - 1f, door.X - 0.35f);
        }
    }

    /// <summary>The door test building with the three managers and a player body.</summary>
    private sealed class DoorScene : IDisposable
    {
        private DoorScene(HeadlessHost host)
        {
            Host = host;
        }

        public HeadlessHost Host { get; }

        public GameManager Game => GameManager.Instance!;

        public ReferenceManager Refs => ReferenceManager.Instance!;

        public DoorHandler Door { get; private set; } = null!;

        public Animator Animator => Door.GetComponent<Animator>()!;

        public SceneObject Sign => Door.Transform.Find("LockedSign")!.SceneObject;

        public Transform Leaf => Door.Transform.Find("Leaf")!;

        public Vector3 LeafAtStart { get; private set; }

        public SceneObject Player { get; private set; } = null!;

        public static DoorScene Start()
        {
            // The host wants the build callback before the scene object exists, and the scene
            // object wants the host. The lambda captures the variable and not its value, so this
            // works as long as scene is assigned before the build runs.
            DoorScene? scene = null;
            var host = new HeadlessHost(new SceneList().Add("Door", world => scene!.Build(world)));
            scene = new DoorScene(host);
            host.Start(0);
            host.RunFrames(2);
            // Taken before a test moves the player, so it is the shut position that later leaf
            // positions are measured against.
            scene.LeafAtStart = scene.Leaf.Position;
            return scene;
        }

        /// <summary>What picking up the key does: the flag, and the key shown on the player.</summary>
        public void GiveKey()
        {
            Game.isPlayerHasKey = true;
            Refs.playerData.pickedKeyObject.SetActive(true);
        }

        /// <summary>Puts the player in front of the door, inside its trigger, as walking up would.</summary>
        public void StepIn() => Put(Door.Transform.Position + new Vector3(-1.2f, 0.05f, 0f));

        public void StepOut() => Put(Door.Transform.Position + new Vector3(-3.8f, 0.05f, 0f));

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Moves the body itself and clears its speed so that he stays where he is put. The three
        /// frames let physics report the trigger before the caller asserts anything.
        /// </summary>
        private void Put(Vector3 at)
        {
            Rigidbody body = Player.GetComponent<Rigidbody>()!;
            body.Position = at;
            body.Velocity = Vector3.Zero;
            Host.RunFrames(3);
        }

        private void Build(World world)
        {
            SceneObject managers = world.CreateObject("Managers");
            // Disabled at once, yet still reachable through GameManager.Instance, which the tests
            // read for the key flag.
            managers.AddComponent<GameManager>().Enabled = false;
            ReferenceManager refs = managers.AddComponent<ReferenceManager>();

            Player = world.CreateObject("Player");
            Player.Tag = "Player";
            CapsuleCollider capsule = Player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            // Half the height, so the capsule's lowest point is the object's origin (0.9 - 1.8 / 2
            // = 0). A Y of 0.05 therefore puts his feet 5 cm above the floor level.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            Rigidbody body = Player.AddComponent<Rigidbody>();
            body.Mass = 70f;
            body.FreezeRotation = true;

            // The game's player is animated; his animator also brings the world's animation system,
            // which must not first appear in the middle of a physics step.
            Player.AddComponent<Animator>();
            SceneObject key = world.CreateObject("PickedKey", Player.Transform);
            key.SetActive(false);
            refs.playerData.gamePlayer = Player;
            refs.playerData.pickedKeyObject = key;

            BuildingPlan plan = BuildingFiles.Parse("door.building", Building);
            SceneObject building = world.Instantiate(BuildingFiles.Template(world, "Door test", plan), Vector3.Zero, Quaternion.Identity);
            Door = building.GetComponentInChildren<DoorHandler>()!;
            // He can be placed only once the building exists, because his spot is measured from
            // the door. It is the spot StepOut uses, so the first StepIn is a real entry.
            Player.Transform.Position = Door.Transform.Position + new Vector3(-3.8f, 0.05f, 0f);
        }
    }
}
