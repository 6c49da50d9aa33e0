using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.player;

namespace Verdict.Game.flow;

// The pause menu's way out of a building: restart it or go back to the title, dropping what the
// aborted try had written to the store.
public sealed partial class GameManager
{
    // The tallies a try of this building changes, as they stood when the building opened.
    private int _tryEvidences;
    private int _tryDocuments;
    private float _tryHealth;
    private bool _tryRecorded;
    private bool _leavingBuilding;
    private PlayerAttackAndDamageHandler? _playerHealth;

    /// <summary>
    /// Whether the game is in plain play, where the pause menu may open: Play has been pressed,
    /// the player is alive and still in the building (not riding an exit lift), and the
    /// courtroom is not up.
    /// </summary>
    public bool CanPause
    {
        get
        {
            if (!isPlayBtnClicked || IsGameOver || IsGameWin || _leavingBuilding)
            {
                return false;
            }

            ReferenceManager refs = Refs;
            if (refs.judgeSceneData.JudgeSceneObject.IsAlive() && refs.judgeSceneData.JudgeSceneObject.ActiveSelf)
            {
                return false;
            }

            if (_playerHealth is null && refs.playerData.gamePlayer.IsAlive())
            {
                _playerHealth = refs.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>();
            }

            return _playerHealth is null || !_playerHealth._isDie;
        }
    }

    /// <summary>Starts this building again from its start popup; the store is left as it was when the building opened.</summary>
    public void RestartBuilding()
    {
        if (LeaveBuilding())
        {
            loadSpecificScene(Scenes.ActiveBuildIndex);
        }
    }

    /// <summary>Back to the title; every building finished before stays stored, only this unfinished try is dropped.</summary>
    public void QuitToTitle()
    {
        if (LeaveBuilding())
        {
            Scenes.Load(GameScenes.Title);
        }
    }

    /// <summary>Notes the tallies this try may change; called once the building has opened.</summary>
    private void RememberTryStart()
    {
        _tryEvidences = Preferences.GetInt(TotalEvidences);
        _tryDocuments = Preferences.GetInt(TotalDocumentsCollected);
        _tryHealth = Preferences.GetFloat(MaxPlayerHealth);
        _tryRecorded = true;
        _leavingBuilding = false;
    }

    // An evidence item taken in a try that is then abandoned would count twice when the building
    // is played again; the damage taken would carry over as well.
    private bool LeaveBuilding()
    {
        if (_leavingBuilding)
        {
            return false;
        }

        _leavingBuilding = true;
        if (_tryRecorded)
        {
            Preferences.SetInt(TotalEvidences, _tryEvidences);
            Preferences.SetInt(TotalDocumentsCollected, _tryDocuments);
            Preferences.SetFloat(MaxPlayerHealth, _tryHealth);
        }

        Time.TimeScale = 1f;
        return true;
    }
}
