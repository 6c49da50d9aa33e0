using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;
using Verdict.Game.player;
using Verdict.Game.Tests.world;

namespace Verdict.Game.Tests.player;

/// <summary>
/// The player's fights tried out: the yard of <see cref="PlayerFixture"/> with a stored health and
/// vibration on, stand-ins for the guards (the real guards are built elsewhere) and the questions
/// the tests ask of the swing.
/// </summary>
internal static class CombatFixture
{
    /// <summary>The layer of the guards' colliders.</summary>
    public const int GuardLayer = 8;

    /// <summary>Where the attack rays start along his facing (the yard's player faces +X from the origin).</summary>
    public const float RayStartX = 0.3f;

    /// <summary>The yard with the player facing +X at the origin, his stored health and vibration switched on.</summary>
    public static HeadlessHost Yard(float health = 30f, Action<World>? extra = null, MemoryPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        prefs.SetFloat("MaxPlayerHealth", health);
        prefs.SetInt("playHaptics", 1);
        return PlayerFixture.Yard(extra: extra, prefs: prefs);
    }

    public static PlayerAttackAndDamageHandler Combat(this HeadlessHost host) => PlayerFixture.Player(host).GetComponent<PlayerAttackAndDamageHandler>()!;

    /// <summary>His bat's hitting capsule.</summary>
    public static CapsuleCollider BatCapsule(this HeadlessHost host) =>
        ReferenceManager.Instance!.playerData.playerBat.GetComponent<CapsuleCollider>()!;

    /// <summary>Whether a swing plays or is fading in.</summary>
    public static bool Swinging(this HeadlessHost host)
    {
        Animator animator = PlayerFixture.Animator(host);
        return animator.GetCurrentStateInfo(0).IsTag("Attack") || animator.GetNextStateInfo(0).IsTag("Attack");
    }

    /// <summary>Runs <paramref name="seconds"/> and tells whether a swing was seen on any frame.</summary>
    public static bool SwingSeenWithin(this HeadlessHost host, float seconds)
    {
        bool seen = false;
        int frames = (int)MathF.Ceiling(seconds / host.FrameSeconds);
        for (int i = 0; i < frames && !seen; i++)
        {
            host.RunFrame();
            seen = host.Swinging();
        }

        return seen;
    }

    /// <summary>Runs until the swing in progress (if any) is over and he is back in "Locomotion".</summary>
    public static void FinishSwing(this HeadlessHost host) =>
        Assert.True(host.RunUntil(() => !host.Swinging() && !host.Animator().IsInTransition(0), 3f), "the swing never ended");

    /// <summary>
    /// A stand-in guard: a man-sized capsule on a dynamic body, on layer 8 and tagged "Enemy", as
    /// the guards are, counting what the player's weapon does to it.
    /// </summary>
    public static WeaponContacts StandInGuard(World world, Vector3 at)
    {
        SceneObject guard = PropScene.Body(world, "StandInGuard", "Enemy", at);
        guard.Layer = GuardLayer;
        Rigidbody body = guard.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.Mass = 80f;
        body.FreezeRotation = true;
        return guard.AddComponent<WeaponContacts>();
    }

    /// <summary>The yard with a stand-in guard 0.8 m in front of him, and the swing's events counted on the player.</summary>
    public static HeadlessHost GuardInFront(out WeaponContacts guard, out SwingEvents events)
    {
        WeaponContacts standIn = null!;
        HeadlessHost host = Yard(extra: world =>
        {
            standIn = StandInGuard(world, new Vector3(0.8f, 0f, 0f));
            world.FindWithTag("Player")!.AddComponent<SwingEvents>();
        });
        guard = standIn;
        events = host.Player().GetComponent<SwingEvents>()!;
        return host;
    }

    /// <summary>A guard-layer face across the yard, <paramref name="ahead"/> metres in front of all three ray points.</summary>
    public static SceneObject GuardFace(World world, float ahead)
    {
        const float depth = 0.2f;
        SceneObject face = world.CreateObject("GuardFace");
        face.Tag = "Enemy";
        face.Layer = GuardLayer;
        face.Transform.Position = new Vector3(RayStartX + ahead + (depth / 2f), 1.2f, 0f);
        face.AddComponent<BoxCollider>().Size = new Vector3(depth, 2.4f, 3f);
        return face;
    }
}

/// <summary>On a stand-in guard: every "weapon" that entered it (as a trigger) or started touching it (as a solid).</summary>
public sealed class WeaponContacts : Component
{
    public List<Collider> Entered { get; } = [];

    public List<Collider> Touched { get; } = [];

    public int Count => Entered.Count + Touched.Count;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("weapon"))
        {
            Entered.Add(other);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag("weapon"))
        {
            Touched.Add(collision.Collider);
        }
    }
}

/// <summary>On the player: the swing's collider events as they arrive (every component of the animated object hears them).</summary>
public sealed class SwingEvents : Component
{
    public int Enables { get; private set; }

    public int Disables { get; private set; }

    public void EnableCollider() => Enables++;

    public void DisableCollider() => Disables++;
}
