using System.Numerics;

namespace Verdict.Engine;

public sealed partial class Animator
{
    private readonly GoalState[] _goals = new GoalState[4];
    private Vector3 _lookAtPosition;
    private float _lookAtWeight;
    private float _lookAtBodyWeight;
    private float _lookAtHeadWeight = 1f;
    private float _lookAtClampWeight = 0.5f;

    /// <summary>
    /// Sets where a hand or foot should be, in world space. Goals are reset to the animated pose
    /// every frame before the IK callbacks, so set them in <see cref="IAnimatorIKHandler.OnAnimatorIK"/>;
    /// a goal left unset keeps the limb where the clip put it, whatever its weight.
    /// </summary>
    public void SetIKPosition(IKGoal goal, Vector3 position) => _goals[GoalIndex(goal)].Position = position;

    /// <summary>Sets the world rotation a hand or foot should have (reset every frame like the position).</summary>
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _goals[GoalIndex(goal)].Rotation = Quaternion.Normalize(rotation);

    /// <summary>How far (0..1) the limb reaches for its goal position: 0 leaves the animated pose, 1 puts the end on the goal when it is in reach. Kept from frame to frame.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[GoalIndex(goal)].PositionWeight = Clamp01(weight);

    /// <summary>How far (0..1) the hand or foot turns to its goal rotation. Kept from frame to frame.</summary>
    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[GoalIndex(goal)].RotationWeight = Clamp01(weight);

    /// <summary>The goal position: where the IK handler put it this frame, else where the clip put the hand or foot.</summary>
    public Vector3 GetIKPosition(IKGoal goal) => _goals[GoalIndex(goal)].Position;

    public Quaternion GetIKRotation(IKGoal goal) => _goals[GoalIndex(goal)].Rotation;

    public float GetIKPositionWeight(IKGoal goal) => _goals[GoalIndex(goal)].PositionWeight;

    public float GetIKRotationWeight(IKGoal goal) => _goals[GoalIndex(goal)].RotationWeight;

    /// <summary>The world point the head turns towards while the look-at weight is above 0.</summary>
    public void SetLookAtPosition(Vector3 position) => _lookAtPosition = position;

    /// <summary>
    /// How much the character looks at the look-at point: <paramref name="weight"/> overall,
    /// <paramref name="bodyWeight"/> for the spine and chest, <paramref name="headWeight"/> for the
    /// head (eyes are not modelled); <paramref name="clampWeight"/> limits the turn (0 free, 0.5 at
    /// most 90° from the body's facing, 1 none). All 0..1; kept from frame to frame.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _ = eyesWeight;
        _lookAtWeight = Clamp01(weight);
        _lookAtBodyWeight = Clamp01(bodyWeight);
        _lookAtHeadWeight = Clamp01(headWeight);
        _lookAtClampWeight = Clamp01(clampWeight);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static int GoalIndex(IKGoal goal) =>
        (uint)goal < 4u ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "not an IK goal");

    private void RunIK()
    {
        HumanoidRig? rig = _boundRig;
        if (rig is null)
        {
            return;
        }

        bool passed = false;
        for (int li = 0; li < _layers.Length && Live; li++)
        {
            if (!_controller!.Layers[li].IKPass)
            {
                continue;
            }

            if (!passed)
            {
                passed = true;
                ResetGoalsToPose(rig);
            }

            List<Component> components = SceneObject.ComponentList;
            for (int i = 0; i < components.Count && Live; i++)
            {
                if (components[i] is IAnimatorIKHandler handler && components[i].IsActiveAndEnabled)
                {
                    try
                    {
                        handler.OnAnimatorIK(this, li);
                    }
                    catch (Exception ex)
                    {
                        Fault(ex, "OnAnimatorIK");
                    }
                }
            }
        }

        if (passed && Live)
        {
            SolveIK(rig);
        }
    }

    private void ResetGoalsToPose(HumanoidRig rig)
    {
        for (int g = 0; g < 4; g++)
        {
            Transform? end = rig.GetBone(HumanBones.Chain((IKGoal)g).End);
            if (end is not null)
            {
                _goals[g].Position = end.Position;
                _goals[g].Rotation = end.Rotation;
            }
        }
    }

    private void SolveIK(HumanoidRig rig)
    {
        Vector3 forward = Transform.Forward;
        for (int g = 0; g < 4; g++)
        {
            GoalState goal = _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)
            {
                continue;
            }

            (HumanBone upperBone, HumanBone lowerBone, HumanBone endBone) = HumanBones.Chain((IKGoal)g);
            Transform? upper = rig.GetBone(upperBone);
            Transform? lower = rig.GetBone(lowerBone);
            Transform? end = rig.GetBone(endBone);
            if (upper is null || lower is null || end is null)
            {
                continue;
            }

            Quaternion endRotation = end.Rotation;
            if (goal.PositionWeight > 0f)
            {
                // Knees bend forward, elbows back, when the animated limb is too straight to say.
                bool leg = (IKGoal)g is IKGoal.LeftFoot or IKGoal.RightFoot;
                Vector3 hint = leg ? forward : -forward;
                Vector3 target = Vector3.Lerp(end.Position, goal.Position, goal.PositionWeight);
                SolveTwoBone(upper, lower, end, target, hint);
            }

            end.Rotation = goal.RotationWeight > 0f ? Quaternion.Slerp(endRotation, goal.Rotation, goal.RotationWeight) : endRotation;
        }

        if (_lookAtWeight > 0f)
        {
            SolveLookAt(rig, forward);
        }
    }

    /// <summary>
    /// Turns a two-bone limb so its end reaches <paramref name="target"/> (or points at it from as
    /// far as the limb stretches), keeping the plane the animation bent it in.
    /// </summary>
    private static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 hint)
    {
        Vector3 a = upper.Position;
        Vector3 b = lower.Position;
        Vector3 c = end.Position;
        float upperLength = Vector3.Distance(a, b);
        float lowerLength = Vector3.Distance(b, c);
        Vector3 toTarget = target - a;
        float distance = toTarget.Length();
        if (upperLength < 1e-5f || lowerLength < 1e-5f || distance < 1e-5f)
        {
            return;
        }

        Vector3 dir = toTarget / distance;
        float reach = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength - 1e-4f);

        // The bend plane: where the animated middle joint sits off the root-target line, else the hint.
        Vector3 bend = b - a;
        bend -= dir * Vector3.Dot(bend, dir);
        if (bend.LengthSquared() < 1e-6f * upperLength * upperLength)
        {
            bend = hint - (dir * Vector3.Dot(hint, dir));
            if (bend.LengthSquared() < 1e-8f)
            {
                bend = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }
        }

        bend = Vector3.Normalize(bend);
        float cosA = Math.Clamp(((upperLength * upperLength) + (reach * reach) - (lowerLength * lowerLength)) / (2f * upperLength * reach), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - (cosA * cosA)));
        Vector3 middle = a + (dir * (cosA * upperLength)) + (bend * (sinA * upperLength));
        upper.Rotation = MathX.FromToRotation(b - a, middle - a) * upper.Rotation;
        Vector3 endNow = end.Position;
        Vector3 reached = a + (dir * reach);
        lower.Rotation = MathX.FromToRotation(endNow - middle, reached - middle) * lower.Rotation;
    }

    private void SolveLookAt(HumanoidRig rig, Vector3 bodyForward)
    {
        Transform? head = rig.GetBone(HumanBone.Head);
        if (head is null)
        {
            return;
        }

        Vector3 toTarget = _lookAtPosition - head.Position;
        if (toTarget.LengthSquared() < 1e-8f)
        {
            return;
        }

        // Limit how far from the body's facing the look may turn.
        Vector3 desired = Vector3.Normalize(toTarget);
        float maxAngle = 180f * (1f - _lookAtClampWeight);
        float angle = MathX.Angle(bodyForward, desired);
        if (angle > maxAngle && angle > 1e-3f)
        {
            Quaternion full = MathX.FromToRotation(bodyForward, desired);
            desired = MathX.Rotate(Quaternion.Slerp(Quaternion.Identity, full, maxAngle / angle), bodyForward);
        }

        float body = _lookAtWeight * _lookAtBodyWeight;
        if (body > 0f)
        {
            TurnTowards(rig.GetBone(HumanBone.Spine), desired, body * 0.3f);
            TurnTowards(rig.GetBone(HumanBone.Chest), desired, body * 0.4f);
        }

        TurnTowards(head, desired, _lookAtWeight * _lookAtHeadWeight);
    }

    private static void TurnTowards(Transform? bone, Vector3 direction, float weight)
    {
        if (bone is null || weight <= 0f)
        {
            return;
        }

        Quaternion turn = MathX.FromToRotation(bone.Forward, direction);
        bone.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, weight) * bone.Rotation;
    }

    private struct GoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }
}
