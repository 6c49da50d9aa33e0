using System.Numerics;
using Verdict.Engine;
using Verdict.Game.pickups;

namespace Verdict.Game.content.enemies;

/// <summary>
/// What a fallen guard drops: it shows where it lies for a moment, so the player sees what he got
/// (its picture held up over the body, a glow on the floor under it and its name under the
/// picture), then plays its collect effect (it rises and flies to the player, shrinking away) and
/// the name goes. It counts nothing: the guard's death has already counted it.
/// </summary>
public sealed class DroppedItem : Component
{
    // The name's drop shadow, in fractions of the screen height (two pixels of a 720-pixel window).
    private const float ShadowOffset = 2f / 720f;

    /// <summary>Seconds the item shows before it flies.</summary>
    public float showSeconds = 0.6f;

    /// <summary>Scene data: the item's name on screen under its picture while it lies (null for none).</summary>
    public ScreenText? label;

    /// <summary>Scene data: the dark copy of the name just below it, so it reads on a light floor.</summary>
    public ScreenText? labelShadow;

    /// <summary>Metres above the picture's centre (the first <see cref="towardCamera"/> part, or the item's origin without one) where the name is shown; below it when negative.</summary>
    public float labelLift;

    /// <summary>Scene data: the picture and its glow, brought towards the camera while the item lies, so the fallen guard does not hide them.</summary>
    public Transform?[] towardCamera = [];

    /// <summary>Metres the <see cref="towardCamera"/> parts come towards the camera.</summary>
    public float towardCameraDistance = 1.5f;

    private Vector3[] _rest = [];

    /// <summary>Whether the item still lies where it fell, its name showing.</summary>
    public bool IsShowing { get; private set; }

    protected override void Start()
    {
        _rest = new Vector3[towardCamera.Length];
        for (int i = 0; i < towardCamera.Length; i++)
        {
            _rest[i] = towardCamera[i] is { } part ? part.LocalPosition : default;
        }

        IsShowing = true;
        StartSequence(Show());
    }

    protected override void LateUpdate()
    {
        if (!IsShowing)
        {
            return;
        }

        Camera? camera = Camera.Main;
        if (camera is not null)
        {
            BringTowards(camera.Transform.Position);
        }

        Vector3 picture = towardCamera.Length > 0 && towardCamera[0] is { } first ? first.Position : Transform.Position;
        Vector3 at = camera is null ? new Vector3(0.5f, 0.5f, -1f) : camera.WorldToViewportPoint(picture + new Vector3(0f, labelLift, 0f));
        bool inView = at.Z > 0f;
        Place(label, inView, new Vector2(at.X, at.Y));
        Place(labelShadow, inView, new Vector2(at.X, at.Y + ShadowOffset));
    }

    protected override void OnDisable() => HideLabel();

    private IEnumerator<Wait> Show()
    {
        yield return Wait.Seconds(showSeconds);
        IsShowing = false;
        HideLabel();
        if (GetComponent<Effect>() is { } effect)
        {
            effect.catchEffect();
        }
    }

    // Each part from where it was built, moved along the line to the camera.
    private void BringTowards(Vector3 eye)
    {
        for (int i = 0; i < towardCamera.Length && i < _rest.Length; i++)
        {
            if (towardCamera[i] is not { } part)
            {
                continue;
            }

            Vector3 rest = Transform.TransformPoint(_rest[i]);
            Vector3 toEye = eye - rest;
            float length = toEye.Length();
            part.Position = length > towardCameraDistance * 2f ? rest + (toEye * (towardCameraDistance / length)) : rest;
        }
    }

    private void HideLabel()
    {
        Place(label, false, default);
        Place(labelShadow, false, default);
    }

    private static void Place(ScreenText? text, bool visible, Vector2 anchor)
    {
        if (!text.IsAlive())
        {
            return;
        }

        text.Enabled = visible;
        if (visible)
        {
            text.Anchor = anchor;
        }
    }
}
