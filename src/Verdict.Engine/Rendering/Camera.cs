using System.Numerics;

namespace Verdict.Engine;

/// <summary>A half-line: a start point and a unit direction.</summary>
public readonly record struct Ray
{
    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> (normalised here).</summary>
    /// <exception cref="ArgumentException">A zero or non-finite direction.</exception>
    public Ray(Vector3 origin, Vector3 direction)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            throw new ArgumentException($"a ray needs a direction, got {direction}", nameof(direction));
        }

        Origin = origin;
        Direction = direction / length;
    }

    public Vector3 Origin { get; }

    /// <summary>Unit length.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> metres along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// A perspective camera looking along its object's +Z. The renderer draws through the main
/// camera (<see cref="RenderWorld.MainCamera"/>).
/// </summary>
/// <remarks>
/// <para>Screen points are window pixels with the origin at the top-left corner and y growing
/// downward (the space of <see cref="InputState.PointerPosition"/> and of the UI). Viewport
/// points are the same divided by the window size: (0,0) top-left, (1,1) bottom-right. In both,
/// z is the distance in metres in front of the camera, measured along its forward axis (negative
/// behind it). The aspect ratio is the window's (<see cref="World.ScreenSize"/>); the conversions
/// use the exact projection the renderer draws with.</para>
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The smallest near clip distance the renderer uses.</summary>
    public const float MinNearClip = 0.01f;

    /// <summary>Vertical field of view in degrees (used between 1 and 179).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clip plane (used from <see cref="MinNearClip"/> up).</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Distance of the far clip plane (used from 0.1 m beyond the near plane).</summary>
    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.18f, 0.2f, 0.26f);

    /// <summary>Among enabled cameras the highest depth is the main one.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// The cone cut out of the still geometry in front of what the camera follows, so walls never
    /// hide it (see <see cref="SeeThrough"/>); the default cuts nothing. Whoever steers the camera
    /// sets it every frame.
    /// </summary>
    public SeeThrough SeeThrough { get; set; }

    /// <summary>Width over height of the window.</summary>
    public float Aspect
    {
        get
        {
            Vector2 size = World.ScreenSize;
            return size.X / MathF.Max(size.Y, 1f);
        }
    }

    /// <summary>The main camera of the current world, or null when none is enabled.</summary>
    public static Camera? Main => World.Current.Rendering.MainCamera;

    /// <summary>The field of view the renderer uses: <see cref="FieldOfView"/> kept within 1..179 degrees.</summary>
    public float EffectiveFieldOfView => ClampFieldOfView(FieldOfView);

    /// <summary>The near distance the renderer uses.</summary>
    public float EffectiveNearClip => ClampNear(NearClip);

    /// <summary>The far distance the renderer uses.</summary>
    public float EffectiveFarClip => ClampFar(NearClip, FarClip);

    /// <summary>Where a world point appears: window pixels (top-left origin) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 v = WorldToViewportPoint(worldPoint);
        Vector2 size = World.ScreenSize;
        return new Vector3(v.X * size.X, v.Y * size.Y, v.Z);
    }

    /// <summary>Where a world point appears in viewport units ((0,0) top-left, (1,1) bottom-right), and its depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        Vector3 local = CameraLocal(worldPoint);
        float f = FocalScale();
        // Points on the camera plane have no image: keep them finite, far off to their side.
        float z = MathF.Abs(local.Z) > 1e-6f ? local.Z : 1e-6f;
        float ndcX = f / Aspect * local.X / z;
        float ndcY = f * local.Y / z;
        return new Vector3((ndcX + 1f) * 0.5f, (1f - ndcY) * 0.5f, local.Z);
    }

    /// <summary>The world point under a screen point (pixels, top-left origin) at depth <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        Vector2 size = World.ScreenSize;
        return ViewportToWorldPoint(new Vector3(screenPoint.X / MathF.Max(size.X, 1f), screenPoint.Y / MathF.Max(size.Y, 1f), screenPoint.Z));
    }

    /// <summary>The world point under a viewport point at depth <c>z</c> in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        Vector3 direction = CameraDirection(viewportPoint.X, viewportPoint.Y);
        return Transform.Position + Vector3.Transform(direction * viewportPoint.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, top-left origin), for picking what is under the pointer.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        Vector2 size = World.ScreenSize;
        return ViewportPointToRay(new Vector2(screenPoint.X / MathF.Max(size.X, 1f), screenPoint.Y / MathF.Max(size.Y, 1f)));
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        Vector3 local = CameraDirection(viewportPoint.X, viewportPoint.Y);
        Vector3 origin = Transform.Position + Vector3.Transform(local * EffectiveNearClip, Transform.Rotation);
        return new Ray(origin, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>Screen pixels to viewport units.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screenPoint)
    {
        Vector2 size = World.ScreenSize;
        return new Vector3(screenPoint.X / MathF.Max(size.X, 1f), screenPoint.Y / MathF.Max(size.Y, 1f), screenPoint.Z);
    }

    /// <summary>Viewport units to screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint)
    {
        Vector2 size = World.ScreenSize;
        return new Vector3(viewportPoint.X * size.X, viewportPoint.Y * size.Y, viewportPoint.Z);
    }

    internal static float ClampFieldOfView(float degrees) => float.IsFinite(degrees) ? Math.Clamp(degrees, 1f, 179f) : 60f;

    internal static float ClampNear(float near) => float.IsFinite(near) ? MathF.Max(near, MinNearClip) : MinNearClip;

    internal static float ClampFar(float near, float far)
    {
        float n = ClampNear(near);
        return float.IsFinite(far) ? MathF.Max(far, n + 0.1f) : n + 1000f;
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);

    /// <summary>1 / tan(fov / 2): how far the image plane lies for a half-height of 1.</summary>
    private float FocalScale() => 1f / MathF.Tan(EffectiveFieldOfView * MathX.Deg2Rad * 0.5f);

    /// <summary>A world point in the camera's unscaled local frame (x right, y up, z forward).</summary>
    private Vector3 CameraLocal(Vector3 worldPoint) =>
        Vector3.Transform(worldPoint - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    /// <summary>The camera-local direction through a viewport point, scaled to z = 1.</summary>
    private Vector3 CameraDirection(float viewportX, float viewportY)
    {
        float f = FocalScale();
        float ndcX = (viewportX * 2f) - 1f;
        float ndcY = 1f - (viewportY * 2f);
        return new Vector3(ndcX * Aspect / f, ndcY / f, 1f);
    }
}
