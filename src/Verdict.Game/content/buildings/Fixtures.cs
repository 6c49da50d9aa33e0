/*
 * Builds the small props as scene objects: a root at the cell's floor centre, colliders for touch
 * or blocking, coloured shapes beneath it, and behaviour components that act once the game runs.
 * Nothing is kept between calls; plan, world, sizes and shared materials arrive through the Kit,
 * while BrokenVase needs only a World. Positions come from the plan's cell centres, so the parent
 * passed in must lie in the building's own space. Where two motions combine, as in the fan and the
 * wall camera, they sit on nested objects so that neither overwrites the other. Glowing and
 * Watching look up renderers on shapes, so those shapes must be made first.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.enemies;
using Verdict.Game.enemies;
using Verdict.Game.pickups;
using Verdict.Game.world;
using static Verdict.Game.content.buildings.BuildingBuilder;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The small things of a building map: the key, breakable vases, noise zones, fans, wall cameras,
/// moving platforms on their rails, and what the objects section places.
/// </summary>
internal static class Fixtures
{
    /// <summary>Speed of a moving platform along its rail, metres per second.</summary>
    public const float PlatformSpeed = 1.1f;

    /// <summary>
    /// Porcelain and Glaze colour both the whole vase and its shards, so a change here keeps the
    /// two matching.
    /// </summary>
    private static readonly Color Porcelain = Color.FromHex("#E9EEF5");
    private static readonly Color Glaze = Color.FromHex("#2F6FDE");
    private static readonly Color Glass = new(0.72f, 0.88f, 0.95f, 0.85f);
    private static readonly Color Rubble = Color.FromHex("#5A5F66");
    private static readonly Color Steel = Color.FromHex("#59616E");
    private static readonly Color SteelLight = Color.FromHex("#B9C2CC");
    private static readonly Color Dark = Color.FromHex("#2E3338");
    private static readonly Color Hazard = Color.FromHex("#E0B33A");
    /// <summary>
    /// The alpha of 0.45 makes the halo a faint disc rather than a solid plate under the key.
    /// </summary>
    private static readonly Color KeyHalo = new(0.95f, 0.76f, 0.3f, 0.45f);

    /// <summary>The key: a pickup the player takes by walking into it, floating and swinging above a glow.</summary>
    public static SceneObject Key(Kit kit, Transform parent, Cell cell)
    {
        SceneObject key = kit.World.CreateObject("Key", parent);
        key.Transform.LocalPosition = kit.Plan.CellCentre(cell);
        key.AddComponent<PickupObject>().pickable = PickableItems.key;
        // The trigger sits on the root beside the PickupObject and reaches from the floor to 1.6 m
        // (centre 0.8, half height 0.8), so the floating model needs no collider of its own.
        BoxCollider zone = key.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 0.8f, 0f);
        zone.Size = new Vector3(0.9f, 1.6f, 0.9f);

        kit.Moving("Halo", key.Transform, new Vector3(0f, 0.01f, 0f), new Vector3(0.9f, 0.005f, 0.9f), KeyHalo, PrimitiveShape.Cylinder);
        // The model is a child of its own so that the swing turns only the key's shapes; the
        // trigger, halo and icon stay still.
        SceneObject model = kit.World.CreateObject("KeyModel", key.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        // The swing starts at -60 degrees and its target below is +60, which centres the sweep on
        // the model's unturned pose. Change both numbers together or the key will swing
        // lopsidedly.
        model.Transform.LocalRotation = MathX.Euler(0f, -60f, 0f);
        // The bow is a thin disc that would lie flat like the halo; rotateX stands it on edge so
        // that it reads as the ring of a key.
        Glowing(kit.Moving("Bow", model.Transform, new Vector3(-0.2f, 0f, 0f), new Vector3(0.24f, 0.025f, 0.24f), Color.White, PrimitiveShape.Cylinder), kit, rotateX: true);
        // The shaft spans x from -0.09 to 0.33 and its underside is at -0.03. Both teeth have
        // their tops at -0.02, just inside it, so no gap shows while the key swings.
        Glowing(kit.Moving("Shaft", model.Transform, new Vector3(0.12f, 0f, 0f), new Vector3(0.42f, 0.06f, 0.05f), Color.White), kit);
        Glowing(kit.Moving("Tooth", model.Transform, new Vector3(0.26f, -0.07f, 0f), new Vector3(0.06f, 0.1f, 0.05f), Color.White), kit);
        Glowing(kit.Moving("Tooth", model.Transform, new Vector3(0.16f, -0.06f, 0f), new Vector3(0.05f, 0.08f, 0.05f), Color.White), kit);
        swivoRotateHandler swing = model.AddComponent<swivoRotateHandler>();
        swing.objectAxis = rotateAixs.y;
        swing.objectRotType = rotateType.pingpong;
        swing.rotationValues = new Vector3(0f, 60f, 0f);
        swing.timeValue = 1.4f;

        // The icon hangs from the key's root, not from the swinging model, and turns to the viewer
        // by its own billboard setting.
        SceneObject icon = kit.World.CreateObject("KeyIcon", key.Transform);
        icon.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        SpriteRenderer sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Sprite = GamePictures.Shared.Key;
        sprite.Size = new Vector2(0.55f, 0.55f);
        sprite.Billboard = true;
        return key;
    }

    /// <summary>A vase that breaks when the player or a guard runs into it: a trigger, no solid part.</summary>
    public static SceneObject Vase(Kit kit, Transform parent, Cell cell)
    {
        SceneObject vase = kit.World.CreateObject("Vase", parent);
        vase.Transform.LocalPosition = kit.Plan.CellCentre(cell);
        vase.AddComponent<BreakableProps>().ReplaceableObject = kit.Materials.BrokenVase;
        // The trigger is wider than the vase, 0.7 m against a body of 0.46 m, so it is entered a
        // little before a body reaches the porcelain.
        BoxCollider zone = vase.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 0.55f, 0f);
        zone.Size = new Vector3(0.7f, 1.1f, 0.7f);
        kit.Moving("Body", vase.Transform, new Vector3(0f, 0.32f, 0f), new Vector3(0.46f, 0.3f, 0.46f), Porcelain, PrimitiveShape.Sphere);
        kit.Moving("Belly", vase.Transform, new Vector3(0f, 0.3f, 0f), new Vector3(0.48f, 0.08f, 0.48f), Glaze, PrimitiveShape.Cylinder);
        kit.Moving("Neck", vase.Transform, new Vector3(0f, 0.66f, 0f), new Vector3(0.2f, 0.14f, 0.2f), Porcelain, PrimitiveShape.Cylinder);
        kit.Moving("Rim", vase.Transform, new Vector3(0f, 0.8f, 0f), new Vector3(0.28f, 0.02f, 0.28f), Glaze, PrimitiveShape.Cylinder);
        return vase;
    }

    /// <summary>The broken vase: shards that scatter, stop being solid after a moment and then go.</summary>
    public static SceneObject BrokenVase(World world)
    {
        SceneObject root = world.CreateObject("BrokenVase");
        // The shards lose their colliders at 1.2 seconds and the whole root goes at 2.4. Keep the
        // first time shorter than the second, or the shards will block things for as long as they
        // are visible.
        root.AddComponent<DisableColliders>().waitTime = 1.2f;
        root.AddComponent<destroySelf>().waitingTimeToHide = 2.4f;
        for (int i = 0; i < 7; i++)
        {
            // Seven equal steps of a full turn, about 51.4 degrees, give each shard its own
            // direction; the same direction places it 0.12 m from the middle and sends it outward.
            float a = i * (MathF.Tau / 7f);
            var out_ = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // The remainder of i by 3 varies the length between 0.14, 0.16 and 0.18 m, and odd and
            // even shards alternate colour, giving four porcelain pieces and three glazed ones.
            SceneObject shard = SceneKit.Shape(world, "Shard", PrimitiveShape.Box, out_ * 0.12f, new Vector3(0.14f + (0.02f * (i % 3)), 0.04f, 0.1f), i % 2 == 0 ? Porcelain : Glaze, root.Transform);
            shard.Transform.LocalRotation = MathX.Euler(0f, i * 51f, 0f);
            shard.AddComponent<BoxCollider>();
            Rigidbody body = shard.AddComponent<Rigidbody>();
            body.Mass = 0.2f;
            // The upward 1.2 m/s lifts the shards into a short hop, so they scatter through the
            // air instead of only sliding along the floor.
            body.Velocity = (out_ * 1.6f) + new Vector3(0f, 1.2f, 0f);
        }

        return root;
    }

    /// <summary>A patch of broken glass on the floor: a trigger the guards will hear the player step into.</summary>
    public static SceneObject NoiseZone(Kit kit, Transform parent, Cell cell)
    {
        float c = kit.Plan.CellSize;
        SceneObject zone = kit.World.CreateObject("NoiseZone", parent);
        zone.Transform.LocalPosition = kit.Plan.CellCentre(cell);
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.6f, 0f);
        // The trigger covers 90% of the cell and the visible patch 80%, so the zone is entered
        // just before the glass is underfoot, yet it does not spill into neighbouring cells.
        trigger.Size = new Vector3(c * 0.9f, 1.2f, c * 0.9f);
        kit.Box("Patch", zone.Transform, new Vector3(0f, 0.004f, 0f), new Vector3(c * 0.8f, 0.008f, c * 0.8f), Rubble);
        for (int i = 0; i < 6; i++)
        {
            // Steps of 1.7 radians, with the sine taken at 1.3 times the angle, keep the slivers
            // off a regular circle. The pattern looks strewn but comes out the same for every
            // patch.
            float a = i * 1.7f;
            // The sliver's underside lies at 0.009 m and the patch's top at 0.008 m, so the two
            // faces do not share a plane and flicker.
            SceneObject sliver = kit.Box("Glass", zone.Transform, new Vector3(MathF.Cos(a) * 0.25f, 0.012f, MathF.Sin(a * 1.3f) * 0.25f), new Vector3(0.16f, 0.006f, 0.05f), Glass);
            sliver.Transform.LocalRotation = MathX.Euler(0f, i * 37f, 0f);
        }

        return zone;
    }

    /// <summary>A pedestal fan: a solid stand, a head that sweeps from side to side and blades that spin.</summary>
    public static void Fan(Kit kit, Transform parent, Cell cell)
    {
        (Vector3 position, float yaw) = Furniture.Placement(kit, cell, 0.5f);
        SceneObject fan = kit.World.CreateObject("Fan", parent);
        fan.Layer = FixtureLayer;
        fan.Transform.LocalPosition = position;
        fan.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        // One still box from the floor to 1.4 m stands for the whole fan. The head and blades
        // carry no colliders, so their sweep pushes nothing.
        BoxCollider stand = fan.AddComponent<BoxCollider>();
        stand.Center = new Vector3(0f, 0.7f, 0f);
        stand.Size = new Vector3(0.5f, 1.4f, 0.5f);
        kit.Box("Base", fan.Transform, new Vector3(0f, 0.03f, 0f), new Vector3(0.5f, 0.03f, 0.5f), Dark);
        kit.Box("Pole", fan.Transform, new Vector3(0f, 0.6f, 0f), new Vector3(0.06f, 1.15f, 0.06f), SteelLight);

        // The head sweeps about y and the blades, its child, spin about z. Two objects are needed
        // because each rotation handler drives the rotation of the object it is on.
        SceneObject head = kit.World.CreateObject("FanHead", fan.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.22f, 0f);
        // This is one end of the sweep; the handler's target of +45 is the other, so the fan
        // swings evenly about the direction it was placed in.
        head.Transform.LocalRotation = MathX.Euler(0f, -45f, 0f);
        kit.Moving("Motor", head.Transform, new Vector3(0f, 0f, -0.08f), new Vector3(0.16f, 0.16f, 0.2f), Steel);
        Turning(head, rotateAixs.y, rotateType.pingpong, new Vector3(0f, 45f, 0f), 2.6f);

        SceneObject blades = kit.World.CreateObject("Blades", head.Transform);
        blades.Transform.LocalPosition = new Vector3(0f, 0f, 0.06f);
        kit.Moving("Blade", blades.Transform, Vector3.Zero, new Vector3(0.62f, 0.09f, 0.015f), SteelLight);
        kit.Moving("Blade", blades.Transform, Vector3.Zero, new Vector3(0.09f, 0.62f, 0.015f), SteelLight);
        SceneObject ring = kit.Moving("Guard", head.Transform, new Vector3(0f, 0f, 0.06f), new Vector3(0.7f, 0.01f, 0.7f), new Color(0.85f, 0.88f, 0.92f, 0.35f), PrimitiveShape.Cylinder);
        // The cylinder's flat faces point up and down until this quarter turn makes them face
        // along the head's z, in line with the blades.
        ring.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);

        // Four blades look the same after half a turn, so restarting every half turn spins without a jump.
        Turning(blades, rotateAixs.z, rotateType.loop, new Vector3(0f, 0f, 180f), 0.3f);
    }

    /// <summary>A security camera on a wall, turning from side to side over the room.</summary>
    public static void WallCamera(Kit kit, Transform walls, Cell cell)
    {
        BuildingPlan plan = kit.Plan;
        // South is what remains when no side passes the test below, for example at a wall corner.
        Side facing = Side.South;
        foreach (Side s in (ReadOnlySpan<Side>)[Side.North, Side.East, Side.South, Side.West])
        {
            // Sides are numbered clockwise from North at 0, so adding 3 gives the side to the left
            // and adding 1 the side to the right, modulo 4. For North that is West (3) and East
            // (1); reordering the enum would break this.
            Side left = (Side)(((int)s + 3) % 4), right = (Side)(((int)s + 1) % 4);
            // The camera needs wall on both hands and walkable floor ahead, so it hangs flat on a
            // straight run of wall. With rooms on both sides of an east-west wall, North is tested
            // first and wins.
            if (Legend.IsWall(plan[cell.Step(left)]) && Legend.IsWall(plan[cell.Step(right)]) && Legend.IsWalkable(plan[cell.Step(s)]))
            {
                facing = s;
                break;
            }
        }

        float yaw = BuildingFileReader.YawOf(facing);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, yaw, 0f));
        SceneObject mount = kit.World.CreateObject("WallCamera", walls);
        // Half the wall's thickness plus 0.05 puts the mount 0.2 m from the cell's centre line,
        // just clear of the wall's face, at a height of 1.95 m.
        mount.Transform.LocalPosition = plan.CellCentre(cell) + (forward * ((BuildingPlan.WallThickness / 2f) + 0.05f)) + new Vector3(0f, 1.95f, 0f);
        mount.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        kit.Box("Bracket", mount.Transform, new Vector3(0f, 0.05f, -0.03f), new Vector3(0.1f, 0.2f, 0.08f), Dark);

        SceneObject head = kit.World.CreateObject("CameraHead", mount.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        // The head tilts 25 degrees and starts its sweep at -50. The target given to Turning
        // repeats the 25, so the tilt holds while only the yaw runs to +50.
        head.Transform.LocalRotation = MathX.Euler(25f, -50f, 0f);
        kit.Moving("Body", head.Transform, new Vector3(0f, 0f, 0.14f), new Vector3(0.15f, 0.13f, 0.3f), SteelLight);
        kit.Moving("Hood", head.Transform, new Vector3(0f, 0.08f, 0.16f), new Vector3(0.18f, 0.03f, 0.34f), Dark);
        SceneObject lens = kit.Moving("Lens", head.Transform, new Vector3(0f, 0f, 0.3f), new Vector3(0.09f, 0.09f, 0.03f), Dark);
        SceneObject led = kit.Moving("Led", head.Transform, new Vector3(0.05f, -0.04f, 0.3f), new Vector3(0.025f, 0.025f, 0.02f), Color.White);
        led.GetComponent<MeshRenderer>()!.SharedMaterial = kit.Materials.CameraLed;
        // The red beam the lens throws while the alarm is up; the head's sweep carries it round.
        SceneObject beam = kit.Moving("AlarmBeam", head.Transform, new Vector3(0f, 0f, 0.3f + (AlarmBeamLength / 2f)), new Vector3(0.05f, 0.05f, AlarmBeamLength), new Color(1f, 0.15f, 0.1f, 1f), PrimitiveShape.Cylinder);
        beam.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        // The cylinder's long axis is its own y, which the quarter turn lays along the head's z.
        // This scale therefore puts the length in y and replaces the size given above, where it
        // was in z.
        beam.Transform.LocalScale = new Vector3(0.05f, AlarmBeamLength / 2f, 0.05f);
        // The beam starts switched off and is handed to CameraAlarm, which shows it for the alarm.
        beam.SetActive(false);
        Turning(head, rotateAixs.y, rotateType.pingpong, new Vector3(25f, 50f, 0f), 3.2f);
        Watching(kit, mount, lens, head, beam);
    }

    /// <summary>How far a wall camera sees and turns after the agent, metres.</summary>
    public const float CameraRange = 7f;

    /// <summary>
    /// The camera as a watcher: the mount turns toward the agent when he comes within
    /// <see cref="CameraRange"/>, and the lens, sweeping on its head, raises the guards nearby
    /// (a noise at the camera) once each time it catches him, its lens and body turning red.
    /// </summary>
    private static void Watching(Kit kit, SceneObject mount, SceneObject lens, SceneObject head, SceneObject beam)
    {
        // The look component goes on the mount, not on the head, so turning toward the player adds
        // to the head's sweep instead of fighting it.
        AILookUpdated look = mount.AddComponent<AILookUpdated>();
        look.TargetTag = ["Player"];
        // The same range serves here and for the alarm's eye below, so the camera does not turn
        // toward someone it is too short-sighted to catch.
        look.Distance = CameraRange;
        look.KeepUpright = true;

        // The noise source sits on the mount so that the noise comes from the camera's place; the
        // eye holds a reference to it and sets it off.
        NoiseSource noise = mount.AddComponent<NoiseSource>();
        noise.alert_range = EnemyTemplates.NoiseRange;
        noise.noise_fx = EnemyTemplates.Of(kit.World).Noise;

        CameraAlarm eye = mount.AddComponent<CameraAlarm>();
        eye.lens = lens.Transform;
        eye.alarm = noise;
        eye.range = CameraRange;
        eye.alarm_material = kit.Materials.CameraLed;
        // The camera's body is found by the name given in WallCamera, so renaming that shape there
        // would make this lookup fail.
        eye.glow = [lens.GetComponent<MeshRenderer>()!, head.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!];
        eye.beam = beam;
    }

    /// <summary>How far the red alarm beam reaches from the lens, metres.</summary>
    private const float AlarmBeamLength = 2.5f;

    /// <summary>
    /// A rail bed (a solid, low obstacle along the rail's cells) and the platform riding it back
    /// and forth between its start and the far end, with crates on board.
    /// </summary>
    public static void MovingPlatform(Kit kit, Transform parent, RailPlan rail)
    {
        BuildingPlan plan = kit.Plan;
        float c = plan.CellSize;
        Vector3 from = plan.CellCentre(rail.Cells[0]), to = plan.CellCentre(rail.Cells[^1]);
        // The rail runs along x when its first and last cells share a map row, otherwise along z.
        // A rail of a single cell counts as along x.
        bool alongX = rail.Cells[0].Y == rail.Cells[^1].Y;
        // The bed covers its cells less 0.05 m at either end: five cells of 1 m give 4.9 m.
        float length = (rail.Cells.Count * c) - 0.1f;
        Vector3 size = alongX ? new Vector3(length, 0.5f, 0.9f * c) : new Vector3(0.9f * c, 0.5f, length);
        // Raised by half its height of 0.5 m, the bed stands on the floor with its top at 0.5 m,
        // the height at which the platform rides.
        SceneObject bed = kit.Solid("RailBed", parent, ((from + to) / 2f) + new Vector3(0f, 0.25f, 0f), size, Steel, FixtureLayer);
        foreach (float side in (ReadOnlySpan<float>)[-0.3f, 0.3f])
        {
            Vector3 at = alongX ? new Vector3(0f, 0.52f, side) : new Vector3(side, 0.52f, 0f);
            // The x and z sizes are already fractions of the bed, with 1 for its full length,
            // while y is still in metres and is divided in the call below. In y the rail centre
            // becomes (0.52 - 0.25) / 0.5 = 0.54.
            Vector3 railSize = alongX ? new Vector3(1f, 0.04f, 0.05f / size.Z) : new Vector3(0.05f / size.X, 0.04f, 1f);
            // The bed is scaled to its size, so the rails' sizes are fractions of it.
            kit.Box("Rail", bed.Transform, new Vector3(at.X / size.X, (at.Y - 0.25f) / size.Y, at.Z / size.Z), new Vector3(railSize.X, railSize.Y / size.Y, railSize.Z), SteelLight);
        }

        foreach (float end in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // These are fractions of the bed too: a buffer centred at 0.49 and 0.02 thick ends at
            // 0.50, flush with the bed's end, and its width of 1.02 lets it show on both flanks.
            Vector3 stop = alongX ? new Vector3(end * 0.49f, 0.1f, 0f) : new Vector3(0f, 0.1f, end * 0.49f);
            kit.Box("Buffer", bed.Transform, stop, alongX ? new Vector3(0.02f, 0.4f, 1.02f) : new Vector3(1.02f, 0.4f, 0.02f), Hazard);
        }

        SceneObject platform = kit.World.CreateObject("MovingPlatform", parent);
        platform.Layer = FixtureLayer;
        Vector3 start = plan.CellCentre(rail.Start) + new Vector3(0f, 0.5f, 0f);
        Vector3 end_ = plan.CellCentre(rail.End) + new Vector3(0f, 0.5f, 0f);
        platform.Transform.LocalPosition = start;
        Rigidbody body = platform.AddComponent<Rigidbody>();
        // A kinematic body is moved by the tween and not by gravity or collisions, so the platform
        // keeps to its rail whatever it meets.
        body.IsKinematic = true;
        BoxCollider deck = platform.AddComponent<BoxCollider>();
        deck.Center = new Vector3(0f, 0.05f, 0f);
        deck.Size = new Vector3(0.8f * c, 0.1f, 0.8f * c);
        kit.Moving("Deck", platform.Transform, deck.Center, deck.Size, Hazard);
        kit.Moving("DeckTop", platform.Transform, new Vector3(0f, 0.105f, 0f), new Vector3(0.7f * c, 0.01f, 0.7f * c), Dark);
        SceneObject cargo = kit.World.CreateObject("Cargo", platform.Transform);
        cargo.Layer = FixtureLayer;
        cargo.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        // The load's box covers the lower crate only, from the deck up to 0.6 m; the small crate
        // on top is a picture.
        BoxCollider load = cargo.AddComponent<BoxCollider>();
        load.Center = new Vector3(0f, 0.3f, 0f);
        load.Size = new Vector3(0.6f, 0.6f, 0.6f);
        MovingCrate(kit, cargo.Transform, Vector3.Zero, 0.6f);
        MovingCrate(kit, cargo.Transform, new Vector3(0.08f, 0.6f, -0.05f), 0.35f);

        moveTween mover = platform.AddComponent<moveTween>();
        mover.direction = alongX ? movingType.x : movingType.z;
        // The end point is in the same parent space and at the same height as the start, so the
        // ride changes only the axis chosen above.
        mover.pos = end_;
        // Time follows from distance, which keeps the speed the same on short and long rails: 4.4
        // m at 1.1 m/s takes 4 seconds.
        mover.timeTaken = Vector3.Distance(start, end_) / PlatformSpeed;
        mover.delay = 0.5f;
        mover.movement = movementType.pinpong;
        mover.permissionType = permission.withOut;
    }

    /// <summary>What a line of the objects section places.</summary>
    public static void Placed(Kit kit, Transform parent, PlacedPlan placed)
    {
        BuildingPlan plan = kit.Plan;
        Vector3 at = plan.CellCentre(placed.Cell);
        switch (placed.Kind)
        {
            case PlacedKind.HideSelf:
            {
                SceneObject arrow = kit.World.CreateObject("HintArrow", parent);
                arrow.Transform.LocalPosition = at + new Vector3(0f, 0.02f, 0f);
                // The arrow is built pointing along its own +z, which is north in the building,
                // and this yaw turns it to the side given in the plan.
                arrow.Transform.LocalRotation = MathX.Euler(0f, BuildingFileReader.YawOf(placed.Facing), 0f);
                Glowing(kit.Moving("Shaft", arrow.Transform, new Vector3(0f, 0f, -0.12f), new Vector3(0.14f, 0.015f, 0.5f), Color.White), kit, hint: true);
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    SceneObject head = kit.Moving("Head", arrow.Transform, new Vector3(side * 0.1f, 0f, 0.17f), new Vector3(0.13f, 0.015f, 0.36f), Color.White);
                    // The two bars turn by opposite angles, so their front ends close to a point
                    // at about z = 0.31 while their back ends spread apart.
                    head.Transform.LocalRotation = MathX.Euler(0f, side * -40f, 0f);
                    Glowing(head, kit, hint: true);
                }

                arrow.AddComponent<HideSelf>().waitingTimeToHide = placed.Seconds;
                break;
            }

            case PlacedKind.destroySelf:
            {
                SceneObject ring = kit.World.CreateObject("FloorRing", parent);
                ring.Transform.LocalPosition = at + new Vector3(0f, 0.02f, 0f);
                for (int i = 0; i < 10; i++)
                {
                    float a = i * (MathF.Tau / 10f);
                    SceneObject dash = kit.Moving("Dash", ring.Transform, new Vector3(MathF.Cos(a) * 0.4f, 0f, MathF.Sin(a) * 0.4f), new Vector3(0.2f, 0.015f, 0.06f), Color.White);
                    // The yaw of 90 degrees minus the angle lays each dash along the circle. At
                    // angle 0 the dash sits on +x and is turned 90 to run along z; at 90 degrees
                    // it sits on +z and stays along x.
                    dash.Transform.LocalRotation = MathX.Euler(0f, 90f - (a * 180f / MathF.PI), 0f);
                    Glowing(dash, kit, hint: true);
                }

                ring.AddComponent<destroySelf>().waitingTimeToHide = placed.Seconds;
                break;
            }

            case PlacedKind.DisableColliders:
                LaserGate(kit, parent, placed, at);
                break;
            case PlacedKind.BillboardBar:
            {
                SceneObject sign = kit.World.CreateObject("ExitSign", parent);
                sign.Transform.LocalPosition = at + new Vector3(0f, WallHeight + 0.5f, 0f);
                // BillboardBar decides how the sign is turned, so the sprite's own billboard
                // setting is left alone here, unlike the key's icon.
                sign.AddComponent<BillboardBar>();
                SpriteRenderer picture = sign.AddComponent<SpriteRenderer>();
                picture.Sprite = kit.Materials.ExitSign;
                // Width is the height times the picture's aspect, so the lettering keeps its
                // proportions if the sign's texture changes.
                picture.Size = new Vector2(0.5f * kit.Materials.ExitSign.Aspect, 0.5f);
                break;
            }

            case PlacedKind.RespwanPlayerOnTrigger:
            {
                SceneObject zone = kit.World.CreateObject("RespawnZone", parent);
                zone.Transform.LocalPosition = at;
                BoxCollider trigger = zone.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Center = new Vector3(0f, 1f, 0f);
                trigger.Size = new Vector3(plan.CellSize, 2f, plan.CellSize);
                zone.AddComponent<RespwanPlayerOnTrigger>();
                break;
            }

            // LevelScript1 is the kind that lands here. A kind added to the enum without a case of
            // its own would also get a level script.
            default:
            {
                SceneObject script = kit.World.CreateObject("LevelScript", parent);
                script.Transform.LocalPosition = at;
                script.AddComponent<LevelScript1>();
                break;
            }
        }
    }

    /// <summary>
    /// Three laser beams across a passage between two walls. Each beam is solid until the gate's
    /// <see cref="DisableColliders"/> switches the colliders off, and goes dark at the same moment.
    /// </summary>
    private static void LaserGate(Kit kit, Transform parent, PlacedPlan placed, Vector3 at)
    {
        float gap = kit.DoorGap + 0.1f;
        SceneObject gate = kit.World.CreateObject("LaserGate", parent);
        gate.Transform.LocalPosition = at;
        // The beams run along the gate's own x. Facing East leaves them along the building's x;
        // any other facing turns them a quarter to run along z.
        gate.Transform.LocalRotation = MathX.Euler(0f, placed.Facing == Side.East ? 0f : 90f, 0f);
        gate.AddComponent<DisableColliders>().waitTime = placed.Seconds;
        foreach (float height in (ReadOnlySpan<float>)[0.35f, 0.85f, 1.35f])
        {
            SceneObject beam = kit.Moving("Beam", gate.Transform, new Vector3(0f, height, 0f), new Vector3(gap, 0.04f, 0.04f), Color.White);
            beam.Layer = FixtureLayer;
            beam.GetComponent<MeshRenderer>()!.SharedMaterial = kit.Materials.Laser;
            beam.AddComponent<BoxCollider>();
            // The wait equals the gate's DisableColliders time. The two must stay equal, or a beam
            // would block unseen or shine without blocking.
            beam.AddComponent<HideSelf>().waitingTimeToHide = placed.Seconds;
        }

        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            SceneObject post = kit.Box("GatePost", parent, Vector3.Zero, new Vector3(0.12f, 1.6f, 0.12f), Dark);
            // The posts hang from the parent, so they stay outside the gate object and its
            // collider switch. Their places are worked out in the gate's space, which needs the
            // gate placed and turned first; being square in plan, they need no turn themselves.
            post.Transform.Position = gate.Transform.TransformPoint(new Vector3(side * (gap / 2f), 0.8f, 0f));
        }
    }

    /// <summary>
    /// The bottom point is the middle of the crate's underside, so crates stack by passing the
    /// height of the one below. The band is 0.02 m wider than the crate and stands out 0.01 m on
    /// each side.
    /// </summary>
    private static void MovingCrate(Kit kit, Transform parent, Vector3 bottom, float size)
    {
        kit.Moving("Crate", parent, bottom + new Vector3(0f, size / 2f, 0f), new Vector3(size, size, size), Color.FromHex("#A47444"));
        kit.Moving("Band", parent, bottom + new Vector3(0f, size / 2f, 0f), new Vector3(size + 0.02f, 0.07f, size + 0.02f), Color.FromHex("#7A5230"));
    }

    /// <summary>
    /// The target is an end rotation in degrees, not an amount to add. For a back-and-forth sweep
    /// the caller sets the object's local rotation to the opposite end first.
    /// </summary>
    private static void Turning(SceneObject obj, rotateAixs axis, rotateType type, Vector3 to, float seconds)
    {
        swivoRotateHandler turn = obj.AddComponent<swivoRotateHandler>();
        turn.objectAxis = axis;
        turn.objectRotType = type;
        turn.rotationValues = to;
        turn.timeValue = seconds;
    }

    /// <summary>
    /// Swaps the shape's material for one of the kit's shared glowing ones, so the object itself
    /// must carry a MeshRenderer. With rotateX the whole local rotation is replaced, so a turn set
    /// earlier would be lost; the arrow's heads keep theirs because they leave it off.
    /// </summary>
    private static void Glowing(SceneObject obj, Kit kit, bool rotateX = false, bool hint = false)
    {
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = hint ? kit.Materials.Hint : kit.Materials.KeyGlow;
        if (rotateX)
        {
            obj.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        }
    }
}
