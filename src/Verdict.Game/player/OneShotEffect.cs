using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// An effect that plays its burst each time its object is shown and hides the object again once
/// the last particle has gone, so the next showing plays it afresh.
/// </summary>
public sealed class OneShotEffect : Component
{
    /// <summary>Scene data: the burst to play.</summary>
    public ParticleBurst? burst;

    private bool _played;

    protected override void OnEnable()
    {
        _played = false;
        if (burst.IsAlive())
        {
            burst.Play();
            _played = true;
        }
    }

    protected override void Update()
    {
        if (_played && burst.IsAlive() && !burst.IsPlaying)
        {
            SceneObject.SetActive(false);
        }
    }
}
