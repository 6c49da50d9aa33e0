using Verdict.Engine;

namespace Verdict.Game.hud;

/// <summary>The settings popup: the popup itself, the button that opens it, and the three ticks shown while a setting is on.</summary>
public sealed class SettingPopup
{
    public SceneObject settingPopup = null!;
    public SceneObject settingBtn = null!;
    public SceneObject musicTickImg = null!;
    public SceneObject effectsTickImg = null!;
    public SceneObject hapticsTickImg = null!;
}
