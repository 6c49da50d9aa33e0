using Verdict.Engine;
using Verdict.Game.content.buildings;
using Verdict.Game.enemies;

namespace Verdict.Game.content.enemies;

/// <summary>
/// Puts a building's guards and noises in place as the building is built: a guard on every start
/// marker of its <see cref="BuildingGuards"/> (standing and facing as the marker does, walking the
/// marker's patrol points), and a <see cref="NoiseZone"/> with its sound on every patch of broken glass.
/// </summary>
internal static class GuardSpawner
{
    /// <summary>Volume of the crunch of glass underfoot.</summary>
    public const float NoiseVolume = 0.8f;

    public static void Spawn(World world, Transform guardsParent, BuildingGuards starts)
    {
        EnemyTemplates templates = EnemyTemplates.Of(world);
        for (int i = 0; i < starts.guards.Count; i++)
        {
            GuardStart start = starts.guards[i];
            Transform marker = start.start.Transform;
            if (start.IsGunman)
            {
                GunmanBuilder.Build(world, guardsParent, marker.Position, MathX.ToEuler(marker.Rotation).Y);
                continue;
            }

            GuardBuilder.Build(world, guardsParent, "Guard" + i, marker.Position, marker.Rotation, [.. start.patrol_path], PatrolOf(start.type), start.IsEvidence);
        }

        // Their bullets are made with the building rather than in the middle of the first fight.
        TemplatePool.Of(world).Reserve(templates.Laser, starts.guards.Count * EnemyTemplates.BulletsPerGuard);

        foreach (SceneObject zone in starts.noiseZones)
        {
            AudioSource crunch = zone.AddComponent<AudioSource>();
            crunch.Clip = SoundBank.Shared[SoundBank.Breakable];
            crunch.Volume = NoiseVolume;
            NoiseZone noise = zone.AddComponent<NoiseZone>();
            noise.alert_range = EnemyTemplates.NoiseRange;
            noise.noise_fx = templates.Noise;
            noise.audio_source = crunch;
        }
    }

    /// <summary>The guard's patrol kind for a building file's.</summary>
    public static EnemyPatrolType PatrolOf(GuardPatrol patrol) => patrol switch
    {
        GuardPatrol.Loop => EnemyPatrolType.Loop,
        GuardPatrol.FacingOnly => EnemyPatrolType.FacingOnly,
        _ => EnemyPatrolType.Rewind,
    };
}
