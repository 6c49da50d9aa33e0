using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.world;

/// <summary>A bar that always faces the same way: world Euler angles (50, 90, 0) every frame, whatever its parent does.</summary>
public sealed class BillboardBar : Component
{
    private static readonly Vector3 s_facing = new(50f, 90f, 0f);

    /// <summary>Scene data; the bar's facing is fixed and does not read it.</summary>
    public Camera m_Camera = null!;

    protected override void Update() => Transform.EulerAngles = s_facing;
}
