using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.ui_effects;

/// <summary>
/// Puts its object at <see cref="startPos"/> when enabled, waits <see cref="delay"/>, then moves it
/// towards <see cref="endPos"/> every physics tick (speed² × step) until it is within 5 units, and
/// then destroys and/or hides it. The gem and document fly-ins use it.
/// </summary>
public sealed class MoveSimpleUIElement : Component
{
    public SceneObject startPos = null!;
    public SceneObject endPos = null!;
    public float delay;
    public float speed;
    public bool ignoreStartPos;
    public bool dontDestroy;
    public bool dontHide;
    public bool start;

    protected override void OnEnable()
    {
        start = false;
        if (!ignoreStartPos && startPos.IsAlive())
        {
            Transform.Position = startPos.Transform.Position;
        }

        StartSequence(moveObject());
    }

    private IEnumerator<Wait> moveObject()
    {
        yield return Wait.Seconds(delay);
        start = true;
    }

    protected override void FixedUpdate()
    {
        if (!start || !endPos.IsAlive())
        {
            return;
        }

        Vector3 target = endPos.Transform.Position;
        Vector3 here = Transform.Position;
        if (Vector3.Distance(here, target) > 5f)
        {
            Transform.Position = MathX.MoveTowards(here, target, speed * speed * Time.FixedDeltaTime);
            return;
        }

        start = false;
        if (!dontDestroy)
        {
            Objects.Destroy(SceneObject);
        }

        if (!dontHide)
        {
            SceneObject.SetActive(false);
        }
    }
}
