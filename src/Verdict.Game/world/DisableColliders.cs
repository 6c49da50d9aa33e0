using Verdict.Engine;

namespace Verdict.Game.world;

/// <summary>
/// Makes a group of parts non-solid <see cref="waitTime"/> seconds after scene start: the collider
/// of every child of its object is disabled, in child order. A child without a collider is passed
/// over.
/// </summary>
public sealed class DisableColliders : Component
{
    public float waitTime;

    protected override void Start() => StartSequence(getColliders());

    private IEnumerator<Wait> getColliders()
    {
        yield return Wait.Seconds(waitTime);
        Transform parts = Transform;
        for (int i = 0; i < parts.ChildCount; i++)
        {
            Collider? collider = parts.GetChild(i).SceneObject.GetComponent<Collider>();
            if (collider is not null)
            {
                collider.Enabled = false;
            }
        }
    }
}
