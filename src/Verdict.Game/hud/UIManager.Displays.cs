/*
 * Animates the gem counters and plays the document check shown when a level ends. The counters are
 * sequences that write one number per frame into a text; the stored gem balance is read here but
 * not changed. LevelCompleteUI first calls ActiveEvidenceBar, which chooses the bar kept in
 * _eviBarRef, then starts GenerateDocumentsForAnimation, which marks that bar's slots after its
 * first wait. The haptic pulses run as a second sequence beside it, ended through the shared flag
 * _playVibForDocumetChecking.
 */
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.hud;

// Gem counters, the evidence bar and the document check at the end of a building.
public sealed partial class UIManager
{
    public void showJems(Text textElement) => textElement.Value = Plain(Preferences.GetInt(GameManager.GemsCollected));

    private static void setAnimatiionText(Text textElement, int amount, bool addplus) =>
        textElement.Value = addplus ? "+" + Grouped(amount) : Grouped(amount);

    /// <summary>Counts a reward up from zero in about 50 frames; up to 50 it appears at once.</summary>
    public IEnumerator<Wait> UpdateCurrnecy(Text textElement, int reward, bool addPlus)
    {
        yield return Wait.Seconds(0.2f);
        if (reward > 50)
        {
            // Above 50 the cast leaves a step of at least 1, so the loop moves on. A reward of 120
            // gives 2.4, cut to 2, hence 60 frames; 51 gives 1 and 51 frames.
            int step = (int)(reward * 0.02f);
            for (int i = 0; i < reward; i += step)
            {
                setAnimatiionText(textElement, i, addPlus);
                yield return Wait.Frame;
            }
        }

        // The loop stops short of the reward, so the exact amount is written last.
        setAnimatiionText(textElement, reward, addPlus);
        yield return Wait.Seconds(2f);
    }

    /// <summary>Counts the balance up by a reward, in steps of 2 % of the new total.</summary>
    public IEnumerator<Wait> UpdateTotalCurrnecy(Text textElement, int reward, bool addPlus)
    {
        Debug.Log(reward);
        // Read before the wait, so a balance stored during that half second does not shift the
        // count.
        int balance = Preferences.GetInt(GameManager.GemsCollected);
        int total = balance + reward;
        yield return Wait.Seconds(0.5f);
        if (total <= 50)
        {
            setAnimatiionText(textElement, total, addPlus);
            yield break;
        }

        // With a balance of 400 and a reward of 120 the total is 520 and the step 10: the text
        // runs 400, 410 and so on to 510, then 520.
        int step = (int)(total * 0.02f);
        for (int i = balance; i < total; i += step)
        {
            setAnimatiionText(textElement, i, addPlus);
            yield return Wait.Frame;
        }

        setAnimatiionText(textElement, total, addPlus);
    }

    public void TaskReward() => StartSequence(UpdateCurrnecy(levelCompleteGemsCountText, Game.levelReward, true));

    public void updateGemsAnimatedText(int Reward) => StartSequence(UpdateCurrnecy(levelCompleteGemsCountText, Reward, true));

    public void updateGemsTotalText(int Reward) => StartSequence(UpdateTotalCurrnecy(levelCompleteTotalGems, Reward, false));

    private void ShowTotalRewardOfMission() => StartSequence(UpdateCurrnecy(missionGemsText, Game.getMissionTotalReward(), true));

    // The bar of the level just played: this runs before the level counter advances.
    private void ActiveEvidenceBar()
    {
        int level = Preferences.GetInt(GameManager.CurrentLevelNumber);
        // A level without a bar clears the reference, so activeEvidencesBar marks nothing.
        _eviBarRef = level >= 0 && level < EvidencesBarInLevels.Length ? EvidencesBarInLevels[level] : null;
        Game.ActiveOrHideObject(_eviBarRef, true);
    }

    /// <summary>Shows the marks of the first <paramref name="num"/> slots of the evidence bar in use; marks are never hidden.</summary>
    public void activeEvidencesBar(int num)
    {
        for (int index = 0; index < num; index++)
        {
            if (!_eviBarRef.IsAlive() || index >= _eviBarRef.Transform.ChildCount)
            {
                return;
            }

            // Each child of the bar is a slot and the slot's first child is its mark; a slot with
            // no child is passed over but still counts towards num.
            Transform slot = _eviBarRef.Transform.GetChild(index);
            if (slot.ChildCount > 0)
            {
                slot.GetChild(0).SceneObject.SetActive(true);
            }
        }
    }

    private IEnumerator<Wait> GenerateDocumentsForAnimation()
    {
        GameManager game = Game;
        bool picked = game.isCurrentLevelEvidencePicked;
        if (picked)
        {
            game.ActiveOrHideObject(docmntAnimWithEviInLevel, true);
        }
        else
        {
            game.ActiveOrHideObject(docmntAnimWithoutEviInLevel, true);
            game.ActiveOrHideObject(RVBtn, true);
            game.ActiveOrHideObject(noThanksBtn, true);
        }

        yield return Wait.Seconds(1.5f);
        int marks;
        if (picked)
        {
            EnableAnimator(docmntAnimWithEviInLevel);

            // The new item joins the bar later, from the animation.
            marks = Preferences.GetInt(GameManager.TotalEvidences) - 1;
        }
        else
        {
            EnableAnimator(docmntAnimWithoutEviInLevel);
            marks = Preferences.GetInt(GameManager.TotalEvidences);
        }

        activeEvidencesBar(marks);
        // Set before the pulses start, because their loop ends at the first check that finds it
        // false.
        _playVibForDocumetChecking = true;
        if (Preferences.GetInt(GameManager.playHaptics) == 1)
        {
            StartSequence(PlayVibWhileDocumentsChecking());
        }

        yield return Wait.Seconds(docmntAnimWithEviInLevel.ActiveSelf ? 1f : 2f);
        _playVibForDocumetChecking = false;
    }

    /// <summary>
    /// The flag is checked before the wait, so one more pulse can follow after it is cleared.
    /// </summary>
    private IEnumerator<Wait> PlayVibWhileDocumentsChecking()
    {
        while (_playVibForDocumetChecking)
        {
            yield return Wait.Seconds(0.1f);
            Haptics.MediumImpact();
        }
    }

    private static void EnableAnimator(SceneObject obj)
    {
        if (obj.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
        }
    }
}
