using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// A trigger volume that makes a noise when the player (anything carrying a
/// <see cref="VisionTarget"/>) walks into it: every guard within <see cref="alert_range"/> is
/// alerted toward it. It sounds at most once per <see cref="cooldown"/> seconds, and not in the
/// first frame of the building.
/// </summary>
public sealed class NoiseZone : Component
{
    public float alert_range = 20f;

    /// <summary>Seconds after a noise before the zone can sound again.</summary>
    public float cooldown = 4f;

    /// <summary>Scene data: an effect created 1 unit above the zone.</summary>
    public ObjectTemplate? noise_fx;

    /// <summary>Scene data: the sound of the zone, on its object.</summary>
    public AudioSource? audio_source;

    /// <summary>Counts up every frame; the zone sounds only while it is above 0.</summary>
    public float timer;

    protected override void Update() => timer += Time.DeltaTime;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the body itself steps on the glass: a trigger volume it carries (the agent's reach in
        // front of him) passing over the zone makes no noise.
        if (timer > 0f && !other.IsTrigger && Noise.CarriesVisionTarget(other))
        {
            TriggerNoise();
        }
    }

    public void TriggerNoise()
    {
        timer = -cooldown;
        Noise.Make(this, alert_range, noise_fx, audio_source);
    }
}

/// <summary>The same noise as a <see cref="NoiseZone"/>'s, made whenever scene wiring asks, with no cooldown.</summary>
public sealed class NoiseSource : Component
{
    public float alert_range = 20f;

    public ObjectTemplate? noise_fx;

    public AudioSource? audio_source;

    public void TriggerNoise() => Noise.Make(this, alert_range, noise_fx, audio_source);
}

/// <summary>What a noise does, for the zone and the source alike.</summary>
internal static class Noise
{
    /// <summary>Every guard within <paramref name="range"/> of <paramref name="source"/> is alerted toward it (a chasing one does not listen); the effect and the sound play.</summary>
    public static void Make(Component source, float range, ObjectTemplate? fx, AudioSource? audio)
    {
        Vector3 at = source.Transform.Position;
        List<EnemyVision> near = EnemyVision.GetAllInRange(at, range);
        for (int i = 0; i < near.Count; i++)
        {
            near[i].Alert(at);
        }

        if (fx is not null)
        {
            TemplatePool pool = TemplatePool.Of(source.World);
            if (pool.Reuses(fx))
            {
                // In the rotation its builder gives it, as a new one has.
                pool.Take(fx, at + Vector3.UnitY, Quaternion.Identity);
            }
            else
            {
                TemplateDrop.At(source.World, fx, at + Vector3.UnitY);
            }
        }

        if (audio.IsAlive())
        {
            audio.Play();
        }
    }

    /// <summary>Whether the body that touched a trigger (or the collider itself, without a body) carries a vision target.</summary>
    public static bool CarriesVisionTarget(Collider other)
    {
        SceneObject carrier = other.AttachedRigidbody is { } body ? body.SceneObject : other.SceneObject;
        return carrier.GetComponent<VisionTarget>() is not null || other.GetComponent<VisionTarget>() is not null;
    }
}
