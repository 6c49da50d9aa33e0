/*
 * Creates the gameplay scene's canvases, popups and end screens in code and stores the references
 * on the UIManager, while the exit fade goes to the ReferenceManager. Build checks its arguments
 * and hands the work to a one-use Builder, whose BuildAll runs the steps in a fixed order. The
 * order matters because steps pass results on through two private fields: the start popup's store
 * button goes to the store and the keyboard focus, and the level-complete balance gem goes to the
 * gem burst. Click handlers are attached as the buttons are made, except on Play and mission
 * Start, which are only handed over. RegisterTemplates may also be called on its own and does
 * nothing when its template is already there.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.store;
using Verdict.Game.courtroom;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.ui_effects;
using static Verdict.Game.content.hud.HudKit;

namespace Verdict.Game.content.hud;

/// <summary>
/// Builds the gameplay scene's screens and hands every piece to <see cref="UIManager"/>: the HUD
/// (joystick, action button, document bar, gem balance) on a canvas of its own, so disabling
/// <see cref="UIManager.GamePlayUICanvas"/> hides just the HUD; the popups and end screens on a
/// canvas above it; the exit fade between the two. Also registers the "BarAnim" template, the
/// document that flies into the bar when a guard falls.
/// </summary>
public static class GameplayHud
{
    /// <summary>The HUD's drawing order; the fade and the screens draw above it.</summary>
    public const int HudOrder = 0;

    /// <summary>
    /// Must stay between HudOrder (0) and ScreensOrder (10), so that the black cover hides the HUD
    /// but leaves a popup or end screen visible above it.
    /// </summary>
    public const int FadeOrder = 5;

    /// <summary>
    /// AdDemoPanelBuilder derives its canvas order from this value (10 + 5 = 15), so a change here
    /// moves the ad test panel along with the screens.
    /// </summary>
    public const int ScreensOrder = 10;

    /// <summary>The name of the flying-document template that <see cref="GameManager"/> loads.</summary>
    public const string BarAnimTemplate = "BarAnim";

    /// <summary>Levels the screens are built for when the level table is still empty.</summary>
    public const int MinimumLevels = 4;

    /// <summary>Builds the screens into <paramref name="world"/>'s active scene and assigns every reference of <paramref name="ui"/> (and the fade of <paramref name="refs"/>).</summary>
    public static void Build(World world, UIManager ui, GameManager game, ReferenceManager refs)
    {
        // All four arguments are checked before anything is created, so a null one throws without
        // leaving half a set of screens in the scene.
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(refs);
        // The builder is needed for this one call only; what it makes lives on in the scene and in
        // the references on ui and refs.
        new Builder(world, ui, game, refs).BuildAll();
    }

    /// <summary>
    /// Registers "BarAnim" once per world (templates outlive scene loads): a small document that
    /// <see cref="GameManager"/> puts under the HUD canvas and flies into the document bar.
    /// </summary>
    public static void RegisterTemplates(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Load serves as the test for an earlier registration. A second gameplay scene in the same
        // world therefore stops here instead of registering the name again.
        if (world.Templates.Load(BarAnimTemplate) is not null)
        {
            return;
        }

        // The factory works on the world passed to it as w and does not capture the outer
        // parameter.
        world.Templates.Register(BarAnimTemplate, w =>
        {
            SceneObject root = w.CreateObject(BarAnimTemplate);
            RectTransform rect = root.AddComponent<RectTransform>();
            rect.Place(Centre, Vector2.Zero, new Vector2(88f, 110f));
            Image image = root.AddComponent<Image>();
            // The document number is read inside the factory, so the picture follows the
            // preference as saved when the factory runs, not when the template was registered.
            image.Sprite = GamePictures.Shared.Document(w.Preferences.GetInt(GameManager.documentSpriteNum));
            // The document flies across the HUD, so it must not catch touches meant for the
            // controls beneath it.
            image.RaycastTarget = false;
            MoveSimpleUIElement mover = root.AddComponent<MoveSimpleUIElement>();
            mover.speed = 40f;
            mover.delay = 0f;
            // The mover is configured but switched off; whoever takes a document from the template
            // has to enable it to start the flight.
            mover.Enabled = false;
            return root;
        });
    }

    // The top row: the cog at the left, the balance at the right, the document bar between them
    // (a little lower, level with the middle of the cog) with this much room on either side.
    private const float CogSize = 130f;
    /// <summary>
    /// Used in both directions: as the space beside the bar when it shares the top row, and as the
    /// space between the cog and the bar when the bar drops to its own row.
    /// </summary>
    private const float TopBarGap = 24f;
    /// <summary>
    /// Used for the bar's first placement and again as the layout's one-row position, so the two
    /// cannot drift apart.
    /// </summary>
    private static readonly Vector2 DocumentBarInRow = new(0f, 76f);

    /// <summary>
    /// Holds the arguments of one Build call, so that the steps need only pass a canvas or card
    /// between them. The fields below carry pictures and the few results that a later step needs.
    /// </summary>
    private sealed class Builder(World world, UIManager ui, GameManager game, ReferenceManager refs)
    {
        private readonly GamePictures _pictures = GamePictures.Shared;
        private readonly HudPictures _hud = HudPictures.Shared;
        /// <summary>
        /// Read once per build, so the document cards of both level-complete groups show the same
        /// mission's papers.
        /// </summary>
        private readonly int _document = world.Preferences.GetInt(GameManager.documentSpriteNum);

        // The start popup's way into the store, wired once the store is built.
        private Button? _storeButton;

        // The gem icon of the level-complete balance: where the burst gems land.
        private RectTransform _levelBalanceGem = null!;

        /// <summary>
        /// Runs the steps in dependency order. The store needs the button made by the start popup,
        /// the gem burst needs the gem made by the level-complete screen, and the keyboard focus
        /// needs the settings, start and level-complete buttons, so it comes after all of them.
        /// </summary>
        public void BuildAll()
        {
            // The three control flags (showJoyStick, showTapBtn, showGameplayUICanvas) are the scene's choice, set by its builder.
            RegisterTemplates(world);
            // The spread fills a new collection, so ui does not share the picture set's own one.
            ui.girlImgOfJudgeScene = [.. _pictures.GirlPortraits];

            BuildHud();
            BuildFade();

            Canvas screens = ScreenCanvas(world, "ScreensCanvas", ScreensOrder);
            BuildSettingsButton(screens);
            BuildLevelStartPopup(screens);
            BuildMissionPopup(screens);
            // Must follow BuildLevelStartPopup, which sets _storeButton; called earlier, it would
            // pass null and the start popup's store button would not reach the store. The store's
            // balance label comes back for the list at the end.
            StoreBuilder.Build(world, screens, game, refs, _storeButton, out Text storeBalance);
            BuildLevelComplete(screens);
            BuildMissionComplete(screens);
            BuildMissionFailed(screens);
            // Must follow BuildLevelComplete, because the gems take their target from
            // _levelBalanceGem, which is null until then.
            BuildGemSpread(screens);
            ui.pauseMenu = PauseMenuBuilder.Build(world, screens);
            BuildSettingsPopup(screens);
            BuildLoadingPanel(screens);
            // Comes after the settings popup is built, since it finds the toggle buttons through
            // the tick references stored there.
            BuildKeyboardFocus();

            // Gathers the four places that show the gem balance: HUD, level complete, mission
            // complete and store. It stays last because each label is made by an earlier step, and
            // a new balance display has to be added here to be updated with the others.
            ui.allTotalGemsTextField = [ui.gemCountText, ui.levelCompleteTotalGems, ui.missionTotalGemsText, storeBalance];
        }

        // ---- HUD -----------------------------------------------------------------------------

        private void BuildHud()
        {
            Canvas hud = ScreenCanvas(world, "GamePlayUICanvas", HudOrder);
            ui.GamePlayUICanvas = hud;

            // Joystick, bottom left: the whole ring takes the finger.
            RectTransform stick = Node(world, "JoyStick", hud, BottomLeft, new Vector2(90f, -70f), new Vector2(380f, 380f));
            Image ring = stick.SceneObject.AddComponent<Image>();
            ring.Sprite = _hud.JoystickBase;
            Joystick joystick = stick.SceneObject.AddComponent<Joystick>();
            joystick.HorizontalAxis = "Horizontal";
            joystick.VerticalAxis = "Vertical";
            joystick.Knob = Picture(world, "Knob", stick, _hud.JoystickKnob, Centre, Vector2.Zero, new Vector2(170f, 170f)).RectTransform;
            ui.JoyStick = stick.SceneObject;

            // Offsets count x to the right and y downwards from the named corner or edge, so
            // (-110, -90) from the bottom right moves the button left and up, into the screen.
            Button tap = IconButton(world, "TapBtn", hud, _pictures.RoundButton, _hud.Bat, BottomRight, new Vector2(-110f, -90f), 260f);
            ui.TapBtn = tap.SceneObject;
            // The player has to be in refs before the screens are built. Without a player, or
            // without the attack handler on him, the button still appears but gets no click action
            // here.
            if (refs.playerData.gamePlayer?.GetComponent<PlayerAttackAndDamageHandler>() is { } combat)
            {
                tap.OnClick.Add(combat, nameof(PlayerAttackAndDamageHandler.AttackButtonPressed));
            }

            // Document bar, top centre between the cog and the balance: the stack icon, then the
            // track that fills as guards fall. A canvas too narrow for the three side by side puts
            // the bar on a row of its own below them.
            const float barWidth = 700f, iconSize = 116f, trackWidth = 590f;
            RectTransform bar = Node(world, "DocumentBar", hud, Top, DocumentBarInRow, new Vector2(barWidth, iconSize));
            TopBarLayout rows = bar.SceneObject.AddComponent<TopBarLayout>();
            rows.canvas = hud;
            rows.bar = bar;
            // The bar is centred, so the room needed on the balance's side is counted on both
            // sides: half the bar (350) plus the gap (24) gives 374, then come the margin, the
            // balance and its gem's overhang, and the sum is doubled. The cog's side gets the same
            // allowance, so the cog fits as long as it is no wider than the balance with its
            // overhang.
            rows.oneRowWidth = 2f * ((barWidth * 0.5f) + TopBarGap + EdgeMargin + BalanceSize.X + BalanceGemOverhang);
            rows.inRow = DocumentBarInRow;
            // Starts one gap below the cog's lower edge: margin + 130 + 24. It follows CogSize, so
            // a larger cog pushes the second row down with it.
            rows.belowRow = new Vector2(0f, EdgeMargin + CogSize + TopBarGap);
            Picture(world, "DocumentIcon", bar, _pictures.DocumentBarIcon, Left, Vector2.Zero, new Vector2(iconSize, iconSize));
            // Opaque, so nothing of the world (a lit sign, a guard's cone) shows through the bar.
            Image track = Picture(world, "Track", bar, null, Right, Vector2.Zero, new Vector2(trackWidth, 64f), new Color(0.04f, 0.06f, 0.13f, 1f));
            RectTransform fillRect = world.CreateUIObject("Fill", track);
            fillRect.Stretch(6f);
            Image fill = fillRect.SceneObject.AddComponent<Image>();
            fill.Color = Color.FromHex("#5BD66E");
            fill.RaycastTarget = false;
            // Progress is shown through FillAmount and not by resizing the rectangle. It starts
            // empty at 0, in step with the "0%" label made below.
            fill.FillMethod = ImageFillMethod.Horizontal;
            fill.FillOrigin = ImageFillOrigin.Left;
            fill.FillAmount = 0f;
            ui.documentBar = fill;
            ui.documentBarText = Label(world, "Percent", track, "0%", 46f, Color.White, Centre, new Vector2(0f, -1f), new Vector2(300f, 60f));

            // The flight of a fallen guard's document: from mid-screen to the bar's icon.
            ui.documentBarStartPos = Node(world, "DocumentBarStartPos", hud, Centre, new Vector2(0f, -80f), new Vector2(10f, 10f)).SceneObject;
            // Both centres are measured from the middle of the bar. The track is flush right, so
            // its centre is 350 - 295 = 55; the icon is flush left, so its centre is 58 - 350 =
            // -292.
            float trackCentre = (barWidth * 0.5f) - (trackWidth * 0.5f);
            float iconCentre = (iconSize * 0.5f) - (barWidth * 0.5f);
            RectTransform end = Node(world, "DocumentBarEndPos", bar, Centre, new Vector2(trackCentre, 0f), new Vector2(10f, 10f));
            // A child's position counts from its parent, so the track's offset is taken off again:
            // -292 - 55 = -347, which lands on the icon's centre. The end marker itself stays at
            // the middle of the track, and only this child marks the icon.
            Node(world, "IconTarget", end, Centre, new Vector2(iconCentre - trackCentre, 0f), new Vector2(10f, 10f));
            ui.documentBarEndPos = end.SceneObject;

            // The pill's gem is discarded here because no later step aims at the HUD balance; the
            // level-complete and mission-complete pills keep theirs as landing points.
            ui.gems = BalancePill(world, "GemCounter", hud, out Text balance, out _).SceneObject;
            ui.gemCountText = balance;
            BuildKeyIcon(bar);
        }

        /// <summary>The key the player carries, just right of the document bar; shown only while he has it.</summary>
        private void BuildKeyIcon(RectTransform bar)
        {
            const float size = 104f, gap = 18f;
            // The holder is aligned by its right edge, so moving it 18 + 104 = 122 to the right
            // leaves its left edge 18 beyond the bar. As a child of the bar it follows when the
            // bar changes rows.
            RectTransform holder = Node(world, "CarriedKey", bar, Right, new Vector2(gap + size, 0f), new Vector2(size, size));
            Image icon = Picture(world, "KeyIcon", holder, _pictures.Key, Centre, Vector2.Zero, new Vector2(size, size));
            icon.PreserveAspect = true;
            icon.SceneObject.SetActive(false);
            // The indicator sits on the holder, which stays active, and switches the icon below
            // it. On the icon itself it would be hidden together with what it has to show.
            holder.SceneObject.AddComponent<KeyIndicator>().keyIcon = icon.SceneObject;
        }

        /// <summary>Keyboard and gamepad focus over the settings toggles and the level-complete choices.</summary>
        private void BuildKeyboardFocus()
        {
            SettingPopup settings = ui.settingPopup;
            SceneObject popup = settings.settingPopup;
            // The toggles go first and in this order, so they take positions 0 to 2 of the focus
            // list however the dialog arranges its children.
            Button[] toggles = [ToggleOf(settings.musicTickImg), ToggleOf(settings.effectsTickImg), ToggleOf(settings.hapticsTickImg)];
            var items = new List<Button>(toggles);
            // Adds the popup's remaining buttons after the toggles, so the first of them gets
            // position 3. Inactive ones are included because a hidden popup's buttons would
            // otherwise be missed, and the Contains test keeps the toggles from being listed
            // twice.
            foreach (Button button in popup.GetComponentsInChildren<Button>(includeInactive: true))
            {
                if (!items.Contains(button))
                {
                    items.Add(button);
                }
            }

            // The rectangle passed is the parent of the music toggle. The null-forgiving operators
            // rely on that parent being a UI object; a toggle moved under a plain object would
            // make this fail.
            ui.settingsFocus = PauseMenuBuilder.Focus(world, popup, toggles[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, [.. items], 0);

            // The field is set by BuildLevelStartPopup. While it is null, levelStartFocus is left
            // unassigned.
            if (_storeButton is not null)
            {
                ui.levelStartFocus = PauseMenuBuilder.Focus(world, ui.levelStartPopup, ui.levelStartBtn.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, [ui.levelStartBtn, _storeButton], 0);
            }

            Button rv = ui.RVBtn.GetComponent<Button>()!;
            Button noThanks = ui.noThanksBtn.GetComponent<Button>()!;
            // The order of the array matters to the last argument: the rewarded-ad button is 0 and
            // "No thanks" is 1. Both buttons are still inactive at this point, and are reached
            // through the references on ui.
            ui.levelCompleteChoice = PauseMenuBuilder.Focus(world, ui.levelCompletePannel, ui.noThanksBtn.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, [rv, noThanks], 1);
        }

        /// <summary>
        /// Relies on each tick being a direct child of its toggle button. If the dialog puts
        /// another object between them, the lookup returns null despite the return type.
        /// </summary>
        private static Button ToggleOf(SceneObject tick) => tick.Transform.Parent!.SceneObject.GetComponent<Button>()!;

        /// <summary>The black cover of the exit fade, over the HUD and under the screens; hidden until a lift closes.</summary>
        private void BuildFade()
        {
            Canvas fade = ScreenCanvas(world, "FadeCanvas", FadeOrder);
            RectTransform cover = world.CreateUIObject("FadingObject", fade);
            cover.Stretch();
            Image black = cover.SceneObject.AddComponent<Image>();
            black.Color = Color.Black;
            cover.SceneObject.AddComponent<CanvasGroup>();
            cover.SceneObject.AddComponent<ScreenFade>();
            // Built opaque black, so it has to start inactive or it would cover the HUD from the
            // first frame.
            cover.SceneObject.SetActive(false);
            refs.FadingObject = cover.SceneObject;
        }

        private void BuildSettingsButton(Canvas screens)
        {
            Button cog = IconButton(world, "SettingBtn", screens, _pictures.RoundButton, _pictures.SettingsCog, TopLeft, new Vector2(EdgeMargin, EdgeMargin), CogSize);
            cog.OnClick.Add(ui, nameof(UIManager.showGameSetting));
            // Only fills in a field: the settingPopup object itself must already be set on ui
            // before Build is called. BuildSettingsPopup and the keyboard focus depend on the same
            // object.
            ui.settingPopup.settingBtn = cog.SceneObject;
        }

        // ---- Start popups --------------------------------------------------------------------

        private void BuildLevelStartPopup(Canvas screens)
        {
            RectTransform screen = ScreenRoot(world, "LevelStartPopup", screens);
            RectTransform card = Card(world, screen, Vector2.Zero, new Vector2(1000f, 620f), _pictures.BlueButton, 700f, out _, "Get Ready");
            Label(world, "Goal", card, "Take down the guards, grab the evidence\nand ride the exit lift out.", 46f, Color.White, Top, new Vector2(0f, 120f), new Vector2(920f, 140f));
            // Starts with the touch wording; the label is handed to ui so that the text can be
            // changed later.
            ui.levelStartHint = Label(world, "Controls", card, ControlHints.MoveTouch, 34f, Soft, Top, new Vector2(0f, 270f), new Vector2(920f, 60f));
            Button play = PushButton(world, "LevelStartBtn", card, _pictures.GreenButton, "Play", 72f, Top, new Vector2(-150f, 380f), new Vector2(460f, 160f), Color.FromHex("#1D7A38"));
            // Play covers -380 to 80 across the card and this button 120 to 420, which leaves 40
            // between them. Kept in the field because the store and the keyboard focus need it
            // later.
            _storeButton = StoreBuilder.OpenButton(world, card, Top, new Vector2(270f, 380f), new Vector2(300f, 160f));

            // GameManager wires this button itself: to the briefing on a mission's first building, to play on later ones.
            ui.levelStartBtn = play;
            ui.levelStartPopup = screen.SceneObject;
            screen.SceneObject.SetActive(false);
        }

        private void BuildMissionPopup(Canvas screens)
        {
            RectTransform screen = ScreenRoot(world, "StartMissionPopup", screens);
            // With no mission number saved the fallback is 1, so the heading reads "Mission 1".
            // The label goes to ui, so this is only its first text.
            RectTransform card = Card(world, screen, new Vector2(0f, 30f), new Vector2(1000f, 900f), _pictures.BlueButton, 700f, out Text mission, "Mission " + world.Preferences.GetInt(GameManager.MissionNumber, 1), 84f);
            ui.missionNumberInMissionPopup = mission;
            // One number selects both the portrait and the name, which keeps them matched.
            // BuildMissionFailed reads the same preference for its own pair.
            int girl = world.Preferences.GetInt(GameManager.JudgeSceneGirl);
            ui.MissionGirlImg = Framed(world, "MissionGirlImg", card, _pictures.GirlPortrait(girl), Top, new Vector2(0f, 115f), 320f);
            ui.GirlNameInMission = Label(world, "GirlNameInMission", card, "Rescue " + GamePictures.GirlName(girl), 68f, Gold, Top, new Vector2(0f, 450f), new Vector2(900f, 90f), TextAnchor.MiddleCenter, GoldOutline);
            Label(world, "Brief", card, "Find the evidence in every building\nand win her case in court.", 42f, Soft, Top, new Vector2(0f, 545f), new Vector2(920f, 120f));
            Button start = PushButton(world, "MissionStartBtn", card, _pictures.GreenButton, "Start", 72f, Top, new Vector2(0f, 690f), new Vector2(520f, 160f), Color.FromHex("#1D7A38"));

            // Wired by GameManager at scene start.
            ui.missionStartBtn = start;
            ui.startMissionPopup = screen.SceneObject;
            screen.SceneObject.SetActive(false);
        }

        // ---- End of a building -----------------------------------------------------------------

        private void BuildLevelComplete(Canvas screens)
        {
            RectTransform screen = ScreenRoot(world, "LevelCompletePannel", screens);
            RectTransform card = Card(world, screen, new Vector2(0f, 20f), new Vector2(1100f, 1000f), _pictures.GreenButton, 760f, out _, "Building Cleared", 76f);

            RectTransform reward = Node(world, "Reward", card, Top, new Vector2(0f, 100f), new Vector2(560f, 130f));
            RectTransform rewardGem = Picture(world, "Gem", reward, _pictures.GemLarge, Left, Vector2.Zero, new Vector2(130f, 130f)).RectTransform;
            ui.levelCompleteGemsCountText = Label(world, "LevelCompleteGemsCountText", reward, "+00", 96f, Gold, Right, Vector2.Zero, new Vector2(410f, 120f), TextAnchor.MiddleLeft, GoldOutline);
            // An invisible marker at the centre of the reward gem. Being the gem's child, it stays
            // on the gem if the reward row is moved.
            ui.gemAnimationObject = Node(world, "GemAnimationObject", rewardGem, Centre, Vector2.Zero, new Vector2(10f, 10f)).SceneObject;

            Label(world, "EvidenceLabel", card, "Evidence", 40f, Soft, Top, new Vector2(0f, 228f), new Vector2(600f, 50f));
            BuildEvidenceBars(card);

            RectTransform documents = Node(world, "Documents", card, Top, new Vector2(0f, 395f), new Vector2(1060f, 300f));
            // An invisible marker in the middle of the documents area, made before the two groups
            // and therefore a sibling of both, not part of either.
            ui.emptyObjectForDocument = Node(world, "EmptyObjectForDocument", documents, Centre, Vector2.Zero, new Vector2(10f, 10f)).SceneObject;
            BuildDocumentsWithEvidence(documents);
            BuildDocumentsWithoutEvidence(documents);

            // Only when the evidence was missed: the rewarded-ad choice and the plain one.
            Button rv = PushButton(world, "RVBtn", card, _pictures.BlueButton, string.Empty, 0f, Top, new Vector2(0f, 720f), new Vector2(620f, 150f));
            Picture(world, "Video", rv, _hud.Video, Left, new Vector2(40f, -6f), new Vector2(100f, 100f));
            Text rvCaption = Label(world, "Caption", rv, "Claim +00", 58f, Color.White, Right, new Vector2(-40f, -8f), new Vector2(420f, 110f), TextAnchor.MiddleCenter, Color.FromHex("#143D7C"));
            RewardLabel rvAmount = rv.SceneObject.AddComponent<RewardLabel>();
            rvAmount.label = rvCaption;
            rvAmount.prefix = "Claim ";
            rvAmount.rewardedAd = true;
            rv.OnClick.Add(game, nameof(GameManager.ShowRewardedAdd));
            ui.RVBtn = rv.SceneObject;
            // Both this button and "No thanks" start hidden, so opening the screen shows neither
            // until the game activates them.
            rv.SceneObject.SetActive(false);

            Button noThanks = PushButton(world, "NoThanksBtn", card, _pictures.DarkPanel, "No thanks", 44f, Top, new Vector2(0f, 890f), new Vector2(380f, 84f));
            // A lambda, because nextSubTask needs an argument and the target-and-name form used
            // for other buttons gives only a method. The collect button makes the same call, so
            // both lead on in the same way.
            noThanks.OnClick.Add(() => game.nextSubTask(1));
            ui.noThanksBtn = noThanks.SceneObject;
            noThanks.SceneObject.SetActive(false);

            // Sits on the screen and not on the card, so it hides with the screen but keeps its
            // own place. Its gem is stored for BuildGemSpread.
            ui.GemBar = BalancePill(world, "GemBar", screen, out Text balance, out _levelBalanceGem).SceneObject;
            ui.levelCompleteTotalGems = balance;

            ui.levelCompletePannel = screen.SceneObject;
            screen.SceneObject.SetActive(false);
        }

        /// <summary>One bar per level: level L is played as L + 3 buildings, so its bar has a slot for each.</summary>
        private void BuildEvidenceBars(RectTransform card)
        {
            int levels = Math.Max(MinimumLevels, game.levelsData.Length);
            // The spacing is worked out from the last level's slot count and then used for every
            // bar, so slots have the same size at each level. With the minimum of four levels the
            // last one has 3 + 3 = 6 slots.
            int widest = MaxSlots(levels - 1);
            const float roomWidth = 1040f;
            // Six slots would allow 1040 / 6 = 173 each, so the cap of 104 applies. It holds up to
            // ten slots (1040 / 10 = 104); with eleven the pitch shrinks to about 94.5 to keep the
            // bar within the room.
            float pitch = MathF.Min(104f, roomWidth / widest);
            float slot = pitch * 0.9f;
            RectTransform bars = Node(world, "EvidencesBarInLevels", card, Top, new Vector2(0f, 285f), new Vector2(roomWidth, 100f));
            var all = new SceneObject[levels];
            for (int level = 0; level < levels; level++)
            {
                int slots = MaxSlots(level);
                // All bars are centred on the same spot and would overlap, so only one should be
                // active at a time. At a pitch of 104 the six-slot bar is 624 wide.
                RectTransform bar = Node(world, "EvidenceBar" + level, bars, Centre, Vector2.Zero, new Vector2(slots * pitch, slot));
                for (int s = 0; s < slots; s++)
                {
                    // Each slot fills nine tenths of its pitch and is centred in it. At a pitch of
                    // 104 a slot is 93.6 wide, so slot 0 starts at 5.2 and slot 1 at 109.2.
                    Image socket = Picture(world, "Slot" + s, bar, _pictures.EvidenceSlot, Left, new Vector2((s * pitch) + ((pitch - slot) * 0.5f), 0f), new Vector2(slot, slot));
                    Image mark = Picture(world, "Mark", socket, _pictures.EvidenceMark, Centre, Vector2.Zero, new Vector2(slot, slot));
                    // Every socket starts empty; the mark is the socket's child, to be switched on
                    // when evidence is recorded.
                    mark.SceneObject.SetActive(false);
                }

                bar.SceneObject.SetActive(false);
                all[level] = bar.SceneObject;
            }

            // The array index is the level number counted from 0, so ui can take the current
            // level's bar directly.
            ui.EvidencesBarInLevels = all;
            ui.EvidenceStartPosInLevelPopup = Node(world, "EvidenceStartPosInLevelPopup", bars, Centre, Vector2.Zero, new Vector2(10f, 10f)).SceneObject;
        }

        // A table that gives a level more buildings than L + 3 still gets a slot for each.
        private int MaxSlots(int level)
        {
            // The larger count wins. Level 0 has 3 slots by the rule, but 5 if its table entry
            // lists five buildings; level 2 keeps its 5 even when the table lists only four.
            int slots = level + 3;
            // Levels beyond the end of the table and empty entries keep the L + 3 count. That
            // happens when the table is shorter than MinimumLevels: level 3 then still gets 6
            // slots.
            if (level < game.levelsData.Length && game.levelsData[level] is { } data)
            {
                slots = Math.Max(slots, data.levelBuildins.Length);
            }

            return slots;
        }

        /// <summary>
        /// The documents of a building whose evidence was taken. Child 3 is the evidence card (its
        /// first child the "found" badge); GameManager re-pictures the children at a mission's
        /// start, so the collect button sits in a holder without a picture of its own.
        /// </summary>
        private void BuildDocumentsWithEvidence(RectTransform documents)
        {
            RectTransform group = world.CreateUIObject("DocmntAnimWithEviInLevel", documents);
            group.Stretch();
            // The cards must be the group's first children, so that card i is child i. Anything
            // created in the group before this loop would shift the positions by which the cards
            // are found.
            for (int i = 0; i < HudAnimations.DocumentCount; i++)
            {
                Sprite picture = i == HudAnimations.EvidenceIndex ? _pictures.Evidence(_document) : _pictures.Document(_document);
                Image card = DocumentCard(group, i, picture);
                if (i == HudAnimations.EvidenceIndex)
                {
                    Image badge = Picture(world, "FoundBadge", card, _pictures.EvidenceMark, TopRight, new Vector2(22f, -14f), new Vector2(84f, 84f));
                    badge.SceneObject.SetActive(false);
                }
            }

            // The documents area starts 395 down the card, so the holder lies at 395 + 325 = 720,
            // exactly where RVBtn is. The two take the same place and are meant for opposite
            // outcomes, so they must not be shown together.
            RectTransform holder = Node(world, "CollectHolder", group, Top, new Vector2(0f, 325f), new Vector2(560f, 150f));
            Button collect = PushButton(world, "CollectBtn", holder, _pictures.GreenButton, "Collect", 72f, Centre, Vector2.Zero, new Vector2(520f, 150f), Color.FromHex("#1D7A38"));
            collect.OnClick.Add(() => game.nextSubTask(1));
            ui.collectBtn = collect;

            ui.collectHint = Label(world, "TapBtnToCollectEvi", holder, ControlHints.CollectTouch, 40f, Gold, Top, new Vector2(0f, 165f), new Vector2(520f, 60f), TextAnchor.MiddleCenter, GoldOutline);
            // The same label under a second reference: collectHint is for changing the text, this
            // one for showing or hiding the object.
            ui.tapBtnToCollectEvi = ui.collectHint.SceneObject;
            ui.tapBtnToCollectEvi.SetActive(false);

            Animator animator = group.SceneObject.AddComponent<Animator>();
            animator.Controller = HudAnimations.DocumentsWithEvidence();
            // Disabled so that the cards rest in their stacked pose when the group appears; the
            // animation runs only once the animator is enabled.
            animator.Enabled = false;
            group.SceneObject.AddComponent<AnimEvents>();
            group.SceneObject.AddComponent<DocumentAnimEvents>();
            ui.docmntAnimWithEviInLevel = group.SceneObject;
            group.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Uses the same number of cards, and the same pile, as the group with evidence, but with
        /// plain documents throughout. It has no collect button: the way on from here is the pair
        /// of choices on the card itself.
        /// </summary>
        private void BuildDocumentsWithoutEvidence(RectTransform documents)
        {
            RectTransform group = world.CreateUIObject("DocmntAnimWithoutEviInLevel", documents);
            group.Stretch();
            for (int i = 0; i < HudAnimations.DocumentCount; i++)
            {
                DocumentCard(group, i, _pictures.Document(_document));
            }

            Label(world, "NoEvidence", group, "No evidence in these papers", 36f, HudKit.FailRed, Bottom, new Vector2(0f, 6f), new Vector2(900f, 46f));

            Animator animator = group.SceneObject.AddComponent<Animator>();
            animator.Controller = HudAnimations.DocumentsWithoutEvidence();
            animator.Enabled = false;
            group.SceneObject.AddComponent<MissionDocumentPictures>();
            ui.docmntAnimWithoutEviInLevel = group.SceneObject;
            group.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Name, position, turn and size come from HudAnimations, which also supplies the groups'
        /// controllers. A change to the pile belongs there, so that the cards' resting pose and
        /// their animation stay in agreement.
        /// </summary>
        private Image DocumentCard(RectTransform group, int index, Sprite picture)
        {
            Image card = Picture(world, HudAnimations.DocumentName(index), group, picture, Centre, HudAnimations.StackPosition(index), HudAnimations.CardSize);
            card.Transform.LocalEulerAngles = new Vector3(0f, 0f, HudAnimations.StackTurn(index));
            return card;
        }

        // ---- End of a mission ------------------------------------------------------------------

        private void BuildMissionComplete(Canvas screens)
        {
            RectTransform screen = ScreenRoot(world, "MissionCompletePannel", screens);
            RectTransform card = Card(world, screen, new Vector2(0f, 30f), new Vector2(1100f, 760f), _pictures.YellowButton, 760f, out _, "Mission Complete", 76f);

            // The row is 620 wide: the gem takes 150 at the left and the amount 450 at the right,
            // which leaves 20 between them.
            RectTransform total = Node(world, "MissionReward", card, Top, new Vector2(0f, 110f), new Vector2(620f, 150f));
            RectTransform bigGem = Picture(world, "Gem", total, _pictures.GemLarge, Left, Vector2.Zero, new Vector2(150f, 150f)).RectTransform;
            ui.missionGemsText = Label(world, "MissionGemsText", total, "+00", 110f, Gold, Right, Vector2.Zero, new Vector2(450f, 140f), TextAnchor.MiddleLeft, GoldOutline);
            // Start of the mission's gem flight, fixed to the large gem; its counterpart,
            // missionGemsEndPos, is fixed to the balance gem in the same way.
            ui.missionGemsStartPos = Node(world, "MissionGemsStartPos", bigGem, Centre, Vector2.Zero, new Vector2(10f, 10f)).SceneObject;

            ui.rewardTextInMissionScreen = RewardRow(card, "BaseReward", "Mission reward", 300f);
            ui.rvBtnText = RewardRow(card, "TotalEarned", "Earned with bonuses", 390f);

            Button next = PushButton(world, "ContinueBtn", card, _pictures.GreenButton, "Continue", 72f, Top, new Vector2(0f, 510f), new Vector2(560f, 160f), Color.FromHex("#1D7A38"));
            next.OnClick.Add(game, nameof(GameManager.LoadNextLevel));
            ui.missionContinueBtn = next;

            ui.gemsCounter = BalancePill(world, "MissionBalance", screen, out Text balance, out RectTransform balanceGem).SceneObject;
            ui.missionTotalGemsText = balance;
            ui.missionGemsEndPos = Node(world, "MissionGemsEndPos", balanceGem, Centre, Vector2.Zero, new Vector2(10f, 10f)).SceneObject;

            ui.missionCompletePannel = screen.SceneObject;
            screen.SceneObject.SetActive(false);
        }

        /// <summary>A "label ... gem amount" line of the mission-complete screen; returns the amount.</summary>
        private Text RewardRow(RectTransform card, string name, string caption, float top)
        {
            RectTransform row = Node(world, name, card, Top, new Vector2(0f, top), new Vector2(820f, 76f));
            Label(world, "Label", row, caption, 44f, Soft, Left, Vector2.Zero, new Vector2(520f, 70f), TextAnchor.MiddleLeft);
            // Measured from the right end of the row, the amount takes 200, then comes a space of
            // 10, and the gem covers 210 to 280. The caption ends 300 from the right (820 - 520),
            // so it stays 20 clear of the gem.
            Picture(world, "Gem", row, _pictures.Gem, Right, new Vector2(-210f, 0f), new Vector2(70f, 70f));
            return Label(world, "Amount", row, "00", 52f, Gold, Right, Vector2.Zero, new Vector2(200f, 70f), TextAnchor.MiddleRight, GoldOutline);
        }

        private void BuildMissionFailed(Canvas screens)
        {
            RectTransform screen = ScreenRoot(world, "MissionFailPannel", screens);
            RectTransform card = Card(world, screen, new Vector2(0f, 40f), new Vector2(1100f, 920f), _pictures.RedButton, 760f, out _, "Mission Failed", 80f);

            ui.levelFailMissionText = Label(world, "LevelFailMissionText", card, "Mission " + world.Preferences.GetInt(GameManager.MissionNumber, 1), 54f, Soft, Top, new Vector2(0f, 100f), new Vector2(700f, 70f));
            int girl = world.Preferences.GetInt(GameManager.JudgeSceneGirl);
            ui.girlImageInMissionFail = Framed(world, "GirlImageInMissionFail", card, _pictures.GirlPortrait(girl), Top, new Vector2(0f, 180f), 270f);
            ui.girlNameInMissionFail = Label(world, "GirlNameInMissionFail", card, "Rescue " + GamePictures.GirlName(girl), 62f, Color.White, Top, new Vector2(0f, 460f), new Vector2(900f, 80f));

            RectTransform stake = Node(world, "RewardAtStake", card, Top, new Vector2(0f, 550f), new Vector2(700f, 76f));
            Label(world, "Label", stake, "Mission reward", 44f, Soft, Left, Vector2.Zero, new Vector2(380f, 70f), TextAnchor.MiddleLeft);
            Picture(world, "Gem", stake, _pictures.Gem, Right, new Vector2(-230f, 0f), new Vector2(70f, 70f));
            ui.rewardTextInMissionFail = Label(world, "RewardTextInMissionFail", stake, "00", 52f, Gold, Right, Vector2.Zero, new Vector2(220f, 70f), TextAnchor.MiddleRight, GoldOutline);

            // Centred at -250 and 460 wide, it covers -480 to -20. The continue button mirrors it
            // from 20 to 480, which leaves 40 between the two.
            Button restart = PushButton(world, "RestartBtn", card, _pictures.GreenButton, "Restart", 72f, Top, new Vector2(-250f, 700f), new Vector2(460f, 150f), Color.FromHex("#1D7A38"));
            restart.OnClick.Add(game, nameof(GameManager.LoadFirstSubTask));
            ui.missionRestartBtn = restart;

            // Watching an ad continues the mission from its first building without evidence.
            Button carryOn = PushButton(world, "ContinueBtn", card, _pictures.BlueButton, string.Empty, 0f, Top, new Vector2(250f, 700f), new Vector2(460f, 150f));
            Picture(world, "Video", carryOn, _hud.Video, Left, new Vector2(34f, -6f), new Vector2(90f, 90f));
            Label(world, "Caption", carryOn, "Continue", 56f, Color.White, Right, new Vector2(-30f, -8f), new Vector2(300f, 110f), TextAnchor.MiddleCenter, Color.FromHex("#143D7C"));
            carryOn.OnClick.Add(() => game.AddReward(0));

            ui.missionFailPannel = screen.SceneObject;
            screen.SceneObject.SetActive(false);
        }

        // ---- Gem burst, settings, loading --------------------------------------------------------

        /// <summary>
        /// The gems paid for a building or a mission: they burst around the reward and then fly to
        /// the balance (AnimEvents sends them). The burst plays each time the group is shown.
        /// </summary>
        private void BuildGemSpread(Canvas screens)
        {
            // Puts the burst on the level-complete reward: the card is 1000 high and 20 below
            // centre, so its top is at 20 - 500 = -480; the reward starts 100 lower and is 130
            // high, so its middle is at -480 + 100 + 65 = -315. The group hangs on the canvas and
            // not on the card, so moving the card or the row means changing this number too.
            RectTransform spread = Node(world, "GemSpreadAnim", screens, Centre, new Vector2(0f, -315f), new Vector2(10f, 10f));
            SceneObject target = _levelBalanceGem.SceneObject;
            for (int i = 0; i < HudAnimations.GemCount; i++)
            {
                Image gem = Picture(world, HudAnimations.GemName(i), spread, _pictures.GemLarge, Centre, Vector2.Zero, new Vector2(92f, 92f));
                MoveSimpleUIElement mover = gem.SceneObject.AddComponent<MoveSimpleUIElement>();
                mover.endPos = target;
                mover.speed = 45f;
                mover.delay = 0.2f;
                // The same gems serve each showing of the group, so the movers must not remove
                // them on arrival, and they set off from wherever the burst has left them.
                mover.ignoreStartPos = true;
                mover.dontDestroy = true;
                // Off to begin with, because the burst has to spread the gems before they fly to
                // the balance.
                mover.Enabled = false;
            }

            Animator animator = spread.SceneObject.AddComponent<Animator>();
            // Each showing starts the burst over; the controller picks the pattern from "num".
            animator.KeepStateOnDisable = false;
            animator.Controller = HudAnimations.GemSpread();
            // Comes after the gems have been created and the controller assigned, so both are in
            // place when the animator binds to what it moves.
            animator.Rebind();
            spread.SceneObject.AddComponent<AnimEvents>();
            ui.gemSpreadAnim = spread.SceneObject;
            spread.SceneObject.SetActive(false);
        }

        /// <summary>The settings dialog shared with the title, wired to the flow's toggles and to the popup's own toggle.</summary>
        private void BuildSettingsPopup(Canvas screens)
        {
            SettingsDialogParts dialog = SettingsDialog(world, screens, "SettingPopup");
            // Calls the same method as the cog, so closing and opening both pass through
            // showGameSetting.
            dialog.Close.OnClick.Add(ui, nameof(UIManager.showGameSetting));
            dialog.Music.OnClick.Add(game, nameof(GameManager.MusicSetting));
            dialog.Sound.OnClick.Add(game, nameof(GameManager.EffectsSetting));
            dialog.Vibration.OnClick.Add(game, nameof(GameManager.HapticsSetting));

            // The ticks are stored as scene objects to be switched on and off. BuildKeyboardFocus
            // also climbs from them to their buttons, so they have to be set before it runs.
            ui.settingPopup.musicTickImg = dialog.MusicTick;
            ui.settingPopup.effectsTickImg = dialog.SoundTick;
            ui.settingPopup.hapticsTickImg = dialog.VibrationTick;
            ui.settingPopup.settingPopup = dialog.Screen;
        }

        private void BuildLoadingPanel(Canvas screens)
        {
            RectTransform screen = world.CreateUIObject("LoadingPanel", screens);
            screen.Stretch();
            Image back = screen.SceneObject.AddComponent<Image>();
            // An opaque back, so that nothing of the game or the other screens shows through while
            // loading.
            back.Color = Color.FromHex("#11182B");
            Picture(world, "Glow", screen, _pictures.Glow, Centre, new Vector2(0f, -150f), new Vector2(900f, 520f), Gold.WithAlpha(0.18f));
            Label(world, "Title", screen, "Verdict", 150f, Gold, Centre, new Vector2(0f, -150f), new Vector2(900f, 180f), TextAnchor.MiddleCenter, GoldOutline);
            Label(world, "Caption", screen, "Loading the next mission...", 48f, Soft, Centre, new Vector2(0f, 10f), new Vector2(1000f, 70f));

            Image track = Picture(world, "Track", screen, null, Centre, new Vector2(0f, 130f), new Vector2(1000f, 56f), new Color(0.03f, 0.05f, 0.1f, 1f));
            RectTransform fillRect = world.CreateUIObject("LoadingBarFilled", track);
            fillRect.Stretch(6f);
            Image fill = fillRect.SceneObject.AddComponent<Image>();
            fill.Color = Gold;
            fill.RaycastTarget = false;
            fill.FillMethod = ImageFillMethod.Horizontal;
            fill.FillOrigin = ImageFillOrigin.Left;
            fill.FillAmount = 0f;
            // Handed over as the scene object, unlike documentBar, which is the Image itself. Code
            // that moves the loading bar has to fetch the Image from it and set FillAmount, which
            // starts at 0.
            ui.loadingBarFilled = fillRect.SceneObject;

            ui.loadingPanel = screen.SceneObject;
            screen.SceneObject.SetActive(false);
        }
    }
}
