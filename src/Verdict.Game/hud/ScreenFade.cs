using Verdict.Engine;

namespace Verdict.Game.hud;

/// <summary>
/// The black cover shown when a building is left: each time it appears it fades in from clear
/// over <see cref="seconds"/> (game time), rather than cutting to black.
/// </summary>
public sealed class ScreenFade : Component
{
    /// <summary>How long the cover takes to turn fully black.</summary>
    public float seconds = 0.5f;

    private CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        if (_group is not null)
        {
            _group.Alpha = 0f;
        }
    }

    protected override void Update()
    {
        if (_group is not null && _group.Alpha < 1f)
        {
            _group.Alpha = seconds > 0f ? Math.Min(1f, _group.Alpha + (Time.DeltaTime / seconds)) : 1f;
        }
    }
}
