/*
 * Exercises the weapons, the wearable armour and the random swing pick by running small headless
 * scenes frame by frame. The weapon tests go through ThreeWeapons, which stores an "Equip" number
 * and swaps the player's weapon array while the yard is being built, then hands back the running
 * host and the same array. After that they compare which objects are active with the player data
 * reached through ReferenceManager.Instance, so the host has to be started before that data is
 * read. The armour and variant tests build their own prop scenes and depend on the timing of
 * flying balls and animator triggers.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;
using Verdict.Game.player;
using Verdict.Game.Tests.world;
using static Verdict.Game.Tests.player.CombatFixture;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>What the player carries and wears: the weapon shown, the armour model that wears out, and the random pick of a swing.</summary>
public sealed class PlayerGearTests
{
    /// <summary>
    /// "Equip" counts from zero, so 2 selects the last of the three weapons.
    /// </summary>
    [Fact]
    public void Equip_2_shows_the_third_weapon_only_and_the_swing_switches_its_collider()
    {
        using HeadlessHost host = ThreeWeapons(2, out SceneObject[] bats);

        Assert.Equal([false, false, true], Array.ConvertAll(bats, b => b.ActiveSelf));
        Assert.Same(bats[2], ReferenceManager.Instance!.playerData.playerBat);

        // The collider is on for only part of the swing, so the flag gathers its state over 60
        // frames with an or; a single look at the end could find it off again. The first weapon's
        // collider is checked on each of those frames, because even a brief switch-on there would
        // mean the wrong weapon strikes.
        bool thirdOn = false;
        host.Input.Tap(Key.F);
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            thirdOn |= bats[2].GetComponent<CapsuleCollider>()!.Enabled;
            Assert.False(bats[0].GetComponent<CapsuleCollider>()!.Enabled);
        }

        Assert.True(thirdOn);
    }

    [Fact]
    public void Choosing_another_weapon_in_the_store_swaps_the_model_in_his_hand()
    {
        using HeadlessHost host = ThreeWeapons(2, out SceneObject[] bats);

        // A stored number alone does not change the model here: the preference is written first,
        // then WeaponInit is called to apply it. The other order would apply the old choice.
        host.World.Preferences.SetInt("Equip", 1);
        host.Player().GetComponent<MyWeapon>()!.WeaponInit();
        Assert.Equal([false, true, false], Array.ConvertAll(bats, b => b.ActiveSelf));
        Assert.Same(bats[1], ReferenceManager.Instance!.playerData.playerBat);
    }

    /// <summary>
    /// With three weapons the valid numbers are 0 to 2. A stored 7 must neither throw nor leave his
    /// hand empty: weapon 0 is shown and the error names both the key and the bad value.
    /// </summary>
    [Fact]
    public void An_equip_beyond_his_weapons_shows_the_first_and_says_so_in_the_log()
    {
        using HeadlessHost host = ThreeWeapons(7, out SceneObject[] bats);

        Assert.Equal([true, false, false], Array.ConvertAll(bats, b => b.ActiveSelf));
        Assert.Contains(host.LogSink.Errors, e => e.Contains("\"Equip\" is 7", StringComparison.Ordinal));
    }

    [Fact]
    public void The_starting_bat_is_in_his_right_hand_tagged_as_a_weapon_with_its_hitting_capsule_off()
    {
        using HeadlessHost host = CombatFixture.Yard();
        ReferenceManager.PlayerData data = ReferenceManager.Instance!.playerData;
        SceneObject bat = data.bats[0];
        Assert.Same(bat, data.playerBat);
        Assert.True(bat.ActiveInHierarchy);
        Assert.All(data.bats[1..], other => Assert.False(other.ActiveSelf));
        Assert.Equal("weapon", bat.Tag);
        Transform hand = host.Player().GetComponentInChildren<HumanoidRig>()!.GetBone(HumanBone.RightHand)!;
        Assert.Same(hand, bat.Transform.Parent);
        Assert.False(host.BatCapsule().Enabled);
    }

    [Fact]
    public void The_armour_model_takes_its_power_in_bullets_and_comes_off_other_things_do_not_wear_it()
    {
        // Assigned inside the scene callback, which has run by the time Start returns, so the
        // checks below can use it.
        ArmerController armour = null!;
        using HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject model = world.CreateObject("Armour");
            model.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 3f);
            armour = model.AddComponent<ArmerController>();
            armour.PowerOfArmer = 2;

            // Three balls on their own lines, arriving one after another: a stone first, then two bullets.
            Ball(world, "Stone", "Untagged", new Vector3(-1f, 0f, -1f));
            // The box reaches 0.2 m towards the balls and each ball has a radius of 0.05 m, so
            // contact comes with the ball's centre at x = -0.25. At 10 m/s the stone gets there
            // after about 0.075 s, the first bullet after 0.175 s and the second after 0.275 s.
            // The check at 0.13 s falls between stone and bullet; moving a start point or changing
            // the speed means working that time out again.
            Ball(world, "Bullet1", "Bullet", new Vector3(-2f, 0f, 0f));
            Ball(world, "Bullet2", "Bullet", new Vector3(-3f, 0f, 1f));
        });

        // The stone has struck (it no longer flies on) before the first bullet arrives.
        host.RunSeconds(0.13f);
        // Proves the stone really hit, having started at 10 m/s. Without this, an untouched power
        // of 2 could just mean that it missed.
        Assert.True(host.World.Find("Stone")!.GetComponent<Rigidbody>()!.Velocity.X < 5f);
        Assert.Equal(2, armour.PowerOfArmer);

        Assert.True(host.RunUntil(() => armour.PowerOfArmer == 1, 1f));
        Assert.True(armour.SceneObject.ActiveSelf);
        Assert.True(host.RunUntil(() => armour.PowerOfArmer == 0, 1f));
        Assert.False(armour.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A bound of 1 leaves 0 as the only legal value, while 3 allows 0, 1 and 2. If the three are
    /// equally likely, the chance that 60 picks miss one of them is below one in ten billion, so
    /// the count at the end is not a matter of luck.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_random_variant_is_a_whole_number_below_its_bound_and_every_one_comes_up(int bound)
    {
        var machine = new StateMachine { RandNumLenght = bound, stateName = "Variant" };
        Animator animator = null!;
        using HeadlessHost host = PropScene.Start(world =>
        {
            // Starts at -1, outside the legal range, so a pick that never gets written fails the
            // range check instead of passing as 0.
            var controller = new AnimatorController("Variants").AddInt("Variant", -1).AddTrigger("Go");
            AnimatorLayer layer = controller.AddLayer("Base Layer");
            AnimatorState rest = layer.AddState("Rest", null);
            AnimatorState away = layer.AddState("Away", null);
            // The behaviour sits on Rest. Each "Go" leaves that state and the short exit time of
            // Away leads back to it, so every round gives the behaviour a fresh visit.
            rest.AddBehaviour(machine);
            rest.AddTransition(away, 0f).WhenTriggered("Go");
            away.AddTransition(rest, 0f).AfterExitTime(0.01f);
            animator = world.CreateObject("Figure").AddComponent<Animator>();
            animator.Controller = controller;
        });

        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            animator.SetTrigger("Go");
            host.RunFrames(2);
            int value = animator.GetInteger("Variant");
            Assert.InRange(value, 0, bound - 1);
            seen.Add(value);
        }

        Assert.Equal(bound, seen.Count);
    }

    /// <summary>
    /// No input is given: the guard standing 0.8 m away is what sets him swinging. Both swings
    /// share the "Attack" tag, so the full state name tells them apart. The loop ends as soon as
    /// both have been seen, and 600 frames is only the upper limit.
    /// </summary>
    [Fact]
    public void He_swings_forehand_and_backhand_at_random()
    {
        using HeadlessHost host = CombatFixture.Yard(extra: world => StandInGuard(world, new Vector3(0.8f, 0f, 0f)));
        var swings = new HashSet<string>();
        for (int i = 0; i < 600 && swings.Count < 2; i++)
        {
            host.RunFrame();
            AnimatorStateInfo state = host.Animator().GetCurrentStateInfo(0);
            if (state.IsTag("Attack"))
            {
                swings.Add(state.FullName!);
            }
        }

        Assert.Equal(["Base Layer.Attack", "Base Layer.Attack2"], swings.Order());
    }

    /// <summary>The yard's player with two more weapons in his hand besides the bat, and "Equip" stored as given.</summary>
    private static HeadlessHost ThreeWeapons(int equip, out SceneObject[] bats)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Equip", equip);
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // copied to bats once the yard is up.
        SceneObject[] all = [];
        HeadlessHost host = CombatFixture.Yard(prefs: prefs, extra: world =>
        {
            ReferenceManager refs = world.Find("Managers")!.GetComponent<ReferenceManager>()!;
            Transform hand = refs.playerData.bats[0].Transform.Parent!;
            all = [refs.playerData.bats[0], Weapon(world, "Pipe", hand), Weapon(world, "Crowbar", hand)];
            refs.playerData.bats = all;
        });
        bats = all;
        return host;
    }

    /// <summary>
    /// The capsule starts switched off, so a test that later finds it on knows that the swing did
    /// it.
    /// </summary>
    private static SceneObject Weapon(World world, string name, Transform hand)
    {
        SceneObject weapon = world.CreateObject(name, hand);
        weapon.Tag = "weapon";
        CapsuleCollider capsule = weapon.AddComponent<CapsuleCollider>();
        capsule.Height = 0.8f;
        capsule.Radius = 0.05f;
        capsule.IsTrigger = true;
        capsule.Enabled = false;
        return weapon;
    }

    /// <summary>
    /// Without gravity the ball keeps to a straight line along +X, which makes its arrival time
    /// simply distance divided by 10 m/s.
    /// </summary>
    private static void Ball(World world, string name, string tag, Vector3 at)
    {
        SceneObject ball = world.CreateObject(name);
        ball.Tag = tag;
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>().Radius = 0.05f;
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.Mass = 0.01f;
        body.UseGravity = false;
        body.Velocity = new Vector3(10f, 0f, 0f);
    }
}
