using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The full-screen card of a house ad: a canvas above every other, kept across scene loads, that
/// takes the pointer and the keys while it shows. A countdown ("Reward in 5" on a rewarded ad,
/// "Close in 3" on an interstitial) runs on unscaled time, beside a small skip button; when it
/// ends the big close button appears (mouse, Enter or Escape). Built on the first show, then
/// shown and hidden again for later ads.
/// </summary>
internal sealed class HouseAdOverlay
{
    internal const string CanvasName = "HouseAd";

    private static readonly Vector2 CardSize = new(820f, 560f);

    private readonly World _world;
    private readonly Action _requestClose;
    private Canvas? _canvas;
    private Image _picture = null!;
    private Text _headline = null!;
    private Text _line = null!;
    private Text _countdown = null!;
    private SceneObject _skip = null!;
    private SceneObject _close = null!;
    private string[] _labels = [];
    private float _duration;
    private float _elapsed;
    private float _closeEarlyAt;
    private int _shownSecond;
    private bool _closeRequested;

    public HouseAdOverlay(World world)
    {
        _world = world;
        _requestClose = () => _closeRequested = true;
    }

    /// <summary>The ad on screen, or null.</summary>
    public HouseAd? Ad { get; private set; }

    /// <summary>True once the countdown of the ad on screen has run out.</summary>
    public bool CountdownDone { get; private set; }

    /// <summary>The canvas while an ad shows, else null.</summary>
    public Canvas? ShownCanvas => Ad is not null && _canvas.IsAlive() ? _canvas : null;

    /// <summary>
    /// Puts <paramref name="ad"/> on screen with <paramref name="creative"/> (a plain card when null),
    /// counting down <paramref name="duration"/> unscaled seconds; with <paramref name="closeEarlyAt"/>
    /// 0 or more the viewer closes it that many seconds in, before the end (testers' setting).
    /// </summary>
    public void Open(HouseAd ad, HouseAdCreative? creative, float duration, float closeEarlyAt)
    {
        if (!_canvas.IsAlive())
        {
            Build();
        }

        Ad = ad;
        _duration = duration;
        _elapsed = 0f;
        _closeEarlyAt = closeEarlyAt;
        _closeRequested = false;
        CountdownDone = false;
        int seconds = (int)MathF.Ceiling(duration);
        string prefix = ad.IsRewarded ? "Reward in " : "Close in ";
        if (_labels.Length != seconds + 1 || !_labels[0].StartsWith(prefix, StringComparison.Ordinal))
        {
            _labels = new string[seconds + 1];
            for (int i = 0; i <= seconds; i++)
            {
                _labels[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        _shownSecond = seconds;
        _countdown.Value = _labels[seconds];
        _picture.Sprite = creative?.Picture;
        _picture.Color = creative is null ? new Color(0.16f, 0.2f, 0.3f) : Color.White;
        _headline.Value = creative?.Headline ?? "Verdict";
        _line.Value = creative?.Line ?? "Find the evidence. Free the girl.";
        _skip.SetActive(true);
        _close.SetActive(false);
        _canvas!.SceneObject.SetActive(true);
    }

    /// <summary>One frame of the ad on screen.</summary>
    /// <returns>What the frame brought: the countdown ending, the viewer closing the ad, or nothing.</returns>
    public Outcome Tick(float unscaledDeltaTime, InputState input)
    {
        if (!_canvas.IsAlive())
        {
            // Something destroyed the card; the ad is over for the viewer.
            return Outcome.Closed;
        }

        _elapsed += unscaledDeltaTime;
        bool cancel = input.GetButtonDown(InputState.CancelButton);
        bool submit = input.GetButtonDown(InputState.SubmitButton);
        if (!CountdownDone)
        {
            if (_closeRequested || cancel || (_closeEarlyAt >= 0f && _elapsed >= _closeEarlyAt))
            {
                return Outcome.Closed;
            }

            float left = _duration - _elapsed;
            if (left <= 1e-4f)
            {
                CountdownDone = true;
                _countdown.Value = string.Empty;
                _skip.SetActive(false);
                _close.SetActive(true);
                _world.UI.SetSelected(_close);
                return Outcome.CountdownEnded;
            }

            int second = Math.Clamp((int)MathF.Ceiling(left - 1e-4f), 0, _labels.Length - 1);
            if (second != _shownSecond)
            {
                _shownSecond = second;
                _countdown.Value = _labels[second];
            }

            return Outcome.None;
        }

        return _closeRequested || cancel || submit ? Outcome.Closed : Outcome.None;
    }

    /// <summary>Takes the card off the screen.</summary>
    public void Hide()
    {
        Ad = null;
        if (_canvas.IsAlive())
        {
            _canvas.SceneObject.SetActive(false);
        }
    }

    private void Build()
    {
        Canvas canvas = _world.CreateCanvas(CanvasName, HouseAds.OverlaySortingOrder);
        _world.KeepAcrossLoads(canvas.SceneObject);

        // The backdrop takes every press, so nothing of the game below can be touched.
        Image backdrop = AddImage(canvas, "Backdrop", new Color(0.04f, 0.05f, 0.08f, 0.94f));
        backdrop.RectTransform.Stretch();

        Image card = AddImage(canvas, "Card", new Color(0.93f, 0.91f, 0.86f));
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);

        _picture = AddImage(card, "Picture", Color.White);
        _picture.PreserveAspect = true;
        _picture.RaycastTarget = false;
        _picture.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(740f, 270f));

        _headline = AddText(card, "Headline", 44f, new Color(0.12f, 0.12f, 0.16f));
        _headline.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(760f, 60f));
        _line = AddText(card, "Line", 26f, new Color(0.3f, 0.3f, 0.36f));
        _line.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 392f), new Vector2(760f, 40f));

        Text tag = AddText(canvas, "AdTag", 22f, new Color(1f, 0.85f, 0.35f));
        tag.Value = "AD";
        tag.RectTransform.Place(new Vector2(0f, 0f), new Vector2(24f, 18f), new Vector2(60f, 36f));

        _countdown = AddText(canvas, "Countdown", 30f, Color.White);
        _countdown.Alignment = TextAnchor.MiddleRight;
        _countdown.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-92f, 18f), new Vector2(300f, 52f));

        _skip = AddButton(canvas, "Skip", "X", new Color(0.35f, 0.36f, 0.42f), 26f).SceneObject;
        _skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-24f, 18f), new Vector2(52f, 52f));

        _close = AddButton(card, "Close", "Close", new Color(0.18f, 0.66f, 0.31f), 34f).SceneObject;
        _close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(300f, 76f));

        _canvas = canvas;
    }

    private Image AddImage(Component parent, string name, Color color)
    {
        RectTransform rect = _world.CreateUIObject(name, parent);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private Text AddText(Component parent, string name, float size, Color color)
    {
        RectTransform rect = _world.CreateUIObject(name, parent);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    private Button AddButton(Component parent, string name, string label, Color color, float fontSize)
    {
        Image image = AddImage(parent, name, color);
        Button button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.Add(_requestClose);
        Text text = AddText(image, "Label", fontSize, Color.White);
        text.Value = label;
        text.RectTransform.Stretch();
        return button;
    }

    internal enum Outcome
    {
        None,
        CountdownEnded,
        Closed,
    }
}
