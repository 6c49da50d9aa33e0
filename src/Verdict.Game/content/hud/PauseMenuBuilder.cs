using System.Numerics;
using Verdict.Engine;
using Verdict.Game.hud;
using static Verdict.Game.content.hud.HudKit;

namespace Verdict.Game.content.hud;

/// <summary>
/// Builds the pause menu in the look of the in-play settings popup (a dimmed screen, a dark card
/// under a blue banner) and the keyboard focus of the gameplay popups: a gold ring behind the
/// button that Enter would press.
/// </summary>
internal static class PauseMenuBuilder
{
    public const string Title = "Paused";
    public const string ResumeCaption = "Resume";
    public const string SettingsCaption = "Settings";
    public const string RestartCaption = "Restart building";
    public const string QuitCaption = "Quit to title";

    // The card: four buttons under the banner, one pitch apart.
    private const float CardWidth = 720f;
    private const float FirstButtonTop = 130f;
    private const float ButtonPitch = 140f;
    private const float ButtonHeight = 116f;
    private const float ButtonWidth = 560f;
    private const float CardHeight = FirstButtonTop + (4f * ButtonPitch) + 10f;

    // The banner stands 50 units above the card's top edge.
    private const float BannerOverhang = 50f;

    /// <summary>The pause menu on the screens canvas, above the settings popup's place in the order; hidden.</summary>
    public static PauseMenu Build(World world, Canvas screens)
    {
        GamePictures pictures = GamePictures.Shared;
        RectTransform screen = ScreenRoot(world, "PauseMenu", screens);
        RectTransform card = Card(world, screen, Vector2.Zero, new Vector2(CardWidth, CardHeight), pictures.BlueButton, 560f, out _, Title, 72f);
        FitCard fit = card.SceneObject.AddComponent<FitCard>();
        fit.designedSize = new Vector2(CardWidth, CardHeight + (BannerOverhang * 2f));

        PauseMenu menu = screen.SceneObject.AddComponent<PauseMenu>();
        RectTransform ring = Ring(world, card);
        menu.resumeBtn = MenuButton(world, card, "ResumeBtn", pictures.GreenButton, ResumeCaption, 0, menu, nameof(PauseMenu.Resume));
        menu.settingsBtn = MenuButton(world, card, "SettingsBtn", pictures.BlueButton, SettingsCaption, 1, menu, nameof(PauseMenu.OpenSettings));
        menu.restartBtn = MenuButton(world, card, "RestartBtn", pictures.BlueButton, RestartCaption, 2, menu, nameof(PauseMenu.RestartBuilding));
        menu.quitBtn = MenuButton(world, card, "QuitBtn", pictures.RedButton, QuitCaption, 3, menu, nameof(PauseMenu.QuitToTitle));

        menu.focus = Focus(screen.SceneObject, ring, [menu.resumeBtn, menu.settingsBtn, menu.restartBtn, menu.quitBtn], 0);
        screen.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>Focus for a popup built elsewhere: its buttons in order, the ring placed under <paramref name="ringParent"/> until the focus moves it.</summary>
    public static MenuFocus Focus(World world, SceneObject popup, Component ringParent, Button[] items, int first) =>
        Focus(popup, Ring(world, ringParent), items, first);

    private static MenuFocus Focus(SceneObject popup, RectTransform ring, Button[] items, int first)
    {
        MenuFocus focus = popup.AddComponent<MenuFocus>();
        focus.items = items;
        focus.ring = ring;
        focus.firstFocused = first;
        return focus;
    }

    private static RectTransform Ring(World world, Component parent)
    {
        Image ring = Picture(world, "FocusRing", parent, GamePictures.Shared.Panel, Centre, Vector2.Zero, new Vector2(10f, 10f), Gold);
        ring.SceneObject.SetActive(false);
        return ring.RectTransform;
    }

    private static Button MenuButton(World world, RectTransform card, string name, Sprite face, string caption, int row, PauseMenu menu, string operation)
    {
        Button button = PushButton(world, name, card, face, caption, 56f, Top, new Vector2(0f, FirstButtonTop + (row * ButtonPitch)), new Vector2(ButtonWidth, ButtonHeight));
        button.OnClick.Add(menu, operation);
        return button;
    }
}
