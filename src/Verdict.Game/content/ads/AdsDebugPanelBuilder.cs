/*
 * Builds the card of ad switches on a canvas of its own and hands its controls to the
 * AdsDebugPanel component, which is returned with the card hidden. The component is wired here
 * only with references; the switch captions start as a dash.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.ads_analytics;
using static Verdict.Game.content.hud.HudKit;

namespace Verdict.Game.content.ads;

/// <summary>The testers' ads panel (F3 in play): a card at the top left over every screen of the game, below an ad.</summary>
internal static class AdsDebugPanelBuilder
{
    /// <summary>Above the game's screens and popups, below the house ad's card.</summary>
    public const int SortingOrder = 20000;

    private static readonly Vector2 PanelSize = new(520f, 470f);
    private static readonly Vector2 ButtonSize = new(440f, 70f);
    /// <summary>
    /// Rows start at 96 and step by 84, so buttons 70 high leave gaps of 14. The switches sit at
    /// 96, 180 and 264 and the demo button at 348, ending at 418 of the card's 470.
    /// </summary>
    private const float FirstRow = 96f;
    private const float RowStep = 84f;

    public static AdsDebugPanel Build(World world)
    {
        Canvas canvas = ScreenCanvas(world, "AdsDebugCanvas", SortingOrder);
        // Sits on the canvas object, not on the card, so hiding the card leaves the object holding
        // this component active.
        AdsDebugPanel debug = canvas.SceneObject.AddComponent<AdsDebugPanel>();
        GamePictures pictures = GamePictures.Shared;

        RectTransform card = Node(world, "AdsDebugPanel", canvas, TopLeft, new Vector2(24f, 24f), PanelSize);
        Image back = card.SceneObject.AddComponent<Image>();
        back.Sprite = pictures.DarkPanel;
        Label(world, "Title", card, "Ads (F3)", 40f, Gold, Top, new Vector2(0f, 20f), new Vector2(440f, 56f));

        var switches = new Button[3];
        var captions = new Text[3];
        for (int i = 0; i < switches.Length; i++)
        {
            switches[i] = PushButton(world, "Switch" + i, card, pictures.BlueButton, "-", 30f, Top, new Vector2(0f, FirstRow + (i * RowStep)), ButtonSize);
            // Kept at the same index as its button, so switch i and caption i belong together.
            captions[i] = switches[i].SceneObject.GetComponentInChildren<Text>()!;
        }

        debug.demoButton = PushButton(world, "AdDemo", card, pictures.GreenButton, "Ad demo", 30f, Top, new Vector2(0f, FirstRow + (3 * RowStep)), ButtonSize);
        debug.status = Label(world, "Status", card, string.Empty, 22f, Soft, Bottom, new Vector2(0f, -12f), new Vector2(460f, 34f));
        debug.switches = switches;
        debug.switchCaptions = captions;
        debug.panel = card.SceneObject;
        card.SceneObject.SetActive(false);
        return debug;
    }
}
