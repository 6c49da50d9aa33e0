using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// Keeps the bullets of the templates registered with it once their time is up and hands them out
/// again for the next shots, instead of building a new hierarchy (body, collider, tracer, halo)
/// for every shot and destroying it two seconds later. A kept bullet leaves as a new one does: at
/// the muzzle, still until the gun pushes it, with its whole lifetime and its one hit on the player
/// to come. Bullets of a template not registered are made and destroyed as before.
/// </summary>
/// <remarks>
/// <para>A kept bullet is not switched off but parked: unseen, still, far below the building, where
/// nothing is to touch. Switching it off would take its body out of the physics world and build a
/// new one when it flies again, a kilobyte a shot; parked, its body sleeps and is there for the
/// next shot.</para>
/// <para>One per world, made on first use; the guards' templates register their bullet (<c>EnemyTemplates</c>).</para>
/// </remarks>
public sealed class BulletPool : IWorldSystem
{
    /// <summary>Where kept bullets wait: far below any building, a couple of metres apart.</summary>
    public static readonly Vector3 Parking = new(0f, -1000f, 0f);

    private const float ParkingGap = 2f;
    private const int ParkingRow = 64;

    private readonly Dictionary<ObjectTemplate, Stack<Bullet>> _kept = [];
    private readonly World _world;
    private int _parked;

    private BulletPool(World world) => _world = world;

    /// <summary>The world's pool, added to the world's services on first use.</summary>
    public static BulletPool Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        BulletPool? pool = world.GetSystem<BulletPool>();
        if (pool is null)
        {
            pool = new BulletPool(world);
            world.AddSystem(pool);
        }

        return pool;
    }

    /// <summary>Bullets of <paramref name="template"/> are kept and reused from now on.</summary>
    public void Register(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _kept.TryAdd(template, new Stack<Bullet>(16));
    }

    /// <summary>Whether bullets of <paramref name="template"/> are reused.</summary>
    public bool Reuses(ObjectTemplate template) => _kept.ContainsKey(template);

    /// <summary>Bullets switched off and waiting for their next shot.</summary>
    public int KeptCount(ObjectTemplate template) => _kept.TryGetValue(template, out Stack<Bullet>? kept) ? kept.Count : 0;

    /// <summary>
    /// A bullet of <paramref name="template"/> at <paramref name="position"/>, turned to
    /// <paramref name="rotation"/>: a kept one when there is one, otherwise a new one.
    /// </summary>
    public SceneObject Fire(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_kept.TryGetValue(template, out Stack<Bullet>? kept))
        {
            return _world.Instantiate(template, position, rotation);
        }

        while (kept.TryPop(out Bullet? bullet))
        {
            // A bullet kept in a building that has since been left went with it.
            if (!bullet.IsAlive())
            {
                continue;
            }

            SceneObject again = bullet.SceneObject;
            bullet.Rearm(position, rotation);
            return again;
        }

        SceneObject made = _world.Instantiate(template, position, rotation);
        made.GetComponent<Bullet>()?.KeepIn(this, template);
        return made;
    }

    /// <summary>A bullet's time is up: it is parked until a shot takes it again.</summary>
    internal void Keep(Bullet bullet, ObjectTemplate template)
    {
        int spot = _parked++ % (ParkingRow * ParkingRow);
        bullet.Park(Parking + new Vector3(spot % ParkingRow * ParkingGap, 0f, spot / ParkingRow * ParkingGap));
        if (_kept.TryGetValue(template, out Stack<Bullet>? kept))
        {
            kept.Push(bullet);
        }
    }

    void IWorldSystem.SceneUnloading()
    {
        foreach (Stack<Bullet> kept in _kept.Values)
        {
            kept.Clear();
        }
    }
}
