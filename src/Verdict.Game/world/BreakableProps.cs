using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.world;

/// <summary>
/// A prop with a trigger volume that breaks once when the player or a guard runs into it: the
/// breaking sound plays, the broken version appears half a metre higher with the prop's turn, a
/// medium vibration is given when vibration is on, and the prop itself goes.
/// </summary>
public sealed class BreakableProps : Component
{
    private static readonly Vector3 s_lift = new(0f, 0.5f, 0f);

    /// <summary>The broken version of the prop.</summary>
    public ObjectTemplate ReplaceableObject = null!;

    /// <summary>Set when the prop has broken.</summary>
    public bool once;

    protected override void Start() => once = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!(other.CompareTag("Player") || other.CompareTag("Enemy")) || once)
        {
            return;
        }

        once = true;
        AudioSource? sound = ReferenceManager.Instance?.breakableSound;
        if (sound.IsAlive())
        {
            sound.Play();
        }

        // The broken version stands where the prop stood, a little higher, turned as it was.
        if (ReplaceableObject is not null)
        {
            World.Instantiate(ReplaceableObject, Transform.Position + s_lift, Transform.Rotation);
        }

        if (Preferences.GetInt(GameManager.playHaptics) == 1)
        {
            Haptics.MediumImpact();
        }

        Objects.Destroy(SceneObject);
    }
}
