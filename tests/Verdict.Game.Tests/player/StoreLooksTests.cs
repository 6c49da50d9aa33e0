/*
 * Checks the store's goods twice over: as objects fitted to the player in the combat yard, and as
 * the pictures and names on the cards. The yard tests read the weapon and armour arrays from
 * ReferenceManager.Instance once the host is running, then compare parents, active flags and
 * colliders with the bones of his rig. The card test needs no scene and calls StoreLooks directly.
 * The bandage effect is built alone in a prop scene, where it is shown twice and must hide itself
 * each time.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.store;
using Verdict.Game.flow;
using Verdict.Game.player;
using Verdict.Game.Tests.world;
using static Verdict.Game.Tests.player.CombatFixture;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>What the store sells, on the agent: the weapons in his hand, the armours on his body, their pictures and the bandage's burst.</summary>
public sealed class StoreLooksTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_equipped_weapon_alone_is_in_his_right_hand_and_the_swing_strikes_with_it(int equip)
    {
        // The preference is stored before the yard is built, so the player starts with this weapon
        // and no later swap is involved.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Equip", equip);
        WeaponContacts guard = null!;
        using HeadlessHost host = CombatFixture.Yard(prefs: prefs, extra: world => guard = StandInGuard(world, new Vector3(0.8f, 0f, 0f)));
        ReferenceManager.PlayerData data = ReferenceManager.Instance!.playerData;
        Transform hand = host.Player().GetComponentInChildren<HumanoidRig>()!.GetBone(HumanBone.RightHand)!;

        Assert.Equal(StoreLooks.WeaponCount, data.bats.Length);
        Assert.Same(data.bats[equip], data.playerBat);
        for (int i = 0; i < data.bats.Length; i++)
        {
            SceneObject weapon = data.bats[i];
            Assert.Equal(i == equip, weapon.ActiveSelf);
            Assert.Equal("weapon", weapon.Tag);
            Assert.Same(hand, weapon.Transform.Parent);
            CapsuleCollider capsule = weapon.GetComponent<CapsuleCollider>()!;
            Assert.True(capsule.IsTrigger);
        }

        // The guard in front starts the swing by himself; only the weapon in hand switches on and strikes.
        for (int frame = 0; frame < 180 && guard.Count == 0; frame++)
        {
            host.RunFrame();
            for (int i = 0; i < data.bats.Length; i++)
            {
                // Reads as "if this is not the equipped weapon, its capsule is off". The equipped
                // one may be on or off, depending on the moment in the swing.
                Assert.True(i == equip || !data.bats[i].GetComponent<CapsuleCollider>()!.Enabled);
            }
        }

        // One swing may enter the guard more than once with the same capsule, so repeats are
        // dropped before asking for exactly one striker.
        Collider struck = Assert.Single(guard.Entered.Distinct());
        Assert.Same(data.bats[equip], struck.SceneObject);
        Assert.True(host.RunUntil(() => !data.bats[equip].GetComponent<CapsuleCollider>()!.Enabled, 2f), "the swing never switched the capsule off");
    }

    [Fact]
    public void Each_weapons_capsule_runs_from_the_fist_to_the_end_of_its_model()
    {
        using HeadlessHost host = CombatFixture.Yard();
        SceneObject[] weapons = ReferenceManager.Instance!.playerData.bats;
        var lengths = new HashSet<float>();
        foreach (SceneObject weapon in weapons)
        {
            CapsuleCollider capsule = weapon.GetComponent<CapsuleCollider>()!;
            Assert.False(capsule.Enabled);
            // A weapon hangs from the fist along its own negative Y, so the capsule's lower end is
            // its centre minus half its height.
            float bottom = capsule.Center.Y - (capsule.Height / 2f);
            // Starts at the fist, y = 0, so parts lying wholly above it cannot raise the result.
            float lowest = 0f;
            foreach (MeshRenderer part in weapon.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                Transform t = part.Transform;
                // A cylinder or capsule at scale 1 reaches 1 up and down, other shapes 0.5. A
                // cylinder at y = -0.4 with Y scale 0.3 thus ends at -0.7. The sum uses only local
                // position and Y scale, so it holds for parts that are direct, unrotated children
                // of the weapon; a nested or tilted part would need its whole transform.
                lowest = MathF.Min(lowest, t.LocalPosition.Y - (HalfHeight(part.Shape) * t.LocalScale.Y));
            }

            Assert.InRange(bottom - lowest, -0.05f, 0.05f);
            lengths.Add(capsule.Height);
        }

        // The set drops equal values, so a full count means that no two weapons share a capsule
        // height.
        Assert.Equal(weapons.Length, lengths.Count);
    }

    /// <summary>
    /// An armour is more than the object on the chest: its pieces list also holds objects on other
    /// bones, such as the spine. Those are not below the armour object, so hiding it does not hide
    /// them through the hierarchy, and their flags and colliders need checks of their own.
    /// </summary>
    [Fact]
    public void The_armours_hang_from_his_bones_hidden_and_carry_no_collider()
    {
        using HeadlessHost host = CombatFixture.Yard();
        SceneObject[] armours = ReferenceManager.Instance!.playerData.armours;
        HumanoidRig rig = host.Player().GetComponentInChildren<HumanoidRig>()!;
        Assert.Equal(StoreLooks.ArmourCount, armours.Length);
        foreach (SceneObject armour in armours)
        {
            Assert.Same(rig.GetBone(HumanBone.Chest), armour.Transform.Parent);
            Assert.False(armour.ActiveSelf);
            Assert.Empty(armour.GetComponentsInChildren<Collider>(includeInactive: true));
            SceneObject[] pieces = armour.GetComponent<ArmourPieces>()!.pieces;
            Assert.All(pieces, p => Assert.False(p.ActiveSelf));
            Assert.All(pieces, p => Assert.Empty(p.GetComponentsInChildren<Collider>(includeInactive: true)));
            Assert.Contains(pieces, p => p.Transform.Parent == rig.GetBone(HumanBone.Spine));
        }

        // The heavy plate's helmet turns with his head.
        Assert.Contains(armours[2].GetComponent<ArmourPieces>()!.pieces, p => p.Transform.Parent == rig.GetBone(HumanBone.Head));
    }

    [Fact]
    public void Putting_an_armour_on_shows_all_of_it_and_taking_it_off_hides_all_of_it()
    {
        using HeadlessHost host = CombatFixture.Yard();
        // The armour at index 2 has a piece on the head as well as on the spine, so switching it
        // shows whether the change reaches pieces outside its own hierarchy. ActiveInHierarchy is
        // read because a piece counts as shown only when its parents are active too.
        SceneObject plate = ReferenceManager.Instance!.playerData.armours[2];
        SceneObject[] pieces = plate.GetComponent<ArmourPieces>()!.pieces;

        plate.SetActive(true);
        host.RunFrame();
        Assert.All(pieces, p => Assert.True(p.ActiveInHierarchy));
        Assert.All(plate.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.SceneObject.ActiveInHierarchy));

        plate.SetActive(false);
        host.RunFrame();
        Assert.All(pieces, p => Assert.False(p.ActiveInHierarchy));
    }

    [Fact]
    public void Every_card_has_its_own_picture_and_its_own_name()
    {
        // Weapons, armours and the bandage go into the same two lists, so a clash between kinds is
        // caught as well as one within a kind.
        var sprites = new List<Sprite>();
        var names = new List<string>();
        for (int i = 0; i < StoreLooks.WeaponCount; i++)
        {
            sprites.Add(StoreLooks.WeaponPicture(i));
            names.Add(StoreLooks.WeaponName(i));
        }

        for (int i = 0; i < StoreLooks.ArmourCount; i++)
        {
            sprites.Add(StoreLooks.ArmourPicture(i));
            names.Add(StoreLooks.ArmourName(i));
        }

        sprites.Add(StoreLooks.BandagePicture);
        names.Add(StoreLooks.BandageName);

        Assert.Equal(names.Count, names.Distinct().Count());
        for (int i = 0; i < sprites.Count; i++)
        {
            Color[] pixels = sprites[i].Texture.Pixels;
            Assert.Equal((StorePictures.Size, StorePictures.Size), (sprites[i].Texture.Width, sprites[i].Texture.Height));
            int painted = pixels.Count(p => p.A > 0.5f);
            // Between a tenth and nine tenths of the pixels must be mostly opaque: of 1000 pixels,
            // 100 to 900. This rules out a blank picture and one filled to its edges.
            Assert.InRange(painted, pixels.Length / 10, pixels.Length * 9 / 10);
            // Each picture is compared only with those before it, which covers every pair once.
            // The pixels are compared as well as the texture objects, since two separate textures
            // could still hold the same image.
            for (int j = 0; j < i; j++)
            {
                Assert.NotSame(sprites[j].Texture, sprites[i].Texture);
                Assert.NotEqual(sprites[j].Texture.Pixels, pixels);
            }
        }

        // The first index past the end and the last one before the start must both throw, so a
        // wrong index cannot pass for some other article.
        Assert.Throws<ArgumentOutOfRangeException>(() => StoreLooks.WeaponPicture(StoreLooks.WeaponCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => StoreLooks.ArmourName(-1));
    }

    [Fact]
    public void The_bandage_bursts_green_on_him_each_time_it_is_shown_and_allocates_nothing_as_it_plays()
    {
        SceneObject effect = null!;
        using HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject agent = world.CreateObject("Agent");
            effect = StoreLooks.BandageEffect(world, agent.Transform);
        });
        ParticleBurst burst = effect.GetComponent<ParticleBurst>()!;
        host.RunFrames(5);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(0, burst.AliveCount);

        // The second round shows that a burst which has hidden itself can be played again. It is
        // also the one measured for allocations, so that one-time work from the first showing does
        // not count.
        for (int time = 0; time < 2; time++)
        {
            effect.SetActive(true);
            host.RunFrame();
            Assert.True(burst.AliveCount > 0);
            Assert.True(burst.StartColor.G > burst.StartColor.R && burst.StartColor.G > burst.StartColor.B);
            if (time == 1)
            {
                // Four stretches of five frames are measured and one may be noisy, because
                // something other than the burst can allocate in the meantime.
                int quiet = Allocations.QuietStretches(4, () => host.RunFrames(5));
                Assert.True(quiet >= 3, $"only {quiet} of 4 stretches of the burst allocated nothing");
            }

            Assert.True(host.RunUntil(() => !effect.ActiveSelf, StoreLooks.BandageBurstSeconds + 0.5f), "the burst never hid itself");
        }
    }

    /// <summary>Half the height of a primitive of scale 1, along its Y.</summary>
    private static float HalfHeight(PrimitiveShape shape) =>
        shape is PrimitiveShape.Cylinder or PrimitiveShape.Capsule ? 1f : 0.5f;
}
