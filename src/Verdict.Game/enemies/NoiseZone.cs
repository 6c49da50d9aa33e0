using Verdict.Engine;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only. Replaced by the real components.
public sealed class NoiseZone : Component
{
    public float alert_range = 20f;
    public float cooldown = 4f;
    public ObjectTemplate? noise_fx;
    public AudioSource? audio_source;
    public float timer;

    public void TriggerNoise() => throw new NotImplementedException();
}

public sealed class NoiseSource : Component
{
    public float alert_range = 20f;
    public ObjectTemplate? noise_fx;
    public AudioSource? audio_source;

    public void TriggerNoise() => throw new NotImplementedException();
}
