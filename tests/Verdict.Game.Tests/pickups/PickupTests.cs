/*
 * Checks the rules for taking a key by moving a body onto a trigger box and reading the outcome.
 * Level builds the scene with the managers, one body, an optional carried-key marker and one or
 * two pickups; WalkInto and Leave then move the body and run frames so that the contact is
 * noticed. The outcome shows in three places: GameManager's isPlayerHasKey, the marker's active
 * state, and whether the pickup is still alive.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.Tests.world;

namespace Verdict.Game.Tests.pickups;

/// <summary>The door key lying in a building: who takes it, when, and what taking it does.</summary>
public sealed class PickupTests
{
    private static readonly Vector3 s_keyAt = new(3f, 0.5f, 0f);
    /// <summary>
    /// Far enough from the key that the body touches nothing when the scene starts or after Leave.
    /// </summary>
    private static readonly Vector3 s_away = new(-10f, 0f, 0f);

    [Fact]
    public void The_player_takes_a_key_the_flag_is_set_the_carried_key_shows_and_the_pickup_goes()
    {
        using HeadlessHost host = Level(PickableItems.key, "Player", out SceneObject pickup);
        SceneObject carried = ReferenceManager.Instance!.playerData.pickedKeyObject;
        Assert.False(carried.ActiveSelf);

        WalkInto(host);

        Assert.True(GameManager.Instance!.isPlayerHasKey);
        Assert.True(carried.ActiveSelf);
        // Taking the key destroys the pickup; hiding it would leave it alive and fail here.
        Assert.False(pickup.IsAlive());
    }

    /// <summary>
    /// Each case breaks one condition, the tag or the kind, and keeps the other valid. Walking in
    /// twice shows that a refused contact doesn't count towards a later one.
    /// </summary>
    [Theory]
    [InlineData(PickableItems.key, "Enemy")]
    [InlineData(PickableItems.key, "Untagged")]
    [InlineData(PickableItems.other, "Player")]
    public void A_guard_a_loose_body_or_a_pickup_of_another_kind_takes_nothing(PickableItems kind, string tag)
    {
        using HeadlessHost host = Level(kind, tag, out SceneObject pickup);

        WalkInto(host);
        Leave(host);
        WalkInto(host);

        Assert.False(GameManager.Instance!.isPlayerHasKey);
        Assert.False(ReferenceManager.Instance!.playerData.pickedKeyObject.ActiveSelf);
        Assert.True(pickup.IsAlive());
    }

    [Fact]
    public void A_second_key_stays_while_one_is_carried_and_can_be_taken_once_that_one_opened_its_door()
    {
        using HeadlessHost host = Level(PickableItems.key, "Player", out SceneObject pickup);
        GameManager game = GameManager.Instance!;
        SceneObject carried = ReferenceManager.Instance!.playerData.pickedKeyObject;
        // The carried state is set by hand, flag and marker together, so the test needs no other
        // pickup to reach it.
        game.isPlayerHasKey = true;
        carried.SetActive(true);

        WalkInto(host);
        Assert.True(pickup.IsAlive());

        // The carried key is used up at a locked door.
        Leave(host);
        // Cleared while the body is away, so the next WalkInto is a new contact with the flag
        // already down.
        game.isPlayerHasKey = false;
        carried.SetActive(false);

        WalkInto(host);
        Assert.False(pickup.IsAlive());
        Assert.True(game.isPlayerHasKey);
        Assert.True(carried.ActiveSelf);
    }

    [Fact]
    public void A_key_is_taken_once_even_with_the_player_standing_on_it()
    {
        using HeadlessHost host = Level(PickableItems.key, "Player", out _, secondKey: true);
        GameManager game = GameManager.Instance!;

        // Both keys lie on the same spot: the first taken sets the flag, the other stays.
        WalkInto(host);

        Assert.True(game.isPlayerHasKey);
        var keys = new List<PickupObject>();
        host.World.FindObjectsOfType(keys);
        // Two left would mean nothing was taken, none left that both contacts were accepted.
        Assert.Single(keys);
    }

    /// <summary>
    /// Here pickedKeyObject is never assigned, so the pickup has to set the flag and remove itself
    /// without a marker to show.
    /// </summary>
    [Fact]
    public void A_scene_without_a_carried_key_marker_still_takes_the_key()
    {
        using HeadlessHost host = Level(PickableItems.key, "Player", out SceneObject pickup, marker: false);

        WalkInto(host);

        Assert.True(GameManager.Instance!.isPlayerHasKey);
        Assert.False(pickup.IsAlive());
    }

    private static void WalkInto(HeadlessHost host)
    {
        // The key's centre is at y 0.5, so subtracting 0.5 puts the body's origin at y 0, directly
        // beneath it. The move is a jump, and the frames after it give the physics time to report
        // the overlap.
        host.World.Find("Body")!.Transform.Position = s_keyAt - new Vector3(0f, 0.5f, 0f);
        host.RunFrames(3);
    }

    private static void Leave(HeadlessHost host)
    {
        host.World.Find("Body")!.Transform.Position = s_away;
        host.RunFrames(3);
    }

    private static HeadlessHost Level(PickableItems kind, string tag, out SceneObject pickup, bool marker = true, bool secondKey = false)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            ReferenceManager refs = PropScene.Managers(world);
            SceneObject body = PropScene.Body(world, "Body", tag, s_away);
            // Assigned whatever the tag, so in the guard and loose-body cases the tag is what
            // tells the body from a player.
            refs.playerData.gamePlayer = body;
            if (marker)
            {
                // A child of the body that starts inactive, so an active marker can only come from
                // a pickup or from the test itself.
                SceneObject carried = world.CreateObject("PickedKey", body.Transform);
                carried.SetActive(false);
                refs.playerData.pickedKeyObject = carried;
            }

            for (int i = 0; i < (secondKey ? 2 : 1); i++)
            {
                PropScene.TriggerBox(world, "Key" + i, s_keyAt).AddComponent<PickupObject>().pickable = kind;
            }
        });
        // With two keys this is the first one made; either may be the one taken, so the two-key
        // test counts survivors instead.
        pickup = host.World.Find("Key0")!;
        host.RunFrames(2);
        return host;
    }
}
