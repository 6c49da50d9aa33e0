namespace Verdict.Engine;

/// <summary>The audio of the current world, for game code: the global pause and the sound bank.</summary>
public static class GameAudio
{
    /// <summary>
    /// The global pause of the current world: every source falls silent except those with
    /// <see cref="AudioSource.IgnoreGlobalPause"/> (the music). See <see cref="AudioSystem.Paused"/>.
    /// </summary>
    public static bool Paused
    {
        get => World.Current.Audio.Paused;
        set => World.Current.Audio.Paused = value;
    }

    /// <summary>The game's synthesised sounds (<see cref="SoundBank.Shared"/>).</summary>
    public static SoundBank Bank => SoundBank.Shared;
}
