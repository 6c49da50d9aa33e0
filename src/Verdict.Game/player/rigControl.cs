using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// Pins a humanoid's hands and feet to given points with the animator's inverse kinematics (the
/// courtroom boy holds the evidence out with it), and switches the character's child bodies
/// between ragdoll and kinematic. Lives on the animator's object, whose IK pass calls it.
/// </summary>
public sealed class rigControl : Component, IAnimatorIKHandler
{
    /// <summary>Scene data: pin the limbs.</summary>
    public bool ikActive;

    /// <summary>Scene data; nothing reads it.</summary>
    public float RestTime = 5f;

    /// <summary>Scene data: the four pin points.</summary>
    public IKPointsClass IKPoints = new();

    private Animator? _playerAnim;

    // Reused by DisableRagdoll, so switching allocates nothing after the first time.
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];

    /// <summary>The points the hands and feet are pinned to; each may be missing.</summary>
    public sealed class IKPointsClass
    {
        public Transform? rightHand;
        public Transform? leftHand;
        public Transform? rightFoot;
        public Transform? leftFoot;
    }

    protected override void Awake() => _playerAnim = GetComponent<Animator>();

    /// <summary>The animator's IK pass, once per frame for each layer with IK on.</summary>
    public void OnAnimatorIK(Animator animator, int layerIndex)
    {
        Animator? anim = _playerAnim;
        if (!anim.IsAlive() || !anim.Enabled)
        {
            return;
        }

        if (!ikActive)
        {
            anim.SetIKPositionWeight(IKGoal.RightHand, 0f);
            anim.SetIKRotationWeight(IKGoal.RightHand, 0f);
            return;
        }

        for (int g = 0; g < 4; g++)
        {
            anim.SetIKPositionWeight((IKGoal)g, 1f);
            anim.SetIKRotationWeight((IKGoal)g, 1f);
        }

        Pin(anim, IKGoal.LeftHand, IKPoints.leftHand);
        Pin(anim, IKGoal.RightHand, IKPoints.rightHand);
        Pin(anim, IKGoal.RightFoot, IKPoints.rightFoot);
        Pin(anim, IKGoal.LeftFoot, IKPoints.leftFoot);
    }

    /// <summary>true: every body under the animator's object falls free and its colliders collide; false: kinematic, colliders off.</summary>
    public void DisableRagdoll(bool active)
    {
        SceneObject root = _playerAnim.IsAlive() ? _playerAnim.SceneObject : SceneObject;
        _bodies.Clear();
        _colliders.Clear();
        root.GetComponentsInChildren(_bodies, includeInactive: true);
        root.GetComponentsInChildren(_colliders, includeInactive: true);
        foreach (Rigidbody body in _bodies)
        {
            body.IsKinematic = !active;
        }

        foreach (Collider collider in _colliders)
        {
            collider.Enabled = active;
        }
    }

    private static void Pin(Animator anim, IKGoal goal, Transform? point)
    {
        if (point is null || !point.SceneObject.IsAlive())
        {
            return;
        }

        anim.SetIKPosition(goal, point.Position);
        anim.SetIKRotation(goal, point.Rotation);
    }
}
