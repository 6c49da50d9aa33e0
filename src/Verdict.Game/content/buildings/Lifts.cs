using System.Numerics;
using Verdict.Engine;
using Verdict.Game.world;
using static Verdict.Game.content.buildings.BuildingBuilder;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The lifts of a building. Each stands outside an outer wall, its door in the wall: a shaft (two
/// side walls and a back wall, open at the top so the camera sees in), a door frame with two leaves
/// worked by <see cref="HandleElevatorDoor"/>, a lamp over the door and a cabin. In a lift's own
/// space the wall's outer face lies at z = 0 and the cabin runs from there along +Z, away from the
/// building.
/// </summary>
internal static class Lifts
{
    /// <summary>How far an exit cabin rises once the player is in, in metres.</summary>
    public const float CabinRise = 2.6f;

    /// <summary>Seconds the exit cabin takes to rise.</summary>
    public const float CabinRiseSeconds = 2f;

    /// <summary>
    /// The cabin starts up when the walk into it has ended (0.8 s after the player steps in), so the
    /// walk and the rise never pull the player two ways.
    /// </summary>
    public const float CabinRiseDelay = 0.8f;

    /// <summary>Local x (in the door frame's units) of leaf 0 when open: the quick opening always slides it to 6.</summary>
    public const float DoorOpenPos = 6f;

    /// <summary>Depth of the cabin inside, from the door to the back panel.</summary>
    public const float CabinDepth = 2.2f;

    private const float ShaftWall = 0.2f;
    private const float EntranceBackHeight = 1.2f;
    private const float FramePlane = 0.05f;

    private static readonly Color Steel = Color.FromHex("#59616E");
    private static readonly Color SteelLight = Color.FromHex("#B9C2CC");
    private static readonly Color SteelDark = Color.FromHex("#8C96A3");
    private static readonly Color Panel = Color.FromHex("#C9CFD6");
    private static readonly Color PanelFloor = Color.FromHex("#8D96A3");
    private static readonly Color Stripe = Color.FromHex("#E0B33A");
    private static readonly Color CapColor = Color.FromHex("#3A3F47");

    /// <summary>
    /// An entrance lift with its start marker "PlayerPos{number}" on the cabin floor, facing into the
    /// building. Its doors open when the building appears and never react to the player afterwards;
    /// its back wall is kept low so the camera behind the player sees him.
    /// </summary>
    public static SceneObject Entrance(Kit kit, Transform parent, LiftPlan plan)
    {
        SceneObject lift = Place(kit, parent, "EntranceLift" + plan.Number, plan);
        float inside = CabinWidth(kit);
        Shaft(kit, lift.Transform, EntranceBackHeight);
        HandleElevatorDoor door = DoorFrame(kit, lift.Transform, kit.Materials.EntranceLamp, entrance: true);
        door.liftDoor = LiftDoor.Close;
        door.doorCloseRequired = false;

        SceneObject floor = kit.World.CreateObject("LiftFloor", lift.Transform);
        floor.Layer = FloorLayer;
        floor.Transform.LocalPosition = new Vector3(0f, -0.2f, CabinDepth / 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(inside, 0.4f, CabinDepth);

        SceneObject cabin = kit.World.CreateObject("Cabin", lift.Transform);
        CabinInterior(kit, cabin.Transform, EntranceBackHeight - 0.1f, moving: false);

        SceneObject marker = kit.World.CreateObject("PlayerPos" + plan.Number, lift.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 0f, CabinDepth / 2f);
        // Facing back out through the door, into the building.
        marker.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        return lift;
    }

    /// <summary>
    /// An exit lift: a trigger with <see cref="BuildingExit"/> filling the cabin, the point the
    /// player is walked to, and a cabin whose disabled <see cref="moveTween"/> lifts it out of the
    /// shaft once the exit enables it. The door frame's trigger lies in front of the door, so the
    /// player passes it (and its "stop every tween") before he reaches the exit's own trigger.
    /// </summary>
    public static BuildingExit Exit(Kit kit, Transform parent, LiftPlan plan)
    {
        SceneObject lift = Place(kit, parent, "ExitLift" + plan.Number, plan);
        float gap = kit.DoorGap, inside = CabinWidth(kit);
        Shaft(kit, lift.Transform, WallHeight);
        HandleElevatorDoor door = DoorFrame(kit, lift.Transform, kit.Materials.ExitLamp, entrance: false);
        door.liftDoor = LiftDoor.Open;
        door.doorCloseRequired = kit.Plan.ExitDoorsShut;

        BoxCollider zone = lift.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // From the door line to the back of the cabin: a player reaching the door is in.
        zone.Center = new Vector3(0f, 1f, (CabinDepth - 0.05f) / 2f);
        zone.Size = new Vector3(gap, 2f, CabinDepth + 0.05f);

        SceneObject target = kit.World.CreateObject("LiftTarget", lift.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 0f, CabinDepth / 2f);

        SceneObject cabin = kit.World.CreateObject("Cabin", lift.Transform);
        // The cabin floor is solid and rises with the cabin, so it carries the player up.
        SceneObject floor = kit.Moving("CabinFloor", cabin.Transform, new Vector3(0f, -0.05f, CabinDepth / 2f), new Vector3(inside - 0.1f, 0.1f, CabinDepth - 0.05f), PanelFloor);
        floor.Layer = FloorLayer;
        floor.AddComponent<BoxCollider>();
        CabinInterior(kit, cabin.Transform, DoorHeight, moving: true);

        moveTween mover = cabin.AddComponent<moveTween>();
        mover.direction = movingType.y;
        mover.pos = new Vector3(0f, CabinRise, 0f);
        mover.timeTaken = CabinRiseSeconds;
        mover.delay = CabinRiseDelay;
        mover.movement = movementType.linear;
        mover.permissionType = permission.withOut;
        mover.Enabled = false;

        BuildingExit exit = lift.AddComponent<BuildingExit>();
        exit.liftExitNumber = plan.Number;
        exit.targetPos = target;
        return exit;
    }

    /// <summary>The frame's x scale: 6 of its units (the fully open leaf) reach just past the door's edge.</summary>
    public static float FrameScale(float doorGap) => ((doorGap / 2f) + 0.08f) / DoorOpenPos;

    /// <summary>Local x (in the frame's units) of leaf 0 when shut: the middle of its half of the door.</summary>
    public static float DoorClosePos(float doorGap) => ((doorGap / 4f) + 0.005f) / FrameScale(doorGap);

    private static float CabinWidth(Kit kit) => kit.DoorGap + 0.3f;

    private static SceneObject Place(Kit kit, Transform parent, string name, LiftPlan plan)
    {
        SceneObject lift = kit.World.CreateObject(name, parent);
        Vector3 outward = Outward(plan.Outward);
        lift.Transform.LocalPosition = kit.Plan.CellCentre(plan.Cell) + (outward * (BuildingPlan.WallThickness / 2f));
        lift.Transform.LocalRotation = MathX.Euler(0f, BuildingFileReader.YawOf(plan.Outward), 0f);

        // The wall over the door and the frame round it, in the wall's thickness.
        float gap = kit.DoorGap, wall = BuildingPlan.WallThickness;
        kit.Lintel("Lintel", lift.Transform, new Vector3(0f, 0f, -wall / 2f), alongX: true, gap, DoorHeight);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Box("Jamb", lift.Transform, new Vector3(side * ((gap / 2f) + 0.02f), DoorHeight / 2f, -wall / 2f), new Vector3(0.1f, DoorHeight, wall + 0.06f), SteelLight);
        }

        kit.Box("DoorHead", lift.Transform, new Vector3(0f, DoorHeight + 0.05f, -wall / 2f), new Vector3(gap + 0.14f, 0.1f, wall + 0.06f), SteelLight);
        return lift;
    }

    private static Vector3 Outward(Side side) => side switch
    {
        Side.North => Vector3.UnitZ,
        Side.East => Vector3.UnitX,
        Side.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>
    /// The shaft, two side walls and a back wall. The cabin drawn inside is a little wider than its
    /// door; a solid lining in each side stands flush with the door's edge and reaches back into the
    /// wall round the door, so the cabin is as wide as its door where the player can go. Without it
    /// a pocket beside the door holds a player walking out on a slant stuck in its corner.
    /// </summary>
    private static void Shaft(Kit kit, Transform lift, float backHeight)
    {
        float h = WallHeight, inside = CabinWidth(kit), gap = kit.DoorGap, wall = BuildingPlan.WallThickness;
        float half = (inside / 2f) + (ShaftWall / 2f), depth = CabinDepth + ShaftWall;
        float lining = (inside - gap) / 2f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Solid("ShaftSide", lift, new Vector3(side * half, h / 2f, depth / 2f), new Vector3(ShaftWall, h, depth), Steel, FixtureLayer);
            kit.Box("Cap", lift, new Vector3(side * half, h + 0.02f, depth / 2f), new Vector3(ShaftWall + 0.02f, 0.04f, depth + 0.02f), CapColor);
            SceneObject solid = kit.World.CreateObject("CabinLining", lift);
            solid.Layer = FixtureLayer;
            solid.Transform.LocalPosition = new Vector3(side * ((gap + lining) / 2f), h / 2f, (depth - wall) / 2f);
            solid.AddComponent<BoxCollider>().Size = new Vector3(lining, h, depth + wall);
        }

        float width = inside + (2f * ShaftWall);
        kit.Solid("ShaftBack", lift, new Vector3(0f, backHeight / 2f, CabinDepth + (ShaftWall / 2f)), new Vector3(width, backHeight, ShaftWall), Steel, FixtureLayer);
        kit.Box("Cap", lift, new Vector3(0f, backHeight + 0.02f, CabinDepth + (ShaftWall / 2f)), new Vector3(width + 0.02f, 0.04f, ShaftWall + 0.02f), CapColor);
    }

    /// <summary>
    /// The lamp over the door and the door frame "LiftDoor" whose two children are the leaves,
    /// standing shut. The frame is squeezed along x so that its 6 units reach just past the edge of
    /// the door: a leaf slid out to 6 and folded thin has gone into the wall.
    /// </summary>
    private static HandleElevatorDoor DoorFrame(Kit kit, Transform lift, Material lamp, bool entrance)
    {
        float gap = kit.DoorGap, scale = FrameScale(gap), closed = DoorClosePos(gap);
        SceneObject light = kit.Box("DoorLamp", lift, new Vector3(0f, WallHeight + 0.07f, -BuildingPlan.WallThickness / 2f), new Vector3(0.7f, 0.06f, 0.2f), Color.White);
        light.GetComponent<MeshRenderer>()!.SharedMaterial = lamp;

        SceneObject frame = kit.World.CreateObject("LiftDoor", lift);
        frame.Transform.LocalPosition = new Vector3(0f, 0f, FramePlane);
        frame.Transform.LocalScale = new Vector3(scale, 1f, 1f);
        for (int i = 0; i < 2; i++)
        {
            SceneObject leaf = kit.World.CreateObject("DoorLeaf" + i, frame.Transform);
            leaf.Transform.LocalPosition = new Vector3(i == 0 ? closed : -closed, 0f, 0f);
            float width = ((gap / 2f) + 0.01f) / scale;
            kit.Moving("Panel", leaf.Transform, new Vector3(0f, DoorHeight / 2f, 0f), new Vector3(width, DoorHeight - 0.03f, 0.05f), SteelLight);
            kit.Moving("Seam", leaf.Transform, new Vector3(0f, 1.05f, -0.03f), new Vector3(width, 0.04f, 0.01f), SteelDark);
        }

        // Where the player sets the doors off: in the cabin for an entrance lift, in front of the door for an exit.
        BoxCollider trigger = frame.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = entrance
            ? new Vector3(0f, 1f, (CabinDepth / 2f) - FramePlane)
            : new Vector3(0f, 1f, -1f - FramePlane);
        trigger.Size = entrance
            ? new Vector3(CabinWidth(kit) / scale, 2f, CabinDepth - 0.2f)
            : new Vector3(gap / scale, 2f, 1f);

        HandleElevatorDoor door = frame.AddComponent<HandleElevatorDoor>();
        door.doorOpenPos = DoorOpenPos;
        door.doorClosePos = closed;
        return door;
    }

    /// <summary>The cabin's lining: side and back panels, a handrail, the light and the threshold stripe.</summary>
    private static void CabinInterior(Kit kit, Transform cabin, float backHeight, bool moving)
    {
        const float panelHeight = DoorHeight;
        float inside = CabinWidth(kit);
        float side = (inside / 2f) - 0.05f, mid = (CabinDepth / 2f) + 0.025f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(kit, moving, "SidePanel", cabin, new Vector3(s * side, panelHeight / 2f, mid), new Vector3(0.05f, panelHeight, CabinDepth - 0.05f), Panel);
        }

        float back = CabinDepth - 0.05f;
        Part(kit, moving, "BackPanel", cabin, new Vector3(0f, backHeight / 2f, back), new Vector3(inside - 0.1f, backHeight, 0.05f), Panel);
        Part(kit, moving, "Handrail", cabin, new Vector3(0f, MathF.Min(0.95f, backHeight - 0.1f), back - 0.05f), new Vector3(1.4f, 0.05f, 0.05f), SteelLight);
        Part(kit, moving, "Threshold", cabin, new Vector3(0f, 0.005f, 0.1f), new Vector3(inside - 0.1f, 0.01f, 0.1f), Stripe);
        if (moving)
        {
            Part(kit, moving, "TopBar", cabin, new Vector3(0f, panelHeight + 0.04f, 0.05f), new Vector3(inside - 0.1f, 0.08f, 0.1f), Steel);
            Part(kit, moving, "TopBar", cabin, new Vector3(0f, panelHeight + 0.04f, back), new Vector3(inside - 0.1f, 0.08f, 0.1f), Steel);
            SceneObject light = Part(kit, moving, "CabinLight", cabin, new Vector3(0f, backHeight - 0.15f, back - 0.03f), new Vector3(1.2f, 0.08f, 0.02f), Color.White);
            light.GetComponent<MeshRenderer>()!.SharedMaterial = kit.Materials.CabinLight;
        }
        else
        {
            Part(kit, moving, "FloorPlate", cabin, new Vector3(0f, 0.002f, CabinDepth / 2f), new Vector3(inside, 0.004f, CabinDepth), PanelFloor);
        }
    }

    private static SceneObject Part(Kit kit, bool moving, string name, Transform parent, Vector3 position, Vector3 scale, Color color) =>
        moving ? kit.Moving(name, parent, position, scale, color) : kit.Box(name, parent, position, scale, color);
}
