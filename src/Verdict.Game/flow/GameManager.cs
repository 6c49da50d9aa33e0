using Verdict.Engine;

namespace Verdict.Game.flow;

/// <summary>
/// Owns the game flow. For now: the names of the progress keys, the start-of-scene seeding of
/// the store and the two resets.
/// </summary>
public sealed class GameManager : SingletonT<GameManager>
{
    // Names of the progress keys. Field name and key text differ in case in three places; both are fixed.
    public static readonly string LastLevelLiftNumber = "LastLevelLiftNumber";
    public static readonly string LevelNumber = "LevelNumber";
    public static readonly string CurrentLevelNumber = "currentLevelNumber";
    public static readonly string CurrentLevelSubtasks = "currentLevelSubtasks";
    public static readonly string TotalEvidences = "TotalEvidences";
    public static readonly string TotalDocumentsCollected = "TotalDocumentsCollected";
    public static readonly string GemsCollected = "GemsCollected";
    public static readonly string MissionNumber = "MissionNumber";
    public static readonly string MaxPlayerHealth = "MaxPlayerHealth";
    public static readonly string RvBtnCounter = "RvBtnCounter";
    public static readonly string playMusic = "playMusic";
    public static readonly string playEffects = "playEffects";
    public static readonly string playHaptics = "playHaptics";
    public static readonly string firstTimeGameLoad = "FirstTimeGameLoad";
    public static readonly string JudgeSceneGirl = "JudgeSceneGirl";
    public static readonly string documentSpriteNum = "documentSpriteNum";

    /// <summary>Scene data: run the developer reset of the progress keys at scene start.</summary>
    public bool resetPrefs;

    /// <summary>Scene data: print the game's debug-log lines.</summary>
    public bool showDebug;

    /// <summary>Scene data: health cap for store purchases.</summary>
    public int MaxHealth;

    /// <summary>Clears the tallies of the current mission: used when a mission is won or restarted from its first building.</summary>
    public void ResetPrefs()
    {
        Preferences.SetInt(CurrentLevelSubtasks, 0);
        Preferences.SetInt(TotalEvidences, 0);
        Preferences.SetInt(TotalDocumentsCollected, 0);
    }

    protected override void Start()
    {
        SeedPrefs();
    }

    /// <summary>First-run and start-of-scene seeding of the store.</summary>
    private void SeedPrefs()
    {
        if (Preferences.GetFloat(MaxPlayerHealth) == 0f)
        {
            Preferences.SetFloat(MaxPlayerHealth, 30f);
        }

        if (Preferences.GetInt(MissionNumber) == 0)
        {
            Preferences.SetInt(MissionNumber, 1);
        }

        if (Preferences.GetInt(firstTimeGameLoad) == 0)
        {
            Preferences.SetInt(firstTimeGameLoad, 1);
            Preferences.SetInt(playMusic, 1);
            Preferences.SetInt(playEffects, 1);
            Preferences.SetInt(playHaptics, 1);
        }

        Preferences.SetInt(TotalDocumentsCollected, 0);
        if (resetPrefs)
        {
            InitPrefs();
        }

        if (Preferences.GetInt(LastLevelLiftNumber) == 0)
        {
            Preferences.SetInt(LastLevelLiftNumber, 1);
        }
    }

    /// <summary>Developer reset of the progress keys; settings, store keys and pacing flags stay.</summary>
    private void InitPrefs()
    {
        Preferences.SetInt(JudgeSceneGirl, 0);
        Preferences.SetInt(CurrentLevelSubtasks, 0);
        Preferences.SetInt(LevelNumber, 0);
        Preferences.SetInt(CurrentLevelNumber, 0);
        Preferences.SetInt(LastLevelLiftNumber, 1);
        Preferences.SetInt(TotalEvidences, 0);
        Preferences.SetInt(TotalDocumentsCollected, 0);
        Preferences.SetInt(GemsCollected, 0);
        Preferences.SetInt(MissionNumber, 1);
        Preferences.SetFloat(MaxPlayerHealth, 30f);
    }
}
