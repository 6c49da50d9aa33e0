using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.enemies;

/// <summary>
/// A short-lived effect (the exclamation mark over an alerted guard, the ring of a noise): it
/// removes its object <see cref="lifetime"/> seconds after it starts and keeps it turned towards
/// the game camera meanwhile (its +Z looks at the camera).
/// </summary>
public sealed class SpawnFX : Component
{
    public float lifetime = 5f;

    protected override void Start() => Destroy(SceneObject, lifetime);

    protected override void Update()
    {
        SceneObject? camera = ReferenceManager.Instance?.playerData.playerCamera;
        if (camera.IsAlive())
        {
            Transform.LookAt(camera.Transform.Position);
        }
    }
}
