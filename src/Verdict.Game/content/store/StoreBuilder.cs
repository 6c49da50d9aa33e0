using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.hud;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.store;
using Verdict.Game.ui_effects;
using static Verdict.Game.content.hud.HudKit;

namespace Verdict.Game.content.store;

/// <summary>
/// Builds the store of the gameplay scene on the screens canvas: a dialog card with the item list
/// on a paged scroll view (four cards a page), the page dots, the buy button, the not-enough-gems
/// notice, a close button and the gem balance; and the <see cref="StoreManager"/> that runs it,
/// on an object of its own that stays active while the panel is closed.
/// </summary>
public static class StoreBuilder
{
    public const string PanelName = "StorePanel";
    public const string OpenButtonName = "StoreBtn";
    public const string CloseButtonName = "StoreCloseBtn";
    public const string BuyButtonName = "PurchaseButton";

    private static readonly Vector2 CardSize = new(1120f, 780f);
    private static readonly Vector2 ListSize = new(1080f, 380f);
    private const float ListTop = 120f;
    private static readonly Vector2 ItemSize = new(240f, 340f);
    private const float ItemPitch = 270f;
    private const float DotsTop = 520f;
    private const float DotSize = 30f;
    private const float DotPitch = 50f;
    private const float BuyTop = 590f;
    private static readonly Vector2 BuySize = new(400f, 130f);

    /// <summary>A focused card grows this much; the pitch leaves room for it.</summary>
    private const float FocusScale = 1.08f;

    /// <summary>The button that opens the store by hand, on <paramref name="parent"/>; <see cref="Build"/> wires it.</summary>
    public static Button OpenButton(World world, Component parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        PushButton(world, OpenButtonName, parent, GamePictures.Shared.YellowButton, "Store", 64f, anchor, position, size, GoldOutline);

    /// <summary>Builds the store on <paramref name="screens"/> and wires <paramref name="openButton"/> to it; its gem balance comes out.</summary>
    public static StoreManager Build(World world, Canvas screens, GameManager game, ReferenceManager refs, Button? openButton, out Text balance)
    {
        RectTransform holder = world.CreateUIObject("Store", screens);
        holder.Stretch();
        StoreManager manager = holder.SceneObject.AddComponent<StoreManager>();
        game.StoreManage = holder.SceneObject;

        RectTransform screen = ScreenRoot(world, PanelName, holder);

        // Darker than other popups: the start popup waits underneath and must not read through.
        screen.SceneObject.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.9f);
        RectTransform card = DialogCard(world, screen, CardSize, GamePictures.Shared.YellowButton, "Store", out _, out Button close);
        close.SceneObject.Name = CloseButtonName;
        close.OnClick.Add(manager, nameof(StoreManager.CloseStore));
        FitCard fit = card.SceneObject.AddComponent<FitCard>();
        fit.designedSize = CardSize + new Vector2(0f, 100f);

        PagedScrollView view = List(world, card, out RectTransform[] pages);
        SceneObject[] items = new SceneObject[StoreItems.Count];
        var buttons = new Button[items.Length];
        for (int id = 0; id < items.Length; id++)
        {
            RectTransform page = pages[id / StoreItems.PerPage];
            int slot = id % StoreItems.PerPage;
            float x = (slot - ((StoreItems.PerPage - 1) * 0.5f)) * ItemPitch;
            buttons[id] = Item(world, page, new Vector2(x, 0f), StoreItems.At(id), id, manager, refs);
            items[id] = buttons[id].SceneObject;
        }

        SceneObject[] dots = Dots(world, card, view, pages.Length);

        Button buy = PushButton(world, BuyButtonName, card, GamePictures.Shared.GreenButton, "Buy", 68f, Top, new Vector2(0f, BuyTop), BuySize, Color.FromHex("#1D7A38"));
        buy.OnClick.Add(manager, nameof(StoreManager.Unlock));
        Text notice = Label(world, "NotEnoughCoins", card, "Not enough gems", 56f, FailRed, Top, new Vector2(0f, BuyTop + 25f), new Vector2(760f, 80f));
        notice.SceneObject.SetActive(false);

        BalancePill(world, "StoreBalance", screen, out balance, out _);

        AudioSource sound = holder.SceneObject.AddComponent<AudioSource>();
        sound.Volume = 0.8f;

        manager.store = screen.SceneObject;
        manager.scrollSnap = view;
        manager.WeaponsUi = items;
        manager.PurchaseButton = buy.SceneObject;
        manager.notEnoughCoins = notice.SceneObject;
        manager.InitialGems = StoreItems.InitialGems;
        manager.UnlockWeapon = [1, 2, 3];
        manager.scrollRect = view;
        manager.dots = dots;
        manager.storeAudioSource = sound;
        manager.itemsPerPage = StoreItems.PerPage;
        manager.itemFocus = PauseMenuBuilder.Focus(world, screen.SceneObject, pages[0], buttons, 0);
        manager.itemFocus.margin = 6f;

        openButton?.OnClick.Add(manager, nameof(StoreManager.OpenStore));
        screen.SceneObject.SetActive(false);
        return manager;
    }

    /// <summary>The paged item list: the view (it catches drags and the wheel), its content and one page per four cards.</summary>
    private static PagedScrollView List(World world, RectTransform card, out RectTransform[] pages)
    {
        RectTransform list = Node(world, "ItemList", card, Top, new Vector2(0f, ListTop), ListSize);
        Image catcher = list.SceneObject.AddComponent<Image>();
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true;
        PagedScrollView view = list.SceneObject.AddComponent<PagedScrollView>();
        RectTransform content = world.CreateUIObject("Content", list);
        view.Content = content;
        pages = new RectTransform[(StoreItems.Count + StoreItems.PerPage - 1) / StoreItems.PerPage];
        for (int p = 0; p < pages.Length; p++)
        {
            pages[p] = world.CreateUIObject("Page" + p, content);
        }

        return view;
    }

    /// <summary>
    /// One card. Children by index: 0 the selected tick, 1 the face (picture and name), 2 the lock
    /// cover with the price, 3 the purchase-focus glow, 4 the red flash. Built as not owned; the
    /// card's start-up shows what the store holds.
    /// </summary>
    private static Button Item(World world, RectTransform page, Vector2 position, StoreItems.Entry entry, int id, StoreManager manager, ReferenceManager refs)
    {
        GamePictures pictures = GamePictures.Shared;
        RectTransform root = Node(world, entry.ObjectName, page, Centre, position, ItemSize);
        Image face = root.SceneObject.AddComponent<Image>();
        face.Sprite = pictures.DarkPanel;
        Button button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.Add(() => manager.SelectForUnlock(id));

        Picture(world, "Chosen", root, pictures.Tick, TopRight, new Vector2(-8f, 8f), new Vector2(64f, 64f));

        RectTransform look = Node(world, "Face", root, Centre, Vector2.Zero, ItemSize);
        Image picture = Picture(world, "Picture", look, entry.Picture, Top, new Vector2(0f, 40f), new Vector2(170f, 170f));
        picture.PreserveAspect = true;
        Label(world, "Name", look, entry.Caption, 34f, Color.White, Top, new Vector2(0f, 222f), new Vector2(224f, 48f));

        Image cover = Picture(world, "Cover", root, null, Centre, Vector2.Zero, ItemSize, new Color(0f, 0f, 0f, 0.55f));
        // The lock sits on the tick's corner, so a card for sale never looks chosen.
        Image badge = Picture(world, "LockBadge", cover, pictures.DarkPanel, TopRight, new Vector2(-2f, 2f), new Vector2(80f, 80f));
        Picture(world, "Lock", badge, pictures.Lock, Centre, Vector2.Zero, new Vector2(60f, 60f));
        Picture(world, "Gem", cover, pictures.Gem, Bottom, new Vector2(-62f, -24f), new Vector2(56f, 56f));
        Text price = Label(world, "Price", cover, entry.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 44f, Gold, Bottom, new Vector2(30f, -22f), new Vector2(130f, 56f), TextAnchor.MiddleLeft, GoldOutline);

        Picture(world, "Focus", root, null, Centre, Vector2.Zero, ItemSize, Gold.WithAlpha(0.22f)).SceneObject.SetActive(false);
        Picture(world, "NotEnough", root, null, Centre, Vector2.Zero, ItemSize, FailRed.WithAlpha(0.45f)).SceneObject.SetActive(false);

        LegacyAnimation grow = root.SceneObject.AddComponent<LegacyAnimation>();
        grow.PlayAutomatically = false;
        grow.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        grow.AddClip(LegacyClips.ScaleUp(FocusScale));
        grow.AddClip(LegacyClips.ScaleDown(FocusScale));

        // The card's "no": the face shakes its head.
        LegacyAnimation shake = look.SceneObject.AddComponent<LegacyAnimation>();
        shake.PlayAutomatically = false;
        shake.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        shake.AddClip(Shake());
        IntroAnimation intro = root.SceneObject.AddComponent<IntroAnimation>();
        intro.target = shake;

        ItemType item = root.SceneObject.AddComponent<ItemType>();
        item.MyType = entry.Kind;
        item.myCostText = price;
        item.costOftheWeapon = entry.Price;
        item.IncreaseHealth = entry.Health;
        item.myPurcaseSoundClip = SoundBank.Shared[SoundBank.Purchase];
        item.isArmer = entry.Kind == ItemType.ArmourKind;
        if (item.isArmer)
        {
            // Power 0 until bought: a purchase fills it.
            item.ArmerMaxPower = entry.Power;
            item.ArmerPower = 0;
            SceneObject[] armours = refs.playerData.armours;
            item.myArmour = entry.Model < armours.Length ? armours[entry.Model] : null;
        }

        if (entry.Kind == ItemType.HealthKind && refs.playerData.gamePlayer.IsAlive())
        {
            item.myEffecct = StoreLooks.BandageEffect(world, refs.playerData.gamePlayer.Transform);
        }

        return button;
    }

    private static AnimationClip Shake() =>
        new AnimationClip("Intro", 0.4f)
            .RotationKey(string.Empty, 0f, Vector3.Zero)
            .RotationKey(string.Empty, 0.08f, new Vector3(0f, 0f, 7f))
            .RotationKey(string.Empty, 0.16f, new Vector3(0f, 0f, -7f))
            .RotationKey(string.Empty, 0.24f, new Vector3(0f, 0f, 4f))
            .RotationKey(string.Empty, 0.32f, new Vector3(0f, 0f, -3f))
            .RotationKey(string.Empty, 0.4f, Vector3.Zero);

    /// <summary>One dot per page under the list (child 0 its dark look, child 1 its lit look), lit by the page shown.</summary>
    private static SceneObject[] Dots(World world, RectTransform card, PagedScrollView view, int pages)
    {
        RectTransform row = Node(world, "Dots", card, Top, new Vector2(0f, DotsTop), new Vector2(pages * DotPitch, DotSize));
        var dots = new SceneObject[pages];
        for (int p = 0; p < pages; p++)
        {
            RectTransform dot = Node(world, "Dot" + p, row, Left, new Vector2((p * DotPitch) + ((DotPitch - DotSize) * 0.5f), 0f), new Vector2(DotSize, DotSize));
            Picture(world, "Dark", dot, GamePictures.Shared.Panel, Centre, Vector2.Zero, new Vector2(DotSize, DotSize), Soft.WithAlpha(0.35f));
            Picture(world, "Lit", dot, GamePictures.Shared.Panel, Centre, Vector2.Zero, new Vector2(DotSize, DotSize), Gold).SceneObject.SetActive(p == 0);
            dots[p] = dot.SceneObject;
        }

        ScrolPanelHandler handler = row.SceneObject.AddComponent<ScrolPanelHandler>();
        handler.scrollbar = view;
        handler.alldotsObject = dots;
        handler.totalPages = pages;
        view.OnValueChanged.Add(handler, nameof(ScrolPanelHandler.OnChangeValue));
        return dots;
    }
}
