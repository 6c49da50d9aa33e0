using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A flat picture in the world: the <see cref="Sprite"/> on a rectangle centred on the object, in
/// its XY plane facing −Z (or turned to face the camera with <see cref="Billboard"/>). Sprites are
/// translucent (their pictures have see-through pixels) and seen from both sides.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Vector2? _size;

    /// <summary>The picture; nothing is drawn while it is null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the picture (a tint, and its alpha a fade).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Width and height in metres before the object's scale. Unset, the sprite is 1 m high and
    /// as wide as its picture's aspect ratio makes it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative or non-finite size.</exception>
    public Vector2 Size
    {
        get => _size ?? new Vector2(Sprite?.Aspect ?? 1f, 1f);
        set
        {
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"sprite '{Name}': a size is two finite numbers of metres, 0 or more");
            }

            _size = value;
        }
    }

    /// <summary>Turn to face the camera every frame (keeping upright on screen), instead of following the object's rotation.</summary>
    public bool Billboard { get; set; }

    /// <summary>Mirror the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Drawing order among translucent surfaces: lower first, so higher draws over lower.</summary>
    public int SortingOrder { get; set; }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);

    /// <summary>The local-to-world matrix of the unit quad showing the sprite this frame.</summary>
    internal Matrix4x4 QuadMatrix(Quaternion? cameraRotation)
    {
        Vector2 size = Size;
        float flip = FlipX ? -1f : 1f;
        if (Billboard && cameraRotation is { } rotation)
        {
            Vector3 scale = Transform.LossyScale;
            return Matrix4x4.CreateScale(size.X * flip * scale.X, size.Y * scale.Y, 1f)
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(Transform.Position);
        }

        return Matrix4x4.CreateScale(size.X * flip, size.Y, 1f) * Transform.LocalToWorld;
    }
}
