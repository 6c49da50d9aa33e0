using System.Numerics;
using Verdict.Engine;
using Verdict.Game.world;
using static Verdict.Game.content.buildings.BuildingBuilder;

namespace Verdict.Game.content.buildings;

/// <summary>
/// Doors in the wall lines: a doorway is an opening with a frame and the wall above it; a locked
/// door adds a leaf that slides into the wall beside it when the player brings the key
/// (<see cref="DoorHandler"/>). In a door's own space x runs along the wall and z through the door.
/// </summary>
internal static class Doors
{
    /// <summary>Seconds the locked door's leaf takes to slide open.</summary>
    public const float OpenSeconds = 0.6f;

    /// <summary>How far in front of and behind a locked door the player is noticed, in metres.</summary>
    public const float Reach = 2f;

    private static readonly Color LeafColor = Color.FromHex("#6B4A2E");
    private static readonly Color LeafTrim = Color.FromHex("#4A3220");
    private static readonly Color Handle = Color.FromHex("#D8DDE3");
    private static readonly Color Warning = Color.FromHex("#C0392B");

    public static void Doorway(Kit kit, Transform walls, Cell cell)
    {
        DoorPlan door = kit.Plan.Doors.First(d => d.Cell == cell);
        Frame(kit, walls, door, "Doorway");
    }

    /// <summary>
    /// A locked door: its object carries the trigger, the disabled animator that slides the leaf
    /// open and the <see cref="DoorHandler"/>; the leaf is solid, a body the simulation never moves
    /// (so the building's navigation is baked through it), and the "locked" sign floats above.
    /// </summary>
    public static DoorHandler Locked(Kit kit, Transform walls, Transform fixtures, Cell cell)
    {
        DoorPlan plan = kit.Plan.Doors.First(d => d.Cell == cell);
        Frame(kit, walls, plan, "LockedDoorFrame");
        float gap = kit.DoorGap;

        SceneObject door = kit.World.CreateObject("LockedDoor", fixtures);
        door.Transform.LocalPosition = kit.Plan.CellCentre(cell);
        door.Transform.LocalRotation = MathX.Euler(0f, plan.AlongX ? 0f : 90f, 0f);
        BoxCollider zone = door.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 1f, 0f);
        zone.Size = new Vector3(gap, 2f, (2f * Reach) + BuildingPlan.WallThickness);

        SceneObject leaf = kit.World.CreateObject("Leaf", door.Transform);
        leaf.Layer = InnerWallLayer;
        Rigidbody body = leaf.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        body.Mass = 500f;
        BoxCollider solid = leaf.AddComponent<BoxCollider>();
        float width = gap - 0.02f;
        solid.Center = new Vector3(0f, DoorHeight / 2f, 0f);
        solid.Size = new Vector3(width, DoorHeight - 0.02f, 0.1f);
        kit.Moving("Panel", leaf.Transform, solid.Center, solid.Size, LeafColor);
        kit.Moving("Rail", leaf.Transform, new Vector3(0f, DoorHeight - 0.1f, 0f), new Vector3(width, 0.06f, 0.12f), LeafTrim);
        kit.Moving("Band", leaf.Transform, new Vector3(0f, 1.1f, 0f), new Vector3(width, 0.12f, 0.11f), Warning);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Moving("Handle", leaf.Transform, new Vector3(0f, 1f, side * 0.07f), new Vector3(0.05f, 0.3f, 0.04f), Handle);
        }

        SceneObject sign = kit.World.CreateObject("LockedSign", door.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, WallHeight + 0.45f, 0f);
        SpriteRenderer text = sign.AddComponent<SpriteRenderer>();
        text.Sprite = kit.Materials.LockedSign;
        text.Size = new Vector2(0.6f * kit.Materials.LockedSign.Aspect, 0.6f);
        text.Billboard = true;

        // Slides along the wall into the side with room for it: +x for east (or south) in the door's space.
        float sign_ = plan.Pocket is Side.East or Side.South ? 1f : -1f;
        var clip = new AnimationClip("LockedDoorOpen", OpenSeconds);
        clip.PositionKey("Leaf", 0f, Vector3.Zero).PositionKey("Leaf", OpenSeconds, new Vector3(sign_ * (gap + 0.05f), 0f, 0f));
        var controller = new AnimatorController("LockedDoor");
        controller.AddLayer("Base Layer").AddState("Open", clip);
        Animator animator = door.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Enabled = false;

        DoorHandler handler = door.AddComponent<DoorHandler>();
        handler.doorText = sign;
        return handler;
    }

    /// <summary>The jambs and the wall over the opening; pictures only, nobody walks that high.</summary>
    private static void Frame(Kit kit, Transform walls, DoorPlan door, string name)
    {
        SceneObject frame = kit.World.CreateObject(name, walls);
        frame.Transform.LocalPosition = kit.Plan.CellCentre(door.Cell);
        frame.Transform.LocalRotation = MathX.Euler(0f, door.AlongX ? 0f : 90f, 0f);
        float gap = kit.DoorGap, wall = BuildingPlan.WallThickness;
        kit.Lintel("Lintel", frame.Transform, Vector3.Zero, alongX: true, gap, DoorHeight);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Box("Jamb", frame.Transform, new Vector3(side * ((gap / 2f) - 0.03f), DoorHeight / 2f, 0f), new Vector3(0.08f, DoorHeight, wall + 0.06f), kit.Colors.Trim);
        }

        kit.Box("DoorHead", frame.Transform, new Vector3(0f, DoorHeight - 0.04f, 0f), new Vector3(gap, 0.08f, wall + 0.06f), kit.Colors.Trim);
    }
}
