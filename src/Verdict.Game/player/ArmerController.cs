using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// On an armour model the player wears: counts the bullets that strike the model and takes the
/// model off (deactivates it) once it has taken <see cref="PowerOfArmer"/> of them. The count is
/// the model's own; the armour's stored power, which decides whether a bullet hurts the player,
/// is kept by the bullets.
/// </summary>
public sealed class ArmerController : Component
{
    /// <summary>Scene data: the bullets the model can take.</summary>
    public int PowerOfArmer;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.SceneObject.CompareTag("Bullet"))
        {
            return;
        }

        PowerOfArmer -= 1;
        if (PowerOfArmer <= 0)
        {
            SceneObject.SetActive(false);
        }
    }
}
