using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.courtroom;

/// <summary>
/// The verdict over the judge: hidden while the evidence is shown, it comes up when the gavel has
/// struck (<see cref="JudgeScene.VerdictGiven"/>), the tick when every evidence item of the mission
/// was found (<see cref="GameManager.isAllEvidencesCollected"/>, the flag the verdict itself reads),
/// "Guilty" otherwise.
/// </summary>
public sealed class VerdictSign : Component
{
    /// <summary>The word shown for a lost verdict.</summary>
    public const string GuiltyText = "Guilty";

    /// <summary>Scene data: the courtroom whose verdict the sign shows.</summary>
    public JudgeScene judgeScene = null!;

    /// <summary>Scene data: shown for a won verdict.</summary>
    public SceneObject won = null!;

    /// <summary>Scene data: shown for a lost verdict.</summary>
    public SceneObject lost = null!;

    private bool _shown;

    protected override void OnEnable()
    {
        _shown = false;
        Set(won, false);
        Set(lost, false);
    }

    protected override void Update()
    {
        if (_shown || !judgeScene.IsAlive() || !judgeScene.VerdictGiven)
        {
            return;
        }

        _shown = true;
        bool free = GameManager.Instance is { } game && game.isAllEvidencesCollected;
        Set(won, free);
        Set(lost, !free);
    }

    private static void Set(SceneObject? obj, bool value)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(value);
        }
    }
}
