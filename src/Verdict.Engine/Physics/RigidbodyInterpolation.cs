namespace Verdict.Engine;

/// <summary>
/// How the transform of a <see cref="Rigidbody"/> shows the body between physics steps. The
/// physics steps at 50 Hz while frames usually come faster, so a body written only at the steps
/// stands still on some frames and jumps on others.
/// </summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform holds the pose of the last physics step (the default).</summary>
    None,

    /// <summary>
    /// From the end of a frame's fixed steps until its next one, the transform shows the pose
    /// blended between the last two steps by the time since the last one; FixedUpdate, the
    /// physics and queries keep the true pose. For bodies the camera follows.
    /// </summary>
    Interpolate,
}
