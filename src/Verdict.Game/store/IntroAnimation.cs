using Verdict.Engine;

namespace Verdict.Game.store;

/// <summary>
/// A card's short "no" animation, played when a purchase fails for lack of gems: the clip named
/// <see cref="clipName"/> of a <see cref="LegacyAnimation"/> on <see cref="target"/> (the card's face).
/// </summary>
public sealed class IntroAnimation : Component
{
    /// <summary>Scene data: the object whose animation plays.</summary>
    public LegacyAnimation target = null!;

    /// <summary>Scene data: the clip to play.</summary>
    public string clipName = "Intro";

    public void PlayIntro()
    {
        if (target.IsAlive())
        {
            target.Play(clipName);
        }
    }
}
