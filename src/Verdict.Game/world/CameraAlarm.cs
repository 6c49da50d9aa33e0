using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;
using Verdict.Game.flow;

namespace Verdict.Game.world;

/// <summary>
/// The eye of a wall camera: when the player (a visible <see cref="VisionTarget"/>) stands within
/// <see cref="range"/> of the lens, inside its narrow cone and with no wall between, the camera
/// raises the alarm once through its <see cref="NoiseSource"/> and its lens glows red. It is armed
/// again after the player has been out of its sight for <see cref="rearm"/> seconds.
/// </summary>
public sealed class CameraAlarm : Component
{
    /// <summary>The lens: the sight line starts here and looks along its forward.</summary>
    public Transform? lens;

    /// <summary>The noise made at the camera when it catches the player.</summary>
    public NoiseSource? alarm;

    /// <summary>How far the lens sees, metres.</summary>
    public float range = 7f;

    /// <summary>Half the opening of the cone, degrees.</summary>
    public float half_angle = 22f;

    /// <summary>Seconds the player must stay unseen before the camera can raise the alarm again.</summary>
    public float rearm = 3f;

    /// <summary>Layers that hide the player from the lens.</summary>
    public int sight_mask = EnemyVision.SightBlockers;

    /// <summary>Lit red while the alarm is up; their own material otherwise.</summary>
    public MeshRenderer[] glow = [];

    public Material? alarm_material;

    /// <summary>The red beam shown from the lens while the alarm is up (the head's sweep carries it); none when null.</summary>
    public SceneObject? beam;

    private Material?[] _calm = [];
    private VisionTarget? _player;
    private bool _raised;
    private float _unseen;

    /// <summary>Whether the alarm is up (raised and not yet re-armed).</summary>
    public bool Raised => _raised;

    protected override void Start()
    {
        _calm = new Material?[glow.Length];
        for (int i = 0; i < glow.Length; i++)
        {
            _calm[i] = glow[i].SharedMaterial;
        }
    }

    protected override void Update()
    {
        // The cameras watch from the moment the player presses Play, like the guards.
        if (GameManager.HeldBeforePlay)
        {
            return;
        }

        if (!_player.IsAlive())
        {
            _player = FindPlayer();
        }

        if (Sees(_player))
        {
            _unseen = 0f;
            if (!_raised)
            {
                _raised = true;
                Paint(lit: true);
                if (alarm.IsAlive())
                {
                    alarm.TriggerNoise();
                }
            }

            return;
        }

        _unseen += Time.DeltaTime;
        if (_raised && _unseen >= rearm)
        {
            _raised = false;
            Paint(lit: false);
        }
    }

    private VisionTarget? FindPlayer() => World.FindWithTag("Player")?.GetComponent<VisionTarget>();

    private bool Sees(VisionTarget? target)
    {
        if (!target.IsAlive() || !target.CanBeSeen() || lens is null || !lens.SceneObject.IsAlive())
        {
            return false;
        }

        Vector3 from = lens.Position;
        Vector3 to = target.Transform.Position + new Vector3(0f, 1f, 0f);
        Vector3 line = to - from;
        float distance = line.Length();
        if (!(distance > 0f) || distance > range)
        {
            return false;
        }

        Vector3 direction = line / distance;
        float cos = Vector3.Dot(direction, lens.Forward);
        if (cos < MathF.Cos(half_angle * MathX.Deg2Rad))
        {
            return false;
        }

        return !Physics.Raycast(from, direction, out RaycastHit hit, distance, sight_mask) || hit.Transform!.IsChildOf(target.Transform);
    }

    private void Paint(bool lit)
    {
        if (beam.IsAlive() && beam.ActiveSelf != lit)
        {
            beam.SetActive(lit);
        }

        for (int i = 0; i < glow.Length; i++)
        {
            if (glow[i].IsAlive())
            {
                glow[i].SharedMaterial = lit && alarm_material is not null ? alarm_material : _calm[i];
            }
        }
    }
}
