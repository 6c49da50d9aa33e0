using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// Keeps the objects of the short-lived templates registered with it (the guards' bullets, the
/// exclamation mark of an alert, the ring of a noise) once their time is up, and hands them out
/// again, instead of building a new hierarchy every time and destroying it moments later. A kept
/// object comes back as a new one: where it is asked for, with its whole lifetime ahead of it.
/// Objects of a template not registered are made and destroyed as before.
/// </summary>
/// <remarks>
/// <para>The root of a kept template carries an <see cref="IKeptObject"/> (<see cref="Bullet"/>,
/// <see cref="SpawnFX"/>), which counts its own time and puts itself away: an effect is switched
/// off; a bullet is parked, unseen and still, far below the building where nothing is to touch,
/// because switching it off would take its body out of the physics world and build a new one
/// when it flies again (a kilobyte a shot).</para>
/// <para>One per world, made on first use; the guards' templates register theirs (<c>EnemyTemplates</c>).</para>
/// </remarks>
public sealed class TemplatePool : IWorldSystem
{
    /// <summary>Where kept bullets wait: far below any building, a couple of metres apart.</summary>
    public static readonly Vector3 Parking = new(0f, -1000f, 0f);

    private const float ParkingGap = 2f;
    private const int ParkingRow = 64;

    private readonly Dictionary<ObjectTemplate, Stack<IKeptObject>> _kept = [];
    private readonly World _world;
    private int _parked;

    private TemplatePool(World world) => _world = world;

    /// <summary>The world's pool, added to the world's services on first use.</summary>
    public static TemplatePool Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddSystem(static w => new TemplatePool(w));
    }

    /// <summary>Objects of <paramref name="template"/> are kept and reused from now on.</summary>
    public void Register(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _kept.TryAdd(template, new Stack<IKeptObject>(16));
    }

    /// <summary>Whether objects of <paramref name="template"/> are reused.</summary>
    public bool Reuses(ObjectTemplate template) => _kept.ContainsKey(template);

    /// <summary>Objects put away and waiting to be taken again.</summary>
    public int KeptCount(ObjectTemplate template) => _kept.TryGetValue(template, out Stack<IKeptObject>? kept) ? kept.Count : 0;

    /// <summary>
    /// Makes objects of <paramref name="template"/> (registering it) until <paramref name="count"/>
    /// are kept, so that many at once later build nothing.
    /// </summary>
    public void Reserve(ObjectTemplate template, int count)
    {
        Register(template);
        Stack<IKeptObject> kept = _kept[template];
        while (kept.Count < count)
        {
            SceneObject made = _world.Instantiate(template, Parking, Quaternion.Identity);
            if (made.GetComponent<IKeptObject>() is not { } keeper)
            {
                _world.Destroy(made);
                return;
            }

            keeper.KeepIn(this, template);
            Keep(keeper, template);
        }
    }

    /// <summary>
    /// An object of <paramref name="template"/> at <paramref name="position"/>, turned to
    /// <paramref name="rotation"/>: a kept one when there is one, otherwise a new one.
    /// </summary>
    public SceneObject Take(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_kept.TryGetValue(template, out Stack<IKeptObject>? kept))
        {
            return _world.Instantiate(template, position, rotation);
        }

        while (kept.TryPop(out IKeptObject? keeper))
        {
            // One kept in a building that has since been left went with it.
            if (keeper is Component component && component.IsAlive())
            {
                keeper.Rearm(position, rotation);
                return component.SceneObject;
            }
        }

        SceneObject made = _world.Instantiate(template, position, rotation);
        made.GetComponent<IKeptObject>()?.KeepIn(this, template);
        return made;
    }

    /// <summary>An object's time is up: it puts itself away until it is taken again.</summary>
    internal void Keep(IKeptObject keeper, ObjectTemplate template)
    {
        keeper.PutAway();
        if (_kept.TryGetValue(template, out Stack<IKeptObject>? kept))
        {
            kept.Push(keeper);
        }
    }

    /// <summary>The next free place for a bullet to wait in.</summary>
    internal Vector3 ParkingSpot()
    {
        int spot = _parked++ % (ParkingRow * ParkingRow);
        return Parking + new Vector3(spot % ParkingRow * ParkingGap, 0f, spot / ParkingRow * ParkingGap);
    }

    void IWorldSystem.SceneUnloading()
    {
        foreach (Stack<IKeptObject> kept in _kept.Values)
        {
            kept.Clear();
        }
    }
}

/// <summary>The component at the root of a template a <see cref="TemplatePool"/> keeps.</summary>
internal interface IKeptObject
{
    /// <summary>The object belongs to <paramref name="pool"/>, which made it from <paramref name="template"/>: it counts its own time and hands itself back when that is up.</summary>
    void KeepIn(TemplatePool pool, ObjectTemplate template);

    /// <summary>Out of the way and doing nothing until taken again.</summary>
    void PutAway();

    /// <summary>Taken again: at <paramref name="position"/>, turned to <paramref name="rotation"/>, as new.</summary>
    void Rearm(Vector3 position, Quaternion rotation);
}

/// <summary>A part of a kept effect that starts over when the effect is shown again (as it does at its Start).</summary>
internal interface IReplayed
{
    void Replay();
}
