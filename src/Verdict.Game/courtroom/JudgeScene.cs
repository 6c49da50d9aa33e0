using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.player;

namespace Verdict.Game.courtroom;

/// <summary>
/// The courtroom at the end of a mission. The boy stands before the judge holding the evidence;
/// 6 s after the courtroom opens the hold button comes up. While it is held, evidence items fly
/// from his hands onto the judge's desk, one every 0.2 s; after the last one the judge takes up
/// the gavel, and 3 s after the last item the verdict is given (<see cref="GameManager.TakeDecisionForGirl"/>).
/// </summary>
/// <remarks>
/// Short presses show the evidence in steps while the total hold time stays within half of
/// <see cref="_tapMaxTime"/>: such a release stops the show (and a gavel already under way)
/// where it is. After that, a press runs on to the last item whatever the release.
/// The verdict follows the last item once per courtroom visit: the gavel does not start again
/// while it is running or once it has struck; only an early release that stopped it lets it
/// start afresh.
/// </remarks>
public sealed class JudgeScene : Component
{
    /// <summary>Scene data: start pose of each flying evidence item.</summary>
    public SceneObject playerHandsPosOfEvidence = null!;

    /// <summary>Scene data: the gavel lying on the judge's desk.</summary>
    public SceneObject judgeDummyHammer = null!;

    /// <summary>Scene data: the gavel in the judge's hand.</summary>
    public SceneObject judgeHammerInHand = null!;

    private int _tapCounter;
    private float _tapTime;
    private float _tapMaxTime = 2f;
    private bool _startTapTimer;

    private Sequence? _gavel;
    private bool _verdictGiven;

    // Enter, Space or the pad's A holds the button as a finger would.
    private bool _heldBySubmit;

    /// <summary>
    /// How far the hold timer has run, 0 to 1: the hold time of this visit over its limit. It rises
    /// while the button is held, stands where a short release stopped it, and runs on to 1 once a
    /// hold has passed half the limit (the show then goes on to the last item by itself).
    /// </summary>
    public float HoldProgress => _tapMaxTime > 0f ? Math.Clamp(_tapTime / _tapMaxTime, 0f, 1f) : 0f;

    /// <summary>Whether the gavel has struck and the verdict has been given in this visit.</summary>
    public bool VerdictGiven => _verdictGiven;

    protected override void OnEnable()
    {
        _tapCounter = 0;
        _verdictGiven = false;
        _gavel = null;
        ReferenceManager.JudgeSceneData court = Court;
        Sprite? picture = EvidencePicture();
        if (picture is not null)
        {
            SetPicture(court.dummyPlayerEvidence, picture);
            SetPicture(court.dummyJudgeEvidence, picture);
        }

        setPlayers();
    }

    protected override void Start()
    {
        _tapTime = 0f;
        _startTapTimer = false;
        _tapMaxTime = (TotalEvidences + 1) * 0.2f;
    }

    protected override void OnDisable() => _heldBySubmit = false;

    protected override void Update()
    {
        HoldBySubmit();
        if (!_startTapTimer)
        {
            return;
        }

        if (_tapTime < _tapMaxTime)
        {
            _tapTime += Time.DeltaTime;
        }
        else
        {
            _startTapTimer = false;
        }
    }

    // A press of Submit while the hold button shows starts the show; its release is the button's release.
    private void HoldBySubmit()
    {
        if (_heldBySubmit)
        {
            if (!Input.GetButton(InputState.SubmitButton))
            {
                _heldBySubmit = false;
                UnholdTapToStopDocumentsToShow();
            }

            return;
        }

        SceneObject button = Court.tapButtonToShowEvidenceToJudge;
        if (Input.GetButtonDown(InputState.SubmitButton) && button.IsAlive() && button.ActiveInHierarchy
            && button.GetComponent<Button>() is { } hold && hold.IsInteractable() && !hold.IsPressed)
        {
            _heldBySubmit = true;
            TapAndHoldForDocumentsToShow();
        }
    }

    /// <summary>The boy holds the evidence out when there is any; the hold button comes up 6 s later in every case.</summary>
    public void setPlayers()
    {
        if (TotalEvidences >= 1)
        {
            Show(Court.dummyPlayerEvidence, true);
            SetBoyRig(true);
        }

        Schedule(nameof(ActiveTextForTap), 6f);
    }

    /// <summary>Shows the instruction and the hold button.</summary>
    public void ActiveTextForTap()
    {
        ReferenceManager.JudgeSceneData court = Court;
        Show(court.tapText, true);
        Show(court.tapButtonToShowEvidenceToJudge, true);
    }

    /// <summary>The hold button went down.</summary>
    public void TapAndHoldForDocumentsToShow()
    {
        _startTapTimer = true;
        TapAndHoldOnScreenForEvidenceToShow();
        if (Preferences.GetInt(GameManager.playHaptics) == 1)
        {
            LoopVibWhileDoucmentsShowing();
        }
    }

    /// <summary>The hold button came up.</summary>
    public void UnholdTapToStopDocumentsToShow()
    {
        if (_tapTime <= _tapMaxTime * 0.5f)
        {
            _startTapTimer = false;
            StopAllSequences();
        }

        int total = TotalEvidences;
        if (_tapCounter == total)
        {
            Debug.LogError("Tapped " + _tapCounter + "  TotalEvidences " + total);
            EvidenceHandedOver();
            ShowJudgeDecision();
        }
    }

    /// <summary>Starts the evidence show: the next item at once, then one every 0.2 s up to the last.</summary>
    public Sequence TapAndHoldOnScreenForEvidenceToShow() => StartSequence(ShowEvidence());

    /// <summary>Starts the vibration that ticks every 0.2 s while the hold timer runs.</summary>
    public Sequence LoopVibWhileDoucmentsShowing() => StartSequence(VibrateWhileHeld());

    /// <summary>
    /// Starts the gavel: 1 s, the judge raises it ("Order"), 2 s, the verdict. While one is running
    /// or once it has struck, no second one starts and that one is returned.
    /// </summary>
    public Sequence? ShowJudgeDecision()
    {
        if (_verdictGiven || (_gavel is not null && _gavel.IsRunning))
        {
            return _gavel;
        }

        _gavel = StartSequence(JudgeDecision());
        return _gavel;
    }

    /// <summary>A flying evidence item has landed: the evidence lies before the judge.</summary>
    public void ActiveJudgeEvidence() => Show(Court.dummyJudgeEvidence, true);

    /// <summary>Sets the animator bool "Idle" on a character (the boy stands before the judge holding the evidence out).</summary>
    public void SetToIdleStateInFrontOfJudge(SceneObject Person)
    {
        if (Person.IsAlive() && Person.GetComponentInChildren<Animator>(true) is { } animator)
        {
            animator.SetBool("Idle", true);
        }
    }

    private IEnumerator<Wait> ShowEvidence()
    {
        int total = TotalEvidences;
        if (total < 1)
        {
            ReferenceManager.JudgeSceneData court = Court;
            Show(court.tapText, false);
            Show(court.dummyPlayerEvidence, false);
            ShowJudgeDecision();
            yield break;
        }

        // The loop runs on the shared counter rather than a copy of it: a second press while an
        // earlier show is still running then continues the same count instead of showing items twice.
        while (_tapCounter < total)
        {
            LaunchEvidence();
            _tapCounter++;
            if (_tapCounter == total)
            {
                EvidenceHandedOver();
                ShowJudgeDecision();
            }

            yield return Wait.Seconds(0.2f);
        }
    }

    private IEnumerator<Wait> VibrateWhileHeld()
    {
        while (_startTapTimer)
        {
            yield return Wait.Seconds(0.2f);
            Haptics.MediumImpact();
        }
    }

    private IEnumerator<Wait> JudgeDecision()
    {
        yield return Wait.Seconds(1f);
        ReferenceManager.JudgeSceneData court = Court;
        Show(judgeDummyHammer, false);
        Show(judgeHammerInHand, true);
        if (court.Judge.IsAlive() && court.Judge.GetComponentInChildren<Animator>(true) is { } judge)
        {
            judge.SetTrigger("Order");
        }

        yield return Wait.Seconds(2f);
        Show(judgeDummyHammer, true);
        Show(judgeHammerInHand, false);
        _verdictGiven = true;
        GameManager? game = GameManager.Instance;
        if (game is null)
        {
            Debug.LogError("The courtroom has no GameManager to give the verdict");
            yield break;
        }

        game.TakeDecisionForGirl();
    }

    /// <summary>One evidence item leaves the boy's hands for the judge's desk. Without the "Evidence" template nothing flies.</summary>
    private void LaunchEvidence()
    {
        ObjectTemplate? template = Resources.Load("Evidence");
        if (template is null)
        {
            return;
        }

        SceneObject hands = playerHandsPosOfEvidence;
        SceneObject item = hands.IsAlive()
            ? World.Instantiate(template, hands.Transform.Position, hands.Transform.Rotation)
            : World.Instantiate(template);
        if (hands.IsAlive())
        {
            item.Transform.EulerAngles = hands.Transform.EulerAngles;
        }

        MoveWithCurveEffect? flight = item.GetComponent<MoveWithCurveEffect>();
        if (flight is not null)
        {
            flight.endPos = Court.dummyJudgeEvidence;
            flight.OnCompleteAction.Add(this, nameof(ActiveJudgeEvidence));
        }

        if (item.GetComponent<SpriteRenderer>() is { } sprite)
        {
            Sprite? picture = EvidencePicture();
            if (picture is not null)
            {
                sprite.Sprite = picture;
            }

            sprite.SortingOrder = _tapCounter;
        }

        if (flight is not null)
        {
            flight.Enabled = true;
        }
    }

    /// <summary>Every item has been shown: the boy's hands are empty.</summary>
    private void EvidenceHandedOver()
    {
        ReferenceManager.JudgeSceneData court = Court;
        Show(court.tapText, false);
        Show(court.dummyPlayerEvidence, false);
        SetBoyRig(false);
    }

    private void SetBoyRig(bool value)
    {
        SceneObject boy = Court.boy;
        if (boy.IsAlive() && boy.GetComponentInChildren<rigControl>(true) is { } rig)
        {
            rig.Enabled = value;
        }
    }

    private static int TotalEvidences => Preferences.GetInt(GameManager.TotalEvidences);

    private static ReferenceManager.JudgeSceneData Court => ReferenceManager.Instance?.judgeSceneData ?? s_noCourt;

    private static readonly ReferenceManager.JudgeSceneData s_noCourt = new();

    /// <summary>The mission's evidence picture, or null when the registry has none at the stored index.</summary>
    private static Sprite? EvidencePicture()
    {
        ReferenceManager? refs = ReferenceManager.Instance;
        int index = Preferences.GetInt(GameManager.documentSpriteNum);
        return refs is not null && index >= 0 && index < refs.evidenceSprite.Length ? refs.evidenceSprite[index] : null;
    }

    private static void SetPicture(SceneObject? obj, Sprite picture)
    {
        if (obj.IsAlive() && obj.GetComponentInChildren<SpriteRenderer>(true) is { } sprite)
        {
            sprite.Sprite = picture;
        }
    }

    /// <summary>Shows or hides a courtroom object; a missing one is skipped.</summary>
    private static void Show(SceneObject? obj, bool value)
    {
        GameManager? game = GameManager.Instance;
        if (game is not null)
        {
            game.ActiveOrHideObject(obj, value);
        }
        else if (obj.IsAlive())
        {
            obj.SetActive(value);
        }
    }
}
