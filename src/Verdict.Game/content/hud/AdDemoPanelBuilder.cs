using System.Numerics;
using Verdict.Engine;
using Verdict.Game.ads_analytics;
using static Verdict.Game.content.hud.HudKit;

namespace Verdict.Game.content.hud;

/// <summary>
/// The ad test panel of the gameplay scene: load and show buttons for the interstitial and the
/// rewarded ad, a note that appears after a rewarded ad that paid, and a close button. Hidden;
/// the debug panel opens it by its name.
/// </summary>
public static class AdDemoPanelBuilder
{
    /// <summary>The panel's scene object name, which the debug panel looks up.</summary>
    public const string PanelName = "AdDemoPanel";

    /// <summary>The canvas holding the panel; it stays active, so the hidden panel is found through it.</summary>
    public const string CanvasName = "AdDemoCanvas";

    public const string RewardedNote = "Reward earned!";

    /// <summary>Above the screens, so the panel can be tried over any of them.</summary>
    public const int CanvasOrder = GameplayHud.ScreensOrder + 5;

    // The card: a heading banner, two columns of two buttons clear of the close button, the reward note under them.
    private static readonly Vector2 CardSize = new(1000f, 720f);
    private static readonly Vector2 ButtonSize = new(420f, 120f);
    private const float ColumnOffset = 230f;
    private const float FirstRowTop = 200f;
    private const float RowPitch = 160f;
    private const float NoteTop = 560f;

    public static AdManager_Demo Build(World world)
    {
        GamePictures pictures = GamePictures.Shared;
        Canvas canvas = ScreenCanvas(world, CanvasName, CanvasOrder);
        RectTransform screen = ScreenRoot(world, PanelName, canvas);
        RectTransform card = DialogCard(world, screen, CardSize, pictures.BlueButton, "Ad test", out _, out Button close);
        AdManager_Demo demo = screen.SceneObject.AddComponent<AdManager_Demo>();

        Label(world, "InterstitialLabel", card, "Interstitial", 40f, Soft, Top, new Vector2(-ColumnOffset, FirstRowTop - 50f), new Vector2(ButtonSize.X, 50f));
        Label(world, "RewardedLabel", card, "Rewarded", 40f, Soft, Top, new Vector2(ColumnOffset, FirstRowTop - 50f), new Vector2(ButtonSize.X, 50f));
        demo.interstitialLoadAdButton = DemoButton(world, card, "InterstitialLoadAdButton", pictures.GreenButton, "Load", -ColumnOffset, 0, demo, nameof(AdManager_Demo.LoadAd));
        demo.insterstitialShowAdButton = DemoButton(world, card, "InterstitialShowAdButton", pictures.BlueButton, "Show", -ColumnOffset, 1, demo, nameof(AdManager_Demo.ShowAd));
        demo.rewardedVideoLoadAdButton = DemoButton(world, card, "RewardedVideoLoadAdButton", pictures.GreenButton, "Load", ColumnOffset, 0, demo, nameof(AdManager_Demo.LoadRewardedVideoAd));
        demo.rewardedVideoShowAdButton = DemoButton(world, card, "RewardedVideoShowAdButton", pictures.BlueButton, "Show", ColumnOffset, 1, demo, nameof(AdManager_Demo.ShowRewardedVideoAd));

        Text note = Label(world, "RewardedPanel", card, RewardedNote, 56f, Gold, Top, new Vector2(0f, NoteTop), new Vector2(800f, 90f), TextAnchor.MiddleCenter, GoldOutline);
        demo.RewardedPanel = note.SceneObject;
        note.SceneObject.SetActive(false);

        SceneObject panel = screen.SceneObject;
        close.OnClick.Add(() =>
        {
            demo.RewardedPanel.SetActive(false);
            panel.SetActive(false);
        });
        panel.SetActive(false);
        return demo;
    }

    /// <summary>The panel of the loaded gameplay scene, shown or hidden; null in other scenes.</summary>
    public static SceneObject? Find(World world) => world.Find(CanvasName)?.Transform.Find(PanelName)?.SceneObject;

    private static SceneObject DemoButton(World world, RectTransform card, string name, Sprite face, string caption, float x, int row, AdManager_Demo demo, string operation)
    {
        Button button = PushButton(world, name, card, face, caption, 52f, Top, new Vector2(x, FirstRowTop + (row * RowPitch)), ButtonSize);
        button.OnClick.Add(demo, operation);
        return button.SceneObject;
    }
}
