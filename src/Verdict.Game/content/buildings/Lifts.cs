using System.Numerics;
using Verdict.Engine;
using Verdict.Game.world;
using static Verdict.Game.content.buildings.BuildingBuilder;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The lifts of a test building. Each stands behind an outer wall, its door in the wall: a shaft
/// (two side walls and a back wall, open at the top so the camera sees in), a door frame with two
/// leaves, a lamp over the door and a cabin. In a lift's own space the door lies at z = 0 and the
/// cabin runs from there along +Z, away from the building.
/// </summary>
internal static class Lifts
{
    /// <summary>Width of a lift door in the wall.</summary>
    public const float DoorWidth = 1.4f;

    /// <summary>How far an exit cabin rises once the player is in, in metres.</summary>
    public const float CabinRise = 2.6f;

    /// <summary>Seconds the exit cabin takes to rise.</summary>
    public const float CabinRiseSeconds = 2f;

    /// <summary>
    /// The cabin starts up when the walk into it has ended (0.8 s after the player steps in), so the
    /// walk and the rise never pull the player two ways.
    /// </summary>
    public const float CabinRiseDelay = 0.8f;

    private const float CabinInside = 2f;
    private const float ShaftWall = 0.2f;
    private const float EntranceBackHeight = 1.2f;

    private static readonly Color Steel = Color.FromHex("#59616E");
    private static readonly Color SteelLight = Color.FromHex("#B9C2CC");
    private static readonly Color Panel = Color.FromHex("#C9CFD6");
    private static readonly Color PanelFloor = Color.FromHex("#8D96A3");
    private static readonly Color Stripe = Color.FromHex("#E0B33A");
    private static readonly Color CapColor = Color.FromHex("#3A3F47");

    /// <summary>
    /// An entrance lift in the west wall with its start marker "PlayerPos{number}" on the cabin floor,
    /// facing into the building (+X). Its back wall is kept low so the camera behind the player sees him.
    /// </summary>
    public static SceneObject Entrance(Kit kit, Transform parent, int number, Vector3 door)
    {
        SceneObject lift = kit.World.CreateObject("EntranceLift" + number, parent);
        lift.Transform.LocalPosition = door;
        // The cabin lies beyond the west wall: the lift's +Z points along world −X.
        lift.Transform.LocalRotation = MathX.Euler(0f, -90f, 0f);
        Shaft(kit, lift.Transform, EntranceBackHeight);
        DoorFrame(kit, lift.Transform, kit.Materials.EntranceLamp);

        SceneObject floor = kit.World.CreateObject("LiftFloor", lift.Transform);
        floor.Layer = FloorLayer;
        floor.Transform.LocalPosition = new Vector3(0f, -0.2f, CabinInside / 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(CabinInside, 0.4f, CabinInside);

        SceneObject cabin = kit.World.CreateObject("Cabin", lift.Transform);
        CabinInterior(kit, cabin.Transform, EntranceBackHeight - 0.1f, moving: false);

        SceneObject marker = kit.World.CreateObject("PlayerPos" + number, lift.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 0f, CabinInside / 2f);
        // Facing back out through the door: world yaw 90, along +X into the building.
        marker.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        return lift;
    }

    /// <summary>
    /// An exit lift in the east wall: a trigger with <see cref="BuildingExit"/> filling the cabin, the
    /// point the player is walked to, and a cabin whose disabled <see cref="moveTween"/> lifts it
    /// out of the shaft once the exit enables it.
    /// </summary>
    public static BuildingExit Exit(Kit kit, Transform parent, int number, Vector3 door)
    {
        SceneObject lift = kit.World.CreateObject("ExitLift" + number, parent);
        lift.Transform.LocalPosition = door;
        // The cabin lies beyond the east wall: the lift's +Z points along world +X.
        lift.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        Shaft(kit, lift.Transform, BuildingLayout.WallHeight);
        DoorFrame(kit, lift.Transform, kit.Materials.ExitLamp);

        BoxCollider zone = lift.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // From the door line to the back of the cabin: a player reaching the door is in.
        zone.Center = new Vector3(0f, 1f, 0.95f);
        zone.Size = new Vector3(1.7f, 2f, 2f);

        SceneObject target = kit.World.CreateObject("LiftTarget", lift.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 0f, CabinInside / 2f);

        SceneObject cabin = kit.World.CreateObject("Cabin", lift.Transform);
        // The cabin floor is solid and rises with the cabin, so it carries the player up.
        SceneObject floor = Moving(kit, "CabinFloor", cabin.Transform, new Vector3(0f, -0.05f, 0.975f), new Vector3(1.9f, 0.1f, 1.95f), PanelFloor);
        floor.Layer = FloorLayer;
        floor.AddComponent<BoxCollider>();
        CabinInterior(kit, cabin.Transform, BuildingLayout.DoorHeight, moving: true);

        moveTween mover = cabin.AddComponent<moveTween>();
        mover.direction = movingType.y;
        mover.pos = new Vector3(0f, CabinRise, 0f);
        mover.timeTaken = CabinRiseSeconds;
        mover.delay = CabinRiseDelay;
        mover.movement = movementType.linear;
        mover.permissionType = permission.withOut;
        mover.Enabled = false;

        BuildingExit exit = lift.AddComponent<BuildingExit>();
        exit.liftExitNumber = number;
        exit.targetPos = target;
        return exit;
    }

    private static void Shaft(Kit kit, Transform lift, float backHeight)
    {
        float h = BuildingLayout.WallHeight, half = (CabinInside / 2f) + (ShaftWall / 2f), depth = CabinInside + ShaftWall;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Solid("ShaftSide", lift, new Vector3(side * half, h / 2f, depth / 2f), new Vector3(ShaftWall, h, depth), Steel, FixtureLayer);
            kit.Box("Cap", lift, new Vector3(side * half, h + 0.02f, depth / 2f), new Vector3(ShaftWall + 0.02f, 0.04f, depth + 0.02f), CapColor);
        }

        float width = CabinInside + (2f * ShaftWall);
        kit.Solid("ShaftBack", lift, new Vector3(0f, backHeight / 2f, CabinInside + (ShaftWall / 2f)), new Vector3(width, backHeight, ShaftWall), Steel, FixtureLayer);
        kit.Box("Cap", lift, new Vector3(0f, backHeight + 0.02f, CabinInside + (ShaftWall / 2f)), new Vector3(width + 0.02f, 0.04f, ShaftWall + 0.02f), CapColor);
    }

    /// <summary>
    /// The trim round the door, the lamp over it, and the door frame "LiftDoor" whose two children
    /// are the leaves, standing open (slid aside and folded thin into the frame).
    /// </summary>
    private static void DoorFrame(Kit kit, Transform lift, Material lamp)
    {
        float wall = BuildingLayout.WallThickness, h = BuildingLayout.DoorHeight, jamb = (DoorWidth / 2f) + 0.04f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Box("Jamb", lift, new Vector3(side * jamb, h / 2f, -wall / 2f), new Vector3(0.12f, h, wall + 0.06f), SteelLight);
        }

        kit.Box("DoorHead", lift, new Vector3(0f, h + 0.06f, -wall / 2f), new Vector3(DoorWidth + 0.2f, 0.12f, wall + 0.06f), SteelLight);
        SceneObject light = kit.Box("DoorLamp", lift, new Vector3(0f, BuildingLayout.WallHeight + 0.07f, -wall / 2f), new Vector3(0.7f, 0.06f, 0.2f), Color.White);
        light.GetComponent<MeshRenderer>()!.SharedMaterial = lamp;

        SceneObject frame = kit.World.CreateObject("LiftDoor", lift);
        frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.04f);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            Moving(kit, side > 0f ? "DoorLeaf0" : "DoorLeaf1", frame.Transform, new Vector3(side * (DoorWidth / 2f), h / 2f, 0f), new Vector3(0.04f, h - 0.05f, 0.05f), SteelLight);
        }
    }

    /// <summary>The cabin's lining: side and back panels, a handrail, the light and the threshold stripe.</summary>
    private static void CabinInterior(Kit kit, Transform cabin, float backHeight, bool moving)
    {
        const float panelHeight = BuildingLayout.DoorHeight;
        float side = (CabinInside / 2f) - 0.05f, mid = (CabinInside / 2f) - 0.025f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(kit, moving, "SidePanel", cabin, new Vector3(s * side, panelHeight / 2f, mid), new Vector3(0.05f, panelHeight, CabinInside - 0.05f), Panel);
        }

        float back = CabinInside - 0.05f;
        Part(kit, moving, "BackPanel", cabin, new Vector3(0f, backHeight / 2f, back), new Vector3(CabinInside - 0.1f, backHeight, 0.05f), Panel);
        Part(kit, moving, "Handrail", cabin, new Vector3(0f, MathF.Min(0.95f, backHeight - 0.1f), back - 0.05f), new Vector3(1.4f, 0.05f, 0.05f), SteelLight);
        Part(kit, moving, "Threshold", cabin, new Vector3(0f, 0.005f, 0.1f), new Vector3(CabinInside - 0.1f, 0.01f, 0.1f), Stripe);
        if (moving)
        {
            Part(kit, moving, "TopBar", cabin, new Vector3(0f, panelHeight + 0.04f, 0.05f), new Vector3(CabinInside - 0.1f, 0.08f, 0.1f), Steel);
            Part(kit, moving, "TopBar", cabin, new Vector3(0f, panelHeight + 0.04f, back), new Vector3(CabinInside - 0.1f, 0.08f, 0.1f), Steel);
            SceneObject light = Part(kit, moving, "CabinLight", cabin, new Vector3(0f, backHeight - 0.15f, back - 0.03f), new Vector3(1.2f, 0.08f, 0.02f), Color.White);
            light.GetComponent<MeshRenderer>()!.SharedMaterial = kit.Materials.CabinLight;
        }
        else
        {
            Part(kit, moving, "FloorPlate", cabin, new Vector3(0f, 0.002f, CabinInside / 2f), new Vector3(CabinInside, 0.004f, CabinInside), PanelFloor);
        }
    }

    private static SceneObject Part(Kit kit, bool moving, string name, Transform parent, Vector3 position, Vector3 scale, Color color) =>
        moving ? Moving(kit, name, parent, position, scale, color) : kit.Box(name, parent, position, scale, color);

    /// <summary>A box that moves with its parent, so the renderer must not merge it with the still geometry.</summary>
    private static SceneObject Moving(Kit kit, string name, Transform parent, Vector3 position, Vector3 scale, Color color)
    {
        SceneObject obj = kit.Box(name, parent, position, scale, color);
        obj.GetComponent<MeshRenderer>()!.IsStatic = false;
        return obj;
    }
}
