using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Game.world;

/// <summary>
/// The trigger volume inside an exit lift. When the player steps in it takes his controls away,
/// freezes the guards, walks him into the cabin, sends the cabin up, fades the screen and then
/// counts the building and hands over to the progression checks of <see cref="GameManager"/>.
/// Each exit fires at most once, and because it sets <see cref="GameManager.IsGameWin"/> no other
/// exit of the building can fire after it.
/// </summary>
public sealed class BuildingExit : Component
{
    private const float WalkSpeed = 0.5f;
    private const float WalkSeconds = 0.8f;
    private const float FadeSeconds = 0.8f;
    private const float SqueezedRadius = 0.05f;

    private bool _IsPlayerExit;

    /// <summary>Number of this exit lift, 1 or 2; the next building's entrance matches it.</summary>
    public int liftExitNumber = 1;

    /// <summary>Whether the player has used this exit: the lift has taken him.</summary>
    public bool IsPlayerExit => _IsPlayerExit;

    /// <summary>Point inside the cabin the player is walked towards.</summary>
    public SceneObject targetPos = null!;

    private bool _moveTowardsTarget;

    /// <summary>Enables the first scripted mover on this object or below it: the cabin starts to rise.</summary>
    public void MoveLiftUp()
    {
        moveTween? mover = GetComponentInChildren<moveTween>();
        if (mover is not null)
        {
            mover.Enabled = true;
        }
    }

    /// <summary>Starts the exit sequence (walk, fade, count the building) and returns it.</summary>
    public Sequence FadingScreen() => StartSequence(Fading());

    /// <summary>Turns <paramref name="Player"/> to a local y angle of 90 degrees in 0.3 s; for scene wiring.</summary>
    public void SetRotation(SceneObject Player)
    {
        Tweens.RotateTo(Player, new TweenArgs
        {
            Y = 90f,
            Duration = 0.3f,
            Space = TweenSpace.Local,
            Ease = Ease.Linear,
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameManager game = GameManager.Instance!;
        if (!other.CompareTag("Player") || _IsPlayerExit || game.IsGameOver || game.IsGameWin)
        {
            return;
        }

        game.IsGameWin = true;
        _moveTowardsTarget = true;

        ReferenceManager refs = ReferenceManager.Instance!;
        if (refs.liftSound.IsAlive())
        {
            refs.liftSound.Play();
        }

        Canvas healthCanvas = refs.playerData.playerHealthCanvas;
        if (healthCanvas.IsAlive())
        {
            healthCanvas.Enabled = false;
        }

        // The player squeezes through the lift door and into the cabin.
        CapsuleCollider? capsule = PlayerOr(other.SceneObject).GetComponent<CapsuleCollider>();
        if (capsule is not null)
        {
            capsule.Radius = SqueezedRadius;
        }

        if (Preferences.GetInt(GameManager.TotalEvidences) == BuildingsOfCurrentLevel(game))
        {
            game.isAllEvidencesCollected = true;
        }

        UIManager.Instance!.HideControls();
        _IsPlayerExit = true;
        Preferences.SetInt(GameManager.LastLevelLiftNumber, liftExitNumber);
        game.CallAIPause();
        game.CallPlayerAutoMove();
        MoveLiftUp();
        FadingScreen();
    }

    protected override void Update()
    {
        if (!_moveTowardsTarget || !targetPos.IsAlive())
        {
            return;
        }

        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        if (!player.IsAlive())
        {
            return;
        }

        // He turns only about the vertical axis, then steps towards the point without passing it.
        Transform body = player.Transform;
        Vector3 target = targetPos.Transform.Position;
        Vector3 here = body.Position;
        body.LookAt(new Vector3(target.X, here.Y, target.Z));
        body.Position = MathX.MoveTowards(here, target, WalkSpeed * Time.DeltaTime);
    }

    private IEnumerator<Wait> Fading()
    {
        yield return Wait.Seconds(WalkSeconds);
        _moveTowardsTarget = false;
        GameManager game = GameManager.Instance!;
        game.ActiveOrHideObject(ReferenceManager.Instance?.FadingObject, true);

        yield return Wait.Seconds(FadeSeconds);

        // The building counts only once the screen has faded.
        int done = Preferences.GetInt(GameManager.CurrentLevelSubtasks) + 1;
        Preferences.SetInt(GameManager.CurrentLevelSubtasks, done);
        if (done != BuildingsOfCurrentLevel(game))
        {
            game.CheckSubtasks();
            yield break;
        }

        // The last building of the mission: without every evidence item the mission cannot advance,
        // so the level-complete screen is announced here and the courtroom gives a lost verdict.
        int level = Preferences.GetInt(GameManager.CurrentLevelNumber);
        if (Preferences.GetInt(GameManager.TotalEvidences) < level + 3)
        {
            game.setlastLevel(level);
            game.calculateTotalEarnedReward();
            game.CallOnCompleteLevel();
        }
        else
        {
            game.CheckSubtasks();
        }
    }

    private static int BuildingsOfCurrentLevel(GameManager game) =>
        game.levelsData[Preferences.GetInt(GameManager.CurrentLevelNumber)].levelBuildins.Length;

    private static SceneObject PlayerOr(SceneObject entered)
    {
        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        return player.IsAlive() ? player : entered;
    }
}
