using System.Globalization;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.ads_analytics;

/// <summary>Sits on a game screen: each time the screen is shown it asks for the every-second-time interstitial.</summary>
public sealed class ShowAdOnEnable : Component
{
    protected override void OnEnable()
    {
        Debug.LogError("Show add        " + Preferences.GetInt("AddOnThisLevelUp").ToString(CultureInfo.InvariantCulture));
        GameManager.Instance?.ShowIntersititial1();
    }
}
