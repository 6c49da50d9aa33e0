/*
 * Checks the guard that GuardBuilder assembles and the objects that EnemyTemplates supplies:
 * vision cone, bullet, drops, exclamation mark, noise ring and blood. Each test starts a small
 * scene, builds a guard or instantiates a template, then runs the host for a set time and looks at
 * the state reached. Several tests sample just before and just after a lifetime ends, so the order
 * and length of the runs matter. ShotProbe, at the end, takes the place of the guard's BulletEvent
 * so that a test can record where each shot of the animation is aimed.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.enemies;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.Tests.world;

namespace Verdict.Game.Tests.enemies;

/// <summary>The guard as built, and the templates the guards create as they play.</summary>
public sealed class GuardTemplateTests
{
    [Fact]
    public void A_guard_has_his_eye_his_animated_ragdoll_figure_and_the_part_hidden_at_death_at_the_fixed_child_indices()
    {
        SceneObject? guard = null;
        SceneObject[] route = [];
        using HeadlessHost host = PropScene.Start(world =>
        {
            ConeFixture.Floor(world);
            route = [world.CreateObject("P0"), world.CreateObject("P1")];
            guard = GuardBuilder.Build(world, null, "Guard0", new Vector3(1f, 0f, 2f), MathX.Euler(0f, 90f, 0f), route, EnemyPatrolType.Loop, isEvidence: true);
        });
        // Lets the components wake and settle, so the checks below see a guard in play and not
        // just the builder's result.
        host.RunFrames(3);
        SceneObject root = guard!;
        EnemyTemplates templates = EnemyTemplates.Of(host.World);

        Assert.Equal(GuardBuilder.GuardTag, root.Tag);
        Assert.Equal(GuardBuilder.GuardLayer, root.Layer);
        Rigidbody body = root.GetComponent<Rigidbody>()!;
        // Physics moves the body, while the frozen rotation keeps the capsule from toppling.
        Assert.False(body.IsKinematic);
        Assert.True(body.FreezeRotation);
        Assert.True(root.GetComponent<CapsuleCollider>()!.Enabled);

        // Child 0: the eye, at eye height, the vision's eye.
        Transform eye = root.Transform.GetChild(GuardBuilder.EyeChild);
        EnemyVision vision = root.GetComponent<EnemyVision>()!;
        // The child index and the reference must lead to the same transform; moving the eye among
        // the children breaks one without the other.
        Assert.Same(eye, vision.eye);
        Assert.Equal(GuardBuilder.EyeHeight, eye.LocalPosition.Y, 4);
        Assert.Same(templates.VisionCone, vision.vision_prefab);

        // Child 1: the figure, animated without root motion, its bones the ragdoll, still while he lives.
        SceneObject model = root.Transform.GetChild(GuardBuilder.ModelChild).SceneObject;
        Animator animator = model.GetComponent<Animator>()!;
        // A search from the root must find the figure's animator, so no other may come before it
        // in the hierarchy.
        Assert.Same(animator, root.GetComponentInChildren<Animator>());
        Assert.False(animator.ApplyRootMotion);
        Assert.NotNull(model.GetComponent<BulletEvent>());
        Rigidbody[] bones = model.GetComponentsInChildren<Rigidbody>();
        Assert.True(bones.Length >= 9, $"{bones.Length} ragdoll bodies");
        foreach (Rigidbody bone in bones)
        {
            // Kinematic bones follow the animation; dynamic ones would fall away from the figure
            // while he still walks.
            Assert.True(bone.IsKinematic, bone.Name);
            Assert.Equal(GuardBuilder.GuardLayer, bone.SceneObject.Layer);
            Assert.Equal(GuardBuilder.GuardTag, bone.SceneObject.Tag);
        }

        Collider[] boneColliders = model.GetComponentsInChildren<Collider>(includeInactive: true);
        // One collider for each ragdoll body.
        Assert.Equal(bones.Length, boneColliders.Length);
        // Off while he lives, which leaves the root's capsule as his solid shape.
        Assert.All(boneColliders, c => Assert.False(c.Enabled));

        // Child 2: seen on the floor while he lives, hidden when he dies.
        SceneObject mark = root.Transform.GetChild(GuardBuilder.HiddenAtDeathChild).SceneObject;
        Assert.NotNull(mark.GetComponent<MeshRenderer>());
        // Without a body of its own, the mark stays out of the ragdoll.
        Assert.Null(mark.GetComponentInChildren<Rigidbody>());

        // The gun in his hand, its muzzle, flash, sound and bullet.
        FireHandler gun = root.GetComponent<FireHandler>()!;
        // The firing point hangs from the root and not from the hand, so the aim does not swing
        // with the arm; the flash, next, does belong to the animated figure.
        Assert.Same(root.Transform, gun.firePoint!.Transform.Parent);
        Assert.True(gun.muzzleFlash!.Transform.IsChildOf(model.Transform), "the flash is not at the gun in his hand");
        Assert.Same(templates.Laser, gun.laser);
        // The limit is 1 / 0.8 = 1.25 shots a second. At a rate of 1 the gun would need a full
        // second between shots and miss events that come 0.8 s apart.
        Assert.True(gun.fireRate > 1f / 0.8f, "slower than the shooting clip: every other shot would be dry");
        Assert.Equal(SoundBank.Shot, root.GetComponent<AudioSource>()!.Clip!.Name);

        Enemy enemy = root.GetComponent<Enemy>()!;
        // The very array passed to the builder, not a copy: a later change to it would show in the
        // guard's route.
        Assert.Same(route, enemy.patrol_path);
        Assert.Equal(EnemyPatrolType.Loop, enemy.type);
        Assert.True(enemy.use_pathfind);
        // A bullet in flight must not count as an obstacle to him.
        Assert.False(LayerMask.Contains(enemy.obstacle_mask, EnemyTemplates.BulletLayer));
        NavMeshAgent agent = root.GetComponent<NavMeshAgent>()!;
        Assert.Equal(GuardBuilder.BodyRadius, agent.Radius);
        // Agent and guard each hold a speed, and the two must agree.
        Assert.Equal(enemy.move_speed, agent.Speed);
        EnemyDemo reactions = root.GetComponent<EnemyDemo>()!;
        Assert.True(reactions.IsEvidence);
        Assert.Same(templates.Exclamation, reactions.exclama_prefab);
        Assert.NotNull(root.GetComponent<AIHealthManager>());
    }

    [Fact]
    public void At_each_shot_of_his_shooting_clip_his_aim_finds_the_player_standing_before_him_and_the_flash_is_at_his_gun()
    {
        SceneObject? guard = null, player = null;
        using HeadlessHost host = PropScene.Start(world =>
        {
            ConeFixture.Floor(world);
            guard = GuardBuilder.Build(world, null, "Guard0", Vector3.Zero, MathX.Euler(0f, 30f, 0f), [], EnemyPatrolType.Rewind, isEvidence: false);
            // The offset is turned by the guard's own 30 degrees, which puts the player at about
            // (3, 0, 5.2), 6 m straight ahead of him.
            player = PropScene.Body(world, "Player", "Player", Vector3.Transform(new Vector3(0f, 0f, 6f), MathX.Euler(0f, 30f, 0f)));
        });
        SceneObject model = guard!.Transform.GetChild(GuardBuilder.ModelChild).SceneObject;
        FireHandler gun = guard.GetComponent<FireHandler>()!;

        // The relay forwards to the gun; a probe in its place casts the gun's aiming ray at each shot.
        host.World.Destroy(model.GetComponent<BulletEvent>()!);
        // His reactions would clear the animator's "Shoot" every frame he is not in the shoot state.
        guard.GetComponent<EnemyDemo>()!.Enabled = false;
        // A frame between removing the relay and adding the probe, so that the relay is gone
        // before the first shot event.
        host.RunFrame();
        ShotProbe probe = model.AddComponent<ShotProbe>();
        probe.gun = gun;
        // Set directly, as nothing else in this test makes him shoot.
        model.GetComponent<Animator>()!.SetBool("Shoot", true);
        host.RunSeconds(2f);

        // Events 0.8 s apart give two or three shots in 2 s, depending on when the first one
        // falls.
        Assert.InRange(probe.aimedAt.Count, 2, 3);
        Assert.All(probe.aimedAt, hit => Assert.Same(player, hit));
        // The hand is read after the run but the flash at each shot, so the half metre also has to
        // cover the arm's movement in between.
        Assert.All(probe.flashAt, at => Assert.True(Vector3.Distance(at, model.GetComponent<HumanoidRig>()!.GetBone(HumanBone.RightHand)!.Position) < 0.5f));
        // In the guard's own space, where Z is the distance in front of him whatever his yaw.
        Vector3 muzzle = guard.Transform.InverseTransformPoint(gun.firePoint!.Transform.Position);
        Assert.True(muzzle.Z > GuardBuilder.BodyRadius + 0.1f, $"the bullets leave from inside him, at {muzzle}");
    }

    [Fact]
    public void The_vision_prefab_draws_two_translucent_unlit_bands_cut_by_the_sight_blocking_layers()
    {
        using HeadlessHost host = PropScene.Start(ConeFixture.Floor);
        VisionCone cone = host.World.Instantiate(EnemyTemplates.Of(host.World).VisionCone).GetComponent<VisionCone>()!;

        Assert.True(cone.show_two_levels);
        // The whole mask is compared: an extra layer fails as surely as a missing one.
        Assert.Equal(LayerMask.Of(9, 10, 14), cone.obstacle_mask);
        foreach (Material m in (Material[])[cone.cone_material!, cone.cone_far_material!])
        {
            Assert.True(m.IsTranslucent && m.Unlit, m.Name);
        }

        // The near band is the more opaque of the two.
        Assert.True(cone.cone_material!.Color.A > cone.cone_far_material!.Color.A);
        Assert.NotNull(cone.render_far);
        Assert.Equal("FarCone", cone.render_far!.Name);
    }

    [Fact]
    public void Bullets_fly_through_guards_and_strike_the_player_with_a_glowing_tracer()
    {
        SceneObject? guard = null, player = null;
        using HeadlessHost host = PropScene.Start(world =>
        {
            ConeFixture.Floor(world);
            guard = GuardBuilder.Build(world, null, "Guard0", new Vector3(0f, 0f, 2f), Quaternion.Identity, [], EnemyPatrolType.Rewind, isEvidence: false);
            player = PropScene.Body(world, "Player", "Player", new Vector3(0f, 0f, 5f));
        });
        host.RunFrame();
        // Starts at z = 0 and chest height, with the guard at z = 2 squarely between it and the
        // player at z = 5.
        SceneObject laser = host.World.Instantiate(EnemyTemplates.Of(host.World).Laser, new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        Bullet bullet = laser.GetComponent<Bullet>()!;
        Assert.Equal("Bullet", laser.Tag);
        Assert.Equal(("Player", EnemyTemplates.BulletLifetime, EnemyTemplates.BulletDamage), (bullet.TargetTag, bullet.waitingTimeToDestroyBullet, bullet.bulletDamage));
        // At least one part must be unlit and opaque, which makes the tracer look bright whatever
        // the scene's light.
        Assert.Contains(laser.GetComponentsInChildren<MeshRenderer>(), r => r.Material is { } m && m.Unlit && !m.IsTranslucent);

        // The gun's push of 500 N over one step.
        Rigidbody body = laser.GetComponent<Rigidbody>()!;
        Assert.False(body.UseGravity);
        // The force acts for a single step; with gravity off, the bullet then flies level.
        body.AddForce(new Vector3(0f, 0f, 500f));
        host.RunSeconds(0.5f);

        // Through the guard at z = 2, stopped by the player's capsule at z = 5.
        Assert.InRange(laser.Transform.Position.Z, 3f, 5f);
        // The pass through the guard comes from this layer pair being ignored, so a guard moved to
        // another layer would stop bullets. The player's layer must stay out of that rule.
        Assert.True(host.World.Physics.GetIgnoreLayerCollision(EnemyTemplates.BulletLayer, GuardBuilder.GuardLayer));
        Assert.False(host.World.Physics.GetIgnoreLayerCollision(EnemyTemplates.BulletLayer, player!.Layer));
        Assert.True(guard!.IsAlive());
    }

    /// <summary>
    /// Template name, and whether the picture comes from the evidence set.
    /// </summary>
    public static TheoryData<string, bool> Drops => new() { { EnemyTemplates.DocumentName, false }, { EnemyTemplates.EvidenceName, true } };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_shows_its_picture_for_a_moment_then_flies_to_the_player_and_goes(string name, bool evidence)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.documentSpriteNum, 2);
        SceneObject? player = null;
        using HeadlessHost host = PropScene.Start(
            world =>
            {
                ReferenceManager refs = PropScene.Managers(world);
                player = PropScene.Body(world, "Player", "Player", new Vector3(3f, 0f, 0f));
                refs.playerData.gamePlayer = player;
            },
            prefs);
        ObjectTemplate? template = Resources(host, name);
        Assert.NotNull(template);
        SceneObject drop = host.World.Instantiate(template, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        Sprite expected = evidence ? GamePictures.Shared.Evidence(2) : GamePictures.Shared.Document(2);
        Assert.Contains(drop.GetComponentsInChildren<SpriteRenderer>(), s => s.Sprite == expected && s.Billboard);
        // Size is in the drop's local units, so it is multiplied by the drop's scale to give the
        // height in the world. The index takes the last sprite renderer, so the order of the
        // drop's children matters.
        float seen = (drop.GetComponentsInChildren<SpriteRenderer>()[^1].Size.Y * drop.Transform.LocalScale.Y);
        Assert.Equal(EnemyTemplates.DropHeight, seen, 3);

        host.RunSeconds(0.5f);
        Effect effect = drop.GetComponent<Effect>()!;
        // Half a second in, the drop must still be lying there.
        Assert.False(Tweens.IsTweening(drop), "the drop flew off before it could be seen");
        host.RunSeconds(0.5f);
        // At one second it has left: either the tween is running or it is over and the following
        // has begun.
        Assert.True(Tweens.IsTweening(drop) || effect.startFollow);
        // The drop ends switched off, not destroyed, so its position can still be read below.
        Assert.True(host.RunUntil(() => !drop.ActiveSelf, 2f), "the drop never finished its collect effect");
        // It began about 3.04 m from the player, so under 2.5 m shows that it really moved towards
        // him.
        Assert.True(Vector3.Distance(drop.Transform.Position, player!.Transform.Position) < 2.5f);
    }

    [Fact]
    public void The_exclamation_mark_faces_the_camera_over_the_guard_and_goes_after_its_lifetime()
    {
        SceneObject? camera = null;
        using HeadlessHost host = PropScene.Start(world =>
        {
            ReferenceManager refs = PropScene.Managers(world);
            camera = world.CreateObject("PlayerCamera");
            camera.Transform.Position = new Vector3(-4f, 6f, 0f);
            refs.playerData.playerCamera = camera;
        });
        SceneObject mark = host.World.Instantiate(EnemyTemplates.Of(host.World).Exclamation, new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        Assert.Equal(EnemyTemplates.ExclamationSeconds, mark.GetComponent<SpawnFX>()!.lifetime);
        host.RunFrames(2);

        // From (0, 1.5, 0) to the camera this is about (-0.66, 0.75, 0), so the mark has to tilt
        // as well as turn.
        Vector3 toCamera = Vector3.Normalize(camera!.Transform.Position - mark.Transform.Position);
        Assert.True(Vector3.Dot(mark.Transform.Forward, toCamera) > 0.999f);
        Transform sign = mark.GetComponentInChildren<SpriteRenderer>()!.Transform;
        // Over his head as the camera sees it: raised across the line of sight.
        Vector3 raised = sign.Position - mark.Transform.Position;
        // The dot product near zero means the shift is square to the line of sight. On this slope
        // a shift of 0.6 m raises the sign by 0.66 × 0.6, about 0.4 m, hence the two limits.
        Assert.True(raised.Length() > 0.6f && MathF.Abs(Vector3.Dot(raised, toCamera)) < 1e-3f && raised.Y > 0.4f, $"the mark sits at {raised} from where it was made");
        Assert.True(Vector3.Dot(sign.Forward, toCamera) < -0.999f, "the picture's face (−Z) is turned away from the camera");

        // Stops shortly before the end of the lifetime; the 0.3 s run further down carries it
        // past.
        host.RunSeconds(EnemyTemplates.ExclamationSeconds - 0.2f);
        Assert.True(mark.IsAlive());
        host.RunSeconds(0.3f);
        Assert.False(mark.IsAlive());
    }

    [Fact]
    public void A_noise_sends_a_fading_ring_over_the_floor_out_to_the_range_the_zone_alerts()
    {
        using HeadlessHost host = PropScene.Start(world => PropScene.Managers(world));
        SceneObject noise = host.World.Instantiate(EnemyTemplates.Of(host.World).Noise, new Vector3(2f, 1f, 3f), Quaternion.Identity);
        Transform ring = noise.Transform.GetChild(0);
        Material material = ring.SceneObject.GetComponent<MeshRenderer>()!.Materials[0];
        Assert.True(ConeFixture.FacesUp(ring.SceneObject.GetComponent<MeshRenderer>()!.Mesh!), "the ring faces the ground");
        host.RunFrames(2);
        // Taken once the ring is running, as the base for the fade measured below.
        float startAlpha = material.Color.A;

        host.RunSeconds(EnemyTemplates.NoiseSeconds - 0.1f);
        // The noise was made at y = 1, yet the ring lies 0.03 above the floor, under the same X
        // and Z.
        Assert.True(Vector3.Distance(new Vector3(2f, 0.03f, 3f), ring.Position) < 1e-3f);
        Assert.True(MathX.Angle(Quaternion.Identity, ring.Rotation) < 0.01f);
        // With about 0.1 s left the ring has reached at least nine tenths of the range and must
        // not overshoot it, or it would show a wider alarm than the zone gives.
        Assert.InRange(ring.LocalScale.X, EnemyTemplates.NoiseRange * 0.9f, EnemyTemplates.NoiseRange);
        Assert.True(material.Color.A < startAlpha * 0.3f);
        host.RunSeconds(0.2f);
        // The whole noise object goes, not only the ring.
        Assert.False(noise.IsAlive());
    }

    [Fact]
    public void The_blood_bursts_where_it_is_made_and_clears_away()
    {
        using HeadlessHost host = PropScene.Start(ConeFixture.Floor);
        SceneObject blood = host.World.Instantiate(EnemyTemplates.Of(host.World).Blood, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        host.RunFrame();
        // One frame is enough: the particles come in a burst, not a slow stream.
        Assert.True(blood.GetComponent<ParticleBurst>()!.AliveCount > 10);
        host.RunSeconds(1.6f);
        // The object itself must be destroyed, or spent bursts would pile up in the world.
        Assert.False(blood.IsAlive());
    }

    /// <summary>
    /// Loads a template by name after calling EnemyTemplates.Of for the world, whose result is not
    /// needed here. Null means that the name is unknown, which the caller asserts against.
    /// </summary>
    private static ObjectTemplate? Resources(HeadlessHost host, string name)
    {
        EnemyTemplates.Of(host.World);
        return host.World.Templates.Load(name);
    }
}

/// <summary>Stands in for the shot relay: at each shot event of the animation, casts the gun's aiming ray and notes where the flash is.</summary>
public sealed class ShotProbe : Component
{
    public FireHandler gun = null!;
    /// <summary>
    /// One entry per shot, null for a ray that hit nothing; a miss therefore fails the comparison
    /// with the player instead of going uncounted.
    /// </summary>
    public List<SceneObject?> aimedAt = [];
    public List<Vector3> flashAt = [];

    /// <summary>
    /// Reached by the animation's shot event through its name, so it has to be called Shoot like
    /// the method it replaces.
    /// </summary>
    public void Shoot()
    {
        Transform muzzle = gun.firePoint!.Transform;
        // The ray starts at the muzzle and goes no farther than the gun's range, so a player
        // beyond that counts as a miss.
        aimedAt.Add(World.Physics.Raycast(muzzle.Position, muzzle.Forward, out RaycastHit hit, gun.range) ? hit.SceneObject : null);
        flashAt.Add(gun.muzzleFlash!.Transform.Position);
    }
}
