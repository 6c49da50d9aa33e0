/*
 * Drives the collect animations in a headless scene and checks their timing, positions and end
 * state. Each test gets a world of its own: Pickup lays out an item with an Effect and, if asked,
 * a player; Flight makes an item with a MoveWithCurveEffect and a listener; the barrel test builds
 * its scene inline. A test then starts the effect or lets the scene start it, advances the host by
 * frames or seconds, and reads back transforms, flags and recorded calls. Times are differences
 * between host.Now() or TimeWhen readings.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.Tests.world;

namespace Verdict.Game.Tests.pickups;

/// <summary>The collect effects: fly up and follow the player, fly up and glide to an end point, and pop in place.</summary>
public sealed class EffectTests
{
    private static readonly Vector3 s_playerAt = new(0f, 1f, 0f);
    /// <summary>
    /// Lies apart from the player, so nothing touches it until a test moves him.
    /// </summary>
    private static readonly Vector3 s_itemAt = new(4f, 0.5f, 2f);

    [Fact]
    public void An_item_rises_above_the_player_then_follows_him_and_goes_in_the_frame_after_it_has_shrunk_away()
    {
        using HeadlessHost host = Pickup(out Effect effect, out SceneObject player, itemScale: 0.1f);
        float started = host.Now();
        effect.catchEffect();

        float following = host.TimeWhen(() => effect.startFollow);
        // The rise lasts 0.4 s and ends 0.5 above the player, at y 1 + 0.5 = 1.5, with the scale
        // halved from 0.1 to 0.05.
        Assert.InRange(following - started, 0.4f - 1e-4f, 0.4f + 1e-4f);
        Assert.Equal(s_playerAt.Y + 0.5f, effect.Transform.Position.Y, 3);
        Assert.Equal(0.05f, effect.Transform.LocalScale.X, 4);

        // The player walks on; the item closes in on him while it shrinks.
        player.Transform.Position = new Vector3(-2f, 1f, 3f);
        float before = Vector3.Distance(effect.Transform.Position, player.Transform.Position);
        // Stops at the first frame with a scale under 0.021 while the item is still active, so the
        // single RunFrame further down has to be the one that hides it.
        while (effect.Transform.LocalScale.X >= 0.021f)
        {
            Assert.True(effect.SceneObject.ActiveSelf);
            host.RunFrame();
        }

        Assert.True(effect.SceneObject.ActiveSelf);
        // By the time it has shrunk, the item must have closed at least four fifths of the gap it
        // had when the player moved.
        Assert.True(Vector3.Distance(effect.Transform.Position, player.Transform.Position) < before * 0.2f);
        host.RunFrame();
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.False(Tweens.IsTweening(effect.SceneObject));
        // Counted from the start of following, not from the catch; the extra frame in the upper
        // bound allows for hiding coming one frame after the shrink.
        Assert.InRange(host.Now() - following, 0.5f, 0.7f + PropScene.Frame);
    }

    /// <summary>
    /// A scale of 0.005 is already below the 0.021 at which the first test sees the item about to
    /// go. If the size check ran during the rise, the item would vanish at once; it may act only
    /// after startFollow is set.
    /// </summary>
    [Fact]
    public void Before_following_begins_no_scale_hides_the_item()
    {
        using HeadlessHost host = Pickup(out Effect effect, out _, itemScale: 0.005f);
        effect.catchEffect();

        while (!effect.startFollow)
        {
            Assert.True(effect.SceneObject.ActiveSelf);
            host.RunFrame();
        }

        Assert.True(effect.SceneObject.ActiveSelf);
        Assert.True(host.RunUntil(() => !effect.SceneObject.ActiveSelf, 1f));
    }

    [Fact]
    public void The_player_touching_the_item_starts_the_effect_and_wiring_can_start_it_with_its_animation_stopped()
    {
        using HeadlessHost host = Pickup(out Effect effect, out SceneObject player, itemScale: 0.1f, trigger: true);
        // A full second with the player elsewhere shows that neither the scene nor the trigger box
        // starts the effect by itself.
        host.RunSeconds(1f);
        Assert.Equal(s_itemAt, effect.Transform.Position);

        Assert.False(effect.startFollow);
        player.Transform.Position = s_itemAt - new Vector3(0f, 0.5f, 0f);
        // The rise takes 0.4 s, so the 0.5 s limit leaves about 0.1 s for the contact to be
        // noticed.
        Assert.True(host.RunUntil(() => effect.startFollow, 0.5f));

        // Scene wiring: the item's own animation stops and a new set of tweens takes over.
        Animator anim = effect.anim;
        Assert.Same(effect.GetComponent<Animator>(), anim);
        // Called while the first set of tweens is already following, so this also covers a restart
        // in mid-effect: the item must still end up hidden.
        effect.PickupEffect();
        Assert.False(anim.Enabled);
        Assert.True(host.RunUntil(() => !effect.SceneObject.ActiveSelf, 2f));
    }

    [Fact]
    public void Without_a_player_the_item_rises_from_where_it_lies_and_shrinks_away_there()
    {
        using HeadlessHost host = Pickup(out Effect effect, out _, itemScale: 0.1f, player: false);
        effect.catchEffect();

        Assert.True(host.RunUntil(() => effect.startFollow, 1f));
        // With no player to measure from, the rise starts at the item's own height: 0.5 + 0.5 = 1.
        Assert.Equal(s_itemAt.Y + 0.5f, effect.Transform.Position.Y, 3);
        Assert.True(host.RunUntil(() => !effect.SceneObject.ActiveSelf, 1f));
        Assert.Equal(s_itemAt.X, effect.Transform.Position.X, 4);
    }

    [Fact]
    public void A_flight_shown_again_half_way_starts_over_and_reports_once_for_the_new_flight_only()
    {
        using HeadlessHost host = Flight(out MoveWithCurveEffect flight, out Calls calls);
        float start = host.Now();
        // Past the 0.4 s rise and short of the earliest landing at 0.4 + 1.2 = 1.6 s, so the item
        // is hidden in the middle of its glide.
        host.RunSeconds(0.6f);
        Assert.Empty(calls.Done);

        // Hidden while gliding and shown again: a fresh rise, not a landing at once.
        flight.SceneObject.SetActive(false);
        flight.SceneObject.SetActive(true);
        float again = host.Now();
        host.RunFrames(3);
        Assert.Empty(calls.Done);

        float landed = host.TimeWhen(() => calls.Done.Count > 0, 4f);
        // The time runs from the second showing. A flight that merely resumed would land too early
        // for the lower bound of 1.6 s.
        Assert.InRange(landed - again, 0.4f + 1.2f, 0.4f + 2f + PropScene.Frame);
        Assert.False(flight.SceneObject.ActiveSelf);
        // The abandoned flight would have landed 2.4 s after its start at the latest, so three
        // more seconds would expose a second report from it.
        host.RunSeconds(3f);
        Assert.Single(calls.Done);
        Assert.True(again - start > 0.5f);
    }

    [Fact]
    public void A_popping_prop_grows_rises_to_4_then_shrinks_to_nothing_and_stays_spinning()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject prop = world.CreateObject("Barrel");
            prop.Transform.Position = new Vector3(1f, 0f, 1f);
            prop.Transform.LocalScale = new Vector3(0.2f);
            prop.AddComponent<PropsEffect>();
        });
        SceneObject barrel = host.World.Find("Barrel")!;

        // It starts with the scene, in the first frame.
        host.RunFrame();
        float started = host.Now();
        host.RunSeconds(0.4f);
        Assert.Equal(4f, barrel.Transform.Position.Y, 3);
        Assert.True(barrel.Transform.LocalScale.X > 0.2f, "it grows on the way up");

        host.RunSeconds(0.7f);
        Assert.InRange(host.Now() - started, 1.1f - 1e-4f, 1.1f + 1e-4f);
        Assert.Equal(Vector3.Zero, barrel.Transform.LocalScale);
        // A scale of zero hides the prop without deactivating it, so a changing rotation is the
        // sign that it still runs.
        Quaternion spin = barrel.Transform.Rotation;
        host.RunFrames(5);
        Assert.True(barrel.IsAlive() && barrel.ActiveSelf);
        Assert.Equal(Vector3.Zero, barrel.Transform.LocalScale);
        Assert.NotEqual(spin, barrel.Transform.Rotation);
        Assert.Equal(1f, barrel.Transform.Position.X, 4);
    }

    /// <summary>
    /// Without a player, playerBody comes back null in spite of its type, so such a caller must
    /// discard it. One frame has already run on return.
    /// </summary>
    private static HeadlessHost Pickup(out Effect effect, out SceneObject playerBody, float itemScale, bool trigger = false, bool player = true)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            ReferenceManager refs = PropScene.Managers(world);
            if (player)
            {
                refs.playerData.gamePlayer = PropScene.Body(world, "Player", "Player", s_playerAt);
            }

            SceneObject item = trigger ? PropScene.TriggerBox(world, "Document", s_itemAt) : world.CreateObject("Document");
            item.Transform.Position = s_itemAt;
            item.Transform.LocalScale = new Vector3(itemScale);
            item.AddComponent<Animator>();
            item.AddComponent<Effect>();
        });
        // A lambda can't capture an out parameter, so the objects are looked up once the scene is
        // built.
        effect = host.World.FindFirstObjectOfType<Effect>()!;
        playerBody = host.World.Find("Player")!;
        host.RunFrame();
        return host;
    }

    private static HeadlessHost Flight(out MoveWithCurveEffect flight, out Calls calls)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject desk = world.CreateObject("Desk");
            desk.Transform.Position = new Vector3(3f, 2f, 1f);
            SceneObject item = world.CreateObject("Evidence");
            item.Transform.LocalScale = new Vector3(0.08f);
            MoveWithCurveEffect effect = item.AddComponent<MoveWithCurveEffect>();
            effect.endPos = desk;
            // The listener sits on an object of its own, so hiding the item leaves it active. It
            // is bound by method name, and nameof keeps that name right through a rename.
            effect.OnCompleteAction.Add(world.CreateObject("Wiring").AddComponent<Calls>(), nameof(Calls.Hit));
        });
        flight = host.World.FindFirstObjectOfType<MoveWithCurveEffect>()!;
        calls = host.World.FindFirstObjectOfType<Calls>()!;
        return host;
    }
}
