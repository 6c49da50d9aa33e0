using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.enemies;

/// <summary>Turns its object toward the nearest object carrying one of <see cref="TargetTag"/>, three seconds at a time.</summary>
public sealed class AILookUpdated : Component
{
    /// <summary>Seconds a picked target is followed before the search starts again.</summary>
    public const float LookSeconds = 3f;

    /// <summary>How fast it swings round, as a share of the remaining turn per second.</summary>
    public const float TurnRate = 3f;

    private readonly List<SceneObject> _found = [];

    public string[] TargetTag = ["Enemy"];
    public float Distance = 1000f;
    public SceneObject? target;
    public float timeAIattack;
    public Animator? anim;

    /// <summary>
    /// Turns about the upright axis only, never pitching toward the target: a wall camera's mount
    /// stays level while it follows the agent, so its head's own tilt keeps the lens on him.
    /// </summary>
    public bool KeepUpright;

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void FixedUpdate()
    {
        // Turns after nothing while the level waits for Play.
        if (GameManager.HeldBeforePlay)
        {
            return;
        }

        if (target.IsAlive())
        {
            Vector3 toTarget = target.Transform.Position - Transform.Position;
            if (KeepUpright)
            {
                toTarget.Y = 0f;
            }

            if (toTarget.LengthSquared() > 1e-6f)
            {
                Transform.Rotation = MathX.Slerp(Transform.Rotation, MathX.LookRotation(Vector3.Normalize(toTarget)), Time.DeltaTime * TurnRate);
            }

            if (Time.GameTime > timeAIattack + LookSeconds)
            {
                target = null;
            }

            return;
        }

        target = null;
        float best = Distance;
        Vector3 here = Transform.Position;
        foreach (string tag in TargetTag)
        {
            _found.Clear();
            World.FindAllWithTag(tag, _found);
            foreach (SceneObject candidate in _found)
            {
                if (ReferenceEquals(candidate, SceneObject))
                {
                    continue;
                }

                float distance = Vector3.Distance(here, candidate.Transform.Position);
                if (distance < best)
                {
                    best = distance;
                    target = candidate;
                    timeAIattack = Time.GameTime;
                }
            }
        }

        _found.Clear();
    }
}
