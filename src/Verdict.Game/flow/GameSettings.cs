using Verdict.Engine;

namespace Verdict.Game.flow;

/// <summary>
/// The three player settings, music, sound effects and vibration, kept in the store as 1 (on)
/// or 0 (off). One place for the rule, used by the title screen's settings popup and by
/// <see cref="GameManager"/>'s toggles and scene start. The music source and the ticks may be
/// missing: a missing one is skipped, the store and the global audio pause still change.
/// </summary>
public static class GameSettings
{
    /// <summary>Whether the background music is on ("playMusic" non-zero).</summary>
    public static bool MusicOn => Preferences.GetInt(GameManager.playMusic) != 0;

    /// <summary>Whether sound effects are on ("playEffects" non-zero).</summary>
    public static bool EffectsOn => Preferences.GetInt(GameManager.playEffects) != 0;

    /// <summary>Whether vibration is on ("playHaptics" non-zero).</summary>
    public static bool HapticsOn => Preferences.GetInt(GameManager.playHaptics) != 0;

    /// <summary>
    /// First run: while "FirstTimeGameLoad" reads 0, writes 1 to it and switches all three
    /// settings on. Later runs leave the settings alone, so a setting turned off stays off.
    /// </summary>
    public static void SeedFirstRun()
    {
        if (Preferences.GetInt(GameManager.firstTimeGameLoad) != 0)
        {
            return;
        }

        Preferences.SetInt(GameManager.firstTimeGameLoad, 1);
        Preferences.SetInt(GameManager.playMusic, 1);
        Preferences.SetInt(GameManager.playEffects, 1);
        Preferences.SetInt(GameManager.playHaptics, 1);
    }

    /// <summary>
    /// Puts the stored settings into effect at scene start: the music plays through the effects
    /// mute while music is on and is stopped otherwise; the global audio pause holds while effects
    /// are off; each tick shows exactly when its setting is on.
    /// </summary>
    public static void Apply(AudioSource? music, SceneObject? musicTick, SceneObject? effectsTick, SceneObject? hapticsTick)
    {
        if (Preferences.GetInt(GameManager.playMusic) == 1)
        {
            StartMusic(music);
            Show(musicTick, true);
        }
        else
        {
            Show(musicTick, false);
            StopMusic(music);
        }

        if (Preferences.GetInt(GameManager.playEffects) == 1)
        {
            Show(effectsTick, true);
            GameAudio.Paused = false;
        }
        else
        {
            Show(effectsTick, false);
            GameAudio.Paused = true;
        }

        Show(hapticsTick, Preferences.GetInt(GameManager.playHaptics) == 1);
    }

    /// <summary>Switches the music: off stops it at once; on starts it again from its beginning, playing through the effects mute.</summary>
    public static void ToggleMusic(AudioSource? music, SceneObject? tick)
    {
        if (Preferences.GetInt(GameManager.playMusic) != 0)
        {
            Show(tick, false);
            StopMusic(music);
            Preferences.SetInt(GameManager.playMusic, 0);
        }
        else
        {
            Preferences.SetInt(GameManager.playMusic, 1);
            StartMusic(music);
            Show(tick, true);
        }
    }

    /// <summary>Switches sound effects: off sets the global audio pause (everything but the music falls silent), on lifts it.</summary>
    public static void ToggleEffects(SceneObject? tick)
    {
        if (Preferences.GetInt(GameManager.playEffects) != 0)
        {
            Show(tick, false);
            GameAudio.Paused = true;
            Preferences.SetInt(GameManager.playEffects, 0);
        }
        else
        {
            GameAudio.Paused = false;
            Show(tick, true);
            Preferences.SetInt(GameManager.playEffects, 1);
        }
    }

    /// <summary>Switches vibration. Every vibration reads "playHaptics" when it happens, so the change applies at once.</summary>
    public static void ToggleHaptics(SceneObject? tick)
    {
        if (Preferences.GetInt(GameManager.playHaptics) != 0)
        {
            Show(tick, false);
            Preferences.SetInt(GameManager.playHaptics, 0);
        }
        else
        {
            Show(tick, true);
            Preferences.SetInt(GameManager.playHaptics, 1);
        }
    }

    private static void StartMusic(AudioSource? music)
    {
        if (!music.IsAlive())
        {
            return;
        }

        music.IgnoreGlobalPause = true;
        music.Play();
    }

    private static void StopMusic(AudioSource? music)
    {
        if (music.IsAlive())
        {
            music.Stop();
        }
    }

    private static void Show(SceneObject? tick, bool value)
    {
        if (tick.IsAlive())
        {
            tick.SetActive(value);
        }
    }
}
