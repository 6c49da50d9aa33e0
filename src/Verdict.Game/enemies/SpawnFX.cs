using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.enemies;

/// <summary>
/// A short-lived effect (the exclamation mark over an alerted guard, the ring of a noise): it
/// removes its object <see cref="lifetime"/> seconds after it starts and keeps it turned towards
/// the game camera meanwhile (its +Z looks at the camera). One from a <see cref="TemplatePool"/>
/// is switched off when its time is up instead, and shown again from the start.
/// </summary>
public sealed class SpawnFX : Component, IKeptObject
{
    public float lifetime = 5f;

    // Set when the effect comes from a pool: its time is counted here, and when it is up it goes
    // back to the pool instead of being destroyed.
    private TemplatePool? _pool;
    private ObjectTemplate? _template;
    private IReplayed[] _parts = [];
    private float _age;

    protected override void Start()
    {
        if (_pool is null)
        {
            Destroy(SceneObject, lifetime);
        }
    }

    protected override void Update()
    {
        SceneObject? camera = ReferenceManager.Instance?.playerData.playerCamera;
        if (camera.IsAlive())
        {
            Transform.LookAt(camera.Transform.Position);
        }

        if (_pool is not null && (_age += Time.DeltaTime) >= lifetime)
        {
            _pool.Keep(this, _template!);
        }
    }

    void IKeptObject.KeepIn(TemplatePool pool, ObjectTemplate template)
    {
        _pool = pool;
        _template = template;
        _parts = SceneObject.GetComponentsInChildren<IReplayed>(includeInactive: true);
    }

    void IKeptObject.PutAway() => SceneObject.SetActive(false);

    void IKeptObject.Rearm(Vector3 position, Quaternion rotation)
    {
        _age = 0f;
        Transform.SetPositionAndRotation(position, rotation);
        SceneObject.SetActive(true);
        foreach (IReplayed part in _parts)
        {
            part.Replay();
        }
    }
}
