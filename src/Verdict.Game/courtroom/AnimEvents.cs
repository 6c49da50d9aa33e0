using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.ui_effects;

namespace Verdict.Game.courtroom;

/// <summary>
/// Receiver of animation events: the judge's gavel (haptics, hammering sound) and a few steps of
/// the HUD's document and gem animations. Every operation is called by an animation event of the
/// animator on the same object; no code calls them.
/// </summary>
public sealed class AnimEvents : Component
{
    /// <summary>Scene data: the hammering sound of the gavel.</summary>
    public AudioSource handHamerAudioSource = null!;

    /// <summary>The document animation has reached the evidence: the collect button comes up and the animation holds.</summary>
    public void activeTapButtonToCollectEvi()
    {
        UIManager? ui = UIManager.Instance;
        if (ui is null)
        {
            return;
        }

        if (ui.tapBtnToCollectEvi.IsAlive())
        {
            ui.tapBtnToCollectEvi.SetActive(true);
        }

        DisableAnimatorOf(ui.docmntAnimWithEviInLevel);
    }

    /// <summary>Shows the evidence card (first child of child 3) and draws child 3 over its siblings.</summary>
    public void setLastChildToEvidence()
    {
        Transform own = Transform;
        if (own.ChildCount <= 3)
        {
            return;
        }

        Transform evidence = own.GetChild(3);
        if (evidence.ChildCount > 0)
        {
            evidence.GetChild(0).SceneObject.SetActive(true);
        }

        evidence.SetSiblingIndex(own.ChildCount - 1);
    }

    /// <summary>Lets the gem burst run a moment longer before the gems fly off (see <see cref="Dis"/>).</summary>
    public void disableAnim() => Schedule(nameof(Dis), 0.1f);

    /// <summary>Stops the gem-burst animation and sends every gem flying to the counter.</summary>
    public void Dis()
    {
        UIManager? ui = UIManager.Instance;
        if (ui is null || !ui.gemSpreadAnim.IsAlive())
        {
            return;
        }

        DisableAnimatorOf(ui.gemSpreadAnim);
        Transform gems = ui.gemSpreadAnim.Transform;
        for (int i = 0; i < gems.ChildCount; i++)
        {
            MoveSimpleUIElement? mover = gems.GetChild(i).SceneObject.GetComponent<MoveSimpleUIElement>();
            if (mover is not null)
            {
                mover.Enabled = true;
            }
        }
    }

    /// <summary>A gavel strike: one heavy impact when the player has vibration on.</summary>
    public void playGavelHitVib()
    {
        if (Preferences.GetInt(GameManager.playHaptics) == 1)
        {
            Haptics.HeavyImpact();
        }
    }

    public void PlayerHammerSound()
    {
        if (handHamerAudioSource.IsAlive())
        {
            handHamerAudioSource.Play();
        }
    }

    public void StopPlayerHammerSound()
    {
        if (handHamerAudioSource.IsAlive())
        {
            handHamerAudioSource.Stop();
        }
    }

    private static void DisableAnimatorOf(SceneObject? obj)
    {
        if (obj.IsAlive() && obj.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = false;
        }
    }
}
