using Verdict.Engine;

namespace Verdict.Game.courtroom;

/// <summary>
/// The ring round the courtroom's hold button: its fill sweeps clockwise from the top as the hold
/// timer of <see cref="JudgeScene"/> runs, so the player sees how long the button has been held and
/// how much longer the show needs. A press by Enter, Space or the pad's A runs the same timer.
/// </summary>
public sealed class HoldButtonFill : Component
{
    /// <summary>Scene data: the courtroom whose hold timer the ring shows.</summary>
    public JudgeScene judgeScene = null!;

    /// <summary>Scene data: the ring's fill (a radial image).</summary>
    public Image fill = null!;

    protected override void OnEnable() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (judgeScene.IsAlive() && fill.IsAlive())
        {
            fill.FillAmount = judgeScene.HoldProgress;
        }
    }
}
