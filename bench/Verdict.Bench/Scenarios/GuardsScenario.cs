using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.buildings;
using Verdict.Game.content.enemies;
using Verdict.Game.content.player;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// The guards as the game builds them (<see cref="GuardBuilder.Build"/>): 50 of them in a 40 × 40 m
/// building of sixteen rooms, its walls and crates on the sight-blocking layers, its nav mesh baked
/// from it, each guard walking a real route (loops, back-and-forth walks and posts) and drawing his
/// two-band cone. First they patrol while the player (the real one, from <see cref="PlayerBuilder"/>)
/// stands outside; then he walks in and round through twelve of the rooms with the stick, and they
/// alert, chase and shoot real bullets at him. The player is healed after every hit by writing his
/// stored health back to full, so he never dies and the guards never freeze.
/// </summary>
/// <remarks>
/// For each phase, once warm: the frame's median and 99th-percentile cost, the bytes allocated per
/// frame (in all and outside the physics library), the garbage collections, and what the guards did
/// (see <see cref="GuardCensus"/>).
/// </remarks>
public static class GuardsScenario
{
    public const string Name = "guards";

    /// <summary>The same building with every second guard a wandering gunman.</summary>
    public const string GunmenName = "guards-gunmen";

    private const int Guards = 50;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3000;

    /// <summary>Half the building's width; it stands centred on the origin.</summary>
    private const float Half = 20f;

    /// <summary>Rooms are 10 m squares, four by four, a 2 m doorway in the middle of every wall between two.</summary>
    private const float RoomSize = 10f;

    private const int RoomsPerSide = 4;
    private const float DoorWidth = 2f;
    private const float WallThickness = 0.3f;

    /// <summary>As the game's buildings: floors on Default, outer walls 9, inner walls 10, fixtures 14 (the last three block sight).</summary>
    private const int FloorLayer = 0;

    private const int OuterWallLayer = 9;
    private const int InnerWallLayer = 10;
    private const int FixtureLayer = 14;
    private const float WallHeight = 2.2f;

    /// <summary>Where the player waits out of every guard's sight: 12 m south of the building's door.</summary>
    private static readonly Vector3 Outside = new(-5f, 0f, -32f);

    // The rooms the player walks through, by centre: into the south-west-middle room by its street
    // door, then round a snake through twelve rooms and back.
    private static readonly Vector3[] Walk =
    [
        new(-5f, 0f, -15f), new(-5f, 0f, -5f), new(-15f, 0f, -5f), new(-15f, 0f, 5f), new(-5f, 0f, 5f), new(-5f, 0f, 15f),
        new(5f, 0f, 15f), new(5f, 0f, 5f), new(15f, 0f, 5f), new(15f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, -15f),
    ];

    // Set for the length of one run: whether every second guard is built as a gunman.
    private static bool s_gunmen;

    public static void Run(TextWriter output) => Run(output, gunmen: false);

    public static void RunWithGunmen(TextWriter output) => Run(output, gunmen: true);

    private static void Run(TextWriter output, bool gunmen)
    {
        ArgumentNullException.ThrowIfNull(output);
        s_gunmen = gunmen;
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(GameManager.MaxPlayerHealth, PlayerAttackAndDamageHandler.FullHealth);
        SceneObject player = null!;
        var phases = new PhaseProbe(MeasuredFrames);
        var scenes = new SceneList().Add("Guards", world =>
        {
            phases.AddEarly(world);
            player = Populate(world);
        });
        using var host = new HeadlessHost(scenes, prefs, seed: 1, strict: true, frameSeconds: 1f / 60f);
        host.Start(0);

        // The guards' eyes make their cones, and the cones their ray batch, in the first frame.
        host.RunFrame();
        phases.AddLate(host.World);

        Measure(host, output, "guards-patrol", walker: null, phases);

        Vector3[] lead = StickWalker.Route(host.World, [player.Transform.Position, Walk[0]], closed: false);
        Vector3[] ring = StickWalker.Route(host.World, Walk, closed: true);
        Vector3[] route = [.. lead, .. ring[1..]];
        var walker = new StickWalker(route, player.Transform, loopFrom: lead.Length - 1);
        Measure(host, output, "guards-chase", walker, phases);

        int following = 0;
        foreach (Enemy e in Enemy.enemy_list)
        {
            following += e.follow_target is not null ? 1 : 0;
        }

        Figures.Print(output, "guards-following-player", (long)following);
        Figures.Print(output, "guards-chase-player-laps", (long)walker.Laps);
        if (gunmen)
        {
            int engaged = 0;
            var gunmenFound = new List<EnemyAI>();
            host.World.FindObjectsOfType(gunmenFound);
            foreach (EnemyAI g in gunmenFound)
            {
                engaged += g.isPlayerFollowed ? 1 : 0;
            }

            Figures.Print(output, "gunmen", (long)gunmenFound.Count);
            Figures.Print(output, "gunmen-following-player", (long)engaged);
        }

        Events(host, output, player);
    }

    /// <summary>
    /// What the guards' occasional events allocate each, measured once the player has slipped out
    /// of sight and the guards are back on patrol: a shot (its bullet one kept from an earlier
    /// shot), an alert with its exclamation mark, the first noise of the run (its ring made afresh)
    /// and a second one (the ring kept), the blood of a fall, a dropped document, the player's
    /// reaction to a hit (without the bullet), and a guard's whole death.
    /// </summary>
    private static void Events(HeadlessHost host, TextWriter output, SceneObject player)
    {
        host.Input.SetAxis("Horizontal", 0f);
        host.Input.SetAxis("Vertical", 0f);
        player.GetComponent<VisionTarget>()!.visible = false;
        host.RunSeconds(15f);

        EnemyTemplates templates = EnemyTemplates.Of(host.World);
        Enemy shooter = Enemy.enemy_list[^1];
        FireHandler gun = shooter.GetComponent<FireHandler>()!;
        var costs = new EventCosts(host, output, "guards");
        int bulletFrames = (int)(EnemyTemplates.BulletLifetime * 60f) + 30;
        costs.Measure("shot-kept-bullet", bulletFrames, () =>
        {
            gun.isShooting = true;
            gun.nextFireTime = 0f;
            gun.Shoot();
            gun.isShooting = false;
        });
        Figures.Print(output, "guards-bullets-kept", (long)TemplatePool.Of(host.World).KeptCount(templates.Laser));
        costs.Measure("alert", (int)(EnemyTemplates.ExclamationSeconds * 60f) + 30, () => shooter.GetComponent<EnemyVision>()!.Alert(shooter.Transform.Position + shooter.Transform.Forward));
        SceneObject noisy = host.World.CreateObject("NoiseSource");
        noisy.Transform.Position = shooter.Transform.Position;
        NoiseSource noise = noisy.AddComponent<NoiseSource>();
        noise.alert_range = EnemyTemplates.NoiseRange;
        noise.noise_fx = templates.Noise;
        int noiseFrames = (int)(EnemyTemplates.NoiseSeconds * 60f) + 30;
        costs.Measure("first-noise", noiseFrames, noise.TriggerNoise);
        costs.Measure("noise", noiseFrames, noise.TriggerNoise);
        costs.Measure("blood", 120, () => host.World.Instantiate(templates.Blood, shooter.Transform.Position, Quaternion.Identity));
        costs.Measure("document-drop", 240, () => host.World.Instantiate(templates.Document, shooter.Transform.Position, Quaternion.Identity));
        PlayerAttackAndDamageHandler combat = player.GetComponent<PlayerAttackAndDamageHandler>()!;
        costs.Measure("player-hit", 90, () => combat.TakeDamage(EnemyTemplates.BulletDamage));
        host.World.Preferences.SetFloat(GameManager.MaxPlayerHealth, PlayerAttackAndDamageHandler.FullHealth);
        costs.Measure("guard-death", 300, () => shooter.GetComponent<AIHealthManager>()!.takeDamage(1000f));
    }

    private static void Measure(HeadlessHost host, TextWriter output, string name, StickWalker? walker, PhaseProbe phases)
    {
        var warm = new GuardCensus(host, PlayerAttackAndDamageHandler.FullHealth);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            walker?.Steer(host);
            host.RunFrame();
            warm.Count();
        }

        var census = new GuardCensus(host, PlayerAttackAndDamageHandler.FullHealth);
        census.Reset();
        var samples = new FrameSamples(MeasuredFrames);
        long libraryBefore = host.World.Physics.SimulationAllocatedBytes;
        phases.Begin();
        samples.Begin();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            walker?.Steer(host);
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            samples.Add(start);
            phases.EndFrame();
            census.Count();
        }

        samples.End();
        long library = host.World.Physics.SimulationAllocatedBytes - libraryBefore;
        Figures.Print(output, name + "-frame-median-us", samples.Percentile(50));
        Figures.Print(output, name + "-frame-p99-us", samples.Percentile(99));
        Figures.Print(output, name + "-alloc-bytes-per-frame", (double)samples.AllocatedBytes / MeasuredFrames);
        Figures.Print(output, name + "-alloc-bytes-per-frame-outside-physics", (double)(samples.AllocatedBytes - library) / MeasuredFrames);
        Figures.Print(output, name + "-gc-collections", (long)samples.Collections);
        phases.Print(output, name);
        census.Print(output, name);
    }

    private static SceneObject Populate(World world)
    {
        EnemyTemplates templates = EnemyTemplates.Of(world);

        // The managers of the gameplay scene, there for the guards and the player to find, but not
        // starting a level of their own.
        SceneObject managers = world.CreateObject("Managers");
        // The building is in play from the start: nothing waits for a Play button.
        GameManager game = managers.AddComponent<GameManager>();
        game.Enabled = false;
        game.isPlayBtnClicked = true;
        managers.AddComponent<UIManager>().Enabled = false;
        ReferenceManager refs = managers.AddComponent<ReferenceManager>();
        refs.bloodFX = templates.Blood;

        SceneObject building = world.CreateObject("Building");
        Box(building, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * Half, 1f, 2f * Half), FloorLayer);
        Box(building, "Street", new Vector3(0f, -0.5f, -Half - 8f), new Vector3(2f * Half, 1f, 16f), FloorLayer);
        Walls(building);
        for (int room = 0; room < RoomsPerSide * RoomsPerSide; room++)
        {
            // A crate in the south-west corner of every room: a fixture, so it blocks sight too.
            Box(building, "Crate" + room, RoomCentre(room) + new Vector3(-3.5f, 0.45f, -3.5f), new Vector3(0.9f), FixtureLayer);
        }

        BuildingNavMesh.AddTo(building);

        // The player comes before the guards: they find him through the registry as they wake.
        SceneObject player = PlayerBuilder.Build(world, refs);
        player.Transform.Position = Outside;

        SceneObject guards = world.CreateObject("Guards");
        for (int i = 0; i < Guards; i++)
        {
            Guard(world, guards.Transform, i);
        }

        // As a building's guards do: their bullets are made with the building.
        TemplatePool.Of(world).Reserve(templates.Laser, Guards * EnemyTemplates.BulletsPerGuard);

        return player;
    }

    /// <summary>
    /// Guard <paramref name="index"/>: three to a room and two more in the first two, one walking a
    /// loop round the room's middle, one back and forth along an L, one on a post in the north-west
    /// corner looking along the walls and into the room, and the extra two walking across the room.
    /// </summary>
    private static void Guard(World world, Transform parent, int index)
    {
        int room = index % (RoomsPerSide * RoomsPerSide);
        int slot = index / (RoomsPerSide * RoomsPerSide);
        Vector3 c = RoomCentre(room);
        (EnemyPatrolType type, Vector3 start, Vector3[] route) = slot switch
        {
            0 => (EnemyPatrolType.Loop, c + new Vector3(-2.5f, 0f, -2.5f), new[] { c + new Vector3(2.5f, 0f, -2.5f), c + new Vector3(2.5f, 0f, 2.5f), c + new Vector3(-2.5f, 0f, 2.5f) }),
            1 => (EnemyPatrolType.Rewind, c + new Vector3(-1.5f, 0f, 1.5f), new[] { c + new Vector3(1.5f, 0f, 1.5f), c + new Vector3(1.5f, 0f, -1.5f) }),
            2 => (EnemyPatrolType.FacingOnly, c + new Vector3(-3.8f, 0f, 3.8f), new[] { c + new Vector3(4f, 0f, 3.8f), c, c + new Vector3(-3.8f, 0f, -2f) }),
            _ => (EnemyPatrolType.Rewind, c + new Vector3(-4f, 0f, -1f), new[] { c + new Vector3(4f, 0f, -1f) }),
        };

        SceneObject marker = world.CreateObject("GuardStart" + index, parent);
        marker.Transform.Position = start;
        var points = new SceneObject?[route.Length];
        for (int i = 0; i < route.Length; i++)
        {
            points[i] = world.CreateObject("PatrolPoint" + i, marker.Transform);
            points[i]!.Transform.Position = route[i];
        }

        Vector3 ahead = route[0] - start;
        float yaw = MathF.Atan2(ahead.X, ahead.Z) * MathX.Rad2Deg;
        if (s_gunmen && index % 2 == 1)
        {
            GunmanBuilder.Build(world, parent, start, yaw);
            return;
        }

        GuardBuilder.Build(world, parent, "Guard" + index, start, MathX.Euler(0f, yaw, 0f), points, type, isEvidence: index == 0);
    }

    private static Vector3 RoomCentre(int room)
    {
        float x = -Half + ((room % RoomsPerSide) + 0.5f) * RoomSize;
        float z = -Half + ((room / RoomsPerSide) + 0.5f) * RoomSize;
        return new Vector3(x, 0f, z);
    }

    /// <summary>
    /// The outer walls (with the street door into the south-west-middle room) and the walls between
    /// the rooms, each 10 m run of wall with its doorway in the middle.
    /// </summary>
    private static void Walls(SceneObject building)
    {
        for (int line = 0; line <= RoomsPerSide; line++)
        {
            float at = -Half + (line * RoomSize);
            bool outer = line == 0 || line == RoomsPerSide;
            int layer = outer ? OuterWallLayer : InnerWallLayer;
            for (int run = 0; run < RoomsPerSide; run++)
            {
                float from = -Half + (run * RoomSize);
                bool streetDoor = line == 0 && run == 1;
                Run(building, $"WallX{line}-{run}", alongX: true, at, from, door: !outer || streetDoor, layer);
                Run(building, $"WallZ{line}-{run}", alongX: false, at, from, door: !outer, layer);
            }
        }
    }

    /// <summary>A 10 m run of wall from <paramref name="from"/> along X (at z = <paramref name="at"/>) or along Z (at x = <paramref name="at"/>).</summary>
    private static void Run(SceneObject building, string name, bool alongX, float at, float from, bool door, int layer)
    {
        float height = WallHeight;
        if (!door)
        {
            Piece(building, name, alongX, at, from + (RoomSize / 2f), RoomSize + WallThickness, layer, height);
            return;
        }

        float piece = (RoomSize - DoorWidth) / 2f;
        Piece(building, name + "a", alongX, at, from + (piece / 2f), piece + WallThickness, layer, height);
        Piece(building, name + "b", alongX, at, from + RoomSize - (piece / 2f), piece + WallThickness, layer, height);
    }

    private static void Piece(SceneObject building, string name, bool alongX, float at, float middle, float length, int layer, float height)
    {
        Vector3 centre = alongX ? new Vector3(middle, height / 2f, at) : new Vector3(at, height / 2f, middle);
        Vector3 size = alongX ? new Vector3(length, height, WallThickness) : new Vector3(WallThickness, height, length);
        Box(building, name, centre, size, layer);
    }

    private static void Box(SceneObject parent, string name, Vector3 centre, Vector3 size, int layer)
    {
        SceneObject box = parent.World.CreateObject(name, parent.Transform);
        box.Layer = layer;
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
    }
}
