using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.hud;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Game.content;

/// <summary>
/// Scene 0: the title screen. The courthouse front stands on the right; on the left the game's
/// name, the Play button with the mission number, Settings (music, sound, vibration) and Quit.
/// </summary>
public static class TitleScene
{
    /// <summary>
    /// Name of the object the game keeps across the load of this scene after a won mission: when
    /// the title finds it, the title shows itself for a moment and starts the next mission alone.
    /// </summary>
    public const string ContinueMarkerName = "ContinueToNextMission";

    /// <summary>The size the title's UI is laid out for; it scales with the window from there.</summary>
    public static readonly Vector2 ReferenceResolution = HudKit.Reference;

    private static readonly Color Gold = Color.FromHex("#F2C14E");
    private static readonly Color Mist = new(0.82f, 0.85f, 0.9f);
    private static readonly Color Outline = new(0.08f, 0.09f, 0.13f, 0.9f);

    internal static void Build(World world)
    {
        Courthouse(world);

        TitleScreen screen = world.CreateObject("TitleScreen").AddComponent<TitleScreen>();

        SceneObject musicObject = world.CreateObject("TitleMusic");
        AudioSource music = musicObject.AddComponent<AudioSource>();
        music.Clip = SoundBank.Shared[SoundBank.Music];
        music.Loop = true;
        music.IgnoreGlobalPause = true;
        screen.titleMusic = music;
        screen.uiSound = screen.SceneObject.AddComponent<AudioSource>();

        Menu(world, screen);
        SettingsPopup(world, screen);
    }

    // A courthouse front: steps, columns and a pediment, so the title reads as the game.
    private static void Courthouse(World world)
    {
        SceneKit.Camera(world, new Vector3(-7.5f, 2.2f, -1.2f), new Vector3(0f, 2.3f, 2.6f), Color.FromHex("#1B2233"));
        SceneKit.Sun(world, new Vector3(50f, 30f, 0f));

        Color stone = Color.FromHex("#D9D2C3");
        SceneKit.Shape(world, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(12f, 1f, 12f), Color.FromHex("#3A4A3F"));
        for (int i = 0; i < 3; i++)
        {
            SceneKit.Shape(world, "Step" + i, PrimitiveShape.Box, new Vector3(1.2f - (i * 0.4f), 0.1f + (i * 0.2f), 0f), new Vector3(2.4f - (i * 0.8f), 0.2f, 6f - (i * 0.4f)), stone);
        }

        for (int i = 0; i < 5; i++)
        {
            SceneKit.Shape(world, "Column" + i, PrimitiveShape.Cylinder, new Vector3(0.6f, 2.1f, -2f + i), new Vector3(0.4f, 1.5f, 0.4f), stone, shadow: true);
        }

        SceneKit.Shape(world, "Roof", PrimitiveShape.Box, new Vector3(0.6f, 3.8f, 0f), new Vector3(1.4f, 0.4f, 5.6f), stone);
        SceneKit.Shape(world, "Hall", PrimitiveShape.Box, new Vector3(2.2f, 2f, 0f), new Vector3(2f, 4f, 5.4f), Color.FromHex("#B9B1A2"));
    }

    /// <summary>The left column: name, tagline, Play with the mission number, the hint, Settings and Quit.</summary>
    private static void Menu(World world, TitleScreen screen)
    {
        GamePictures pictures = GamePictures.Shared;
        // Scaled like every other screen, so the column fits a portrait, a 4:3 or a short, wide window.
        Canvas canvas = HudKit.ScreenCanvas(world, "TitleCanvas", 0);

        Shade(world, canvas);

        RectTransform column = world.CreateUIObject("Menu", canvas);
        column.Place(new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(840f, 1000f));
        var top = new Vector2(0.5f, 0f);

        Label(world, column, "Title", "Verdict", top, new Vector2(0f, 40f), new Vector2(840f, 220f), 180f, Gold, 6f);
        Label(world, column, "Tagline", "Find the evidence. Free the girl.", top, new Vector2(0f, 262f), new Vector2(840f, 60f), 40f, Color.White, 2f);
        RectTransform rule = world.CreateUIObject("Rule", column);
        rule.Place(top, new Vector2(0f, 346f), new Vector2(260f, 6f));
        rule.SceneObject.AddComponent<Image>().Color = Gold;

        Button play = ButtonWithPicture(world, column, "PlayButton", pictures.GreenButton, top, new Vector2(0f, 400f), new Vector2(540f, 180f));
        RectTransform playRect = play.GetComponent<RectTransform>()!;
        // Pivoted at its centre, so the button's breathing grows it evenly on every side.
        playRect.Pivot = new Vector2(0.5f, 0.5f);
        playRect.AnchoredPosition = new Vector2(0f, 490f);
        Label(world, playRect, "PlayLabel", "Play", top, new Vector2(0f, 18f), new Vector2(540f, 100f), 88f, Color.White, 4f);
        screen.missionText = Label(world, playRect, "MissionText", "Mission 1", top, new Vector2(0f, 110f), new Vector2(540f, 46f), 36f, Color.White, 2f);
        play.OnClick.Add(screen, nameof(TitleScreen.Play));
        screen.playButton = play;

        screen.hintText = Label(world, column, "Hint", "Press Enter to play", top, new Vector2(0f, 600f), new Vector2(840f, 44f), 30f, Mist, 1.5f).SceneObject;
        screen.nextMissionNote = Label(world, column, "NextMissionNote", "Next mission", top, new Vector2(0f, 596f), new Vector2(840f, 52f), 42f, Gold, 2.5f).SceneObject;
        screen.nextMissionNote.SetActive(false);

        Button settings = ButtonWithPicture(world, column, "SettingsButton", pictures.BlueButton, top, new Vector2(-170f, 690f), new Vector2(312f, 104f));
        RectTransform settingsRect = settings.GetComponent<RectTransform>()!;
        RectTransform cog = world.CreateUIObject("Cog", settingsRect);
        cog.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(60f, 60f));
        Image cogImage = cog.SceneObject.AddComponent<Image>();
        cogImage.Sprite = pictures.SettingsCog;
        cogImage.RaycastTarget = false;
        Label(world, settingsRect, "SettingsLabel", "Settings", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(210f, 80f), 40f, Color.White, 2f);
        settings.OnClick.Add(screen, nameof(TitleScreen.OpenSettings));
        screen.settingsButton = settings;

        Button quit = ButtonWithPicture(world, column, "QuitButton", pictures.RedButton, top, new Vector2(170f, 690f), new Vector2(312f, 104f));
        Label(world, quit.GetComponent<RectTransform>()!, "QuitLabel", "Quit", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 80f), 40f, Color.White, 2f);
        quit.OnClick.Add(screen, nameof(TitleScreen.Quit));
        screen.quitButton = quit;
        screen.menuFocus = hud.PauseMenuBuilder.Focus(world, column.SceneObject, column, [play, settings, quit], 0);
    }

    /// <summary>
    /// The settings dialog on a canvas above the menu, the same one play shows: a dimmed screen
    /// that keeps the pointer from the menu, the card, three toggles with ticks and the close button.
    /// </summary>
    private static void SettingsPopup(World world, TitleScreen screen)
    {
        Canvas canvas = HudKit.ScreenCanvas(world, "SettingsCanvas", sortingOrder: 10);
        SettingsDialogParts dialog = HudKit.SettingsDialog(world, canvas, "SettingsPopup");
        screen.settingsPopup = dialog.Screen;
        screen.closeSettingsButton = dialog.Close;
        screen.musicButton = dialog.Music;
        screen.effectsButton = dialog.Sound;
        screen.hapticsButton = dialog.Vibration;
        screen.musicTickImg = dialog.MusicTick;
        screen.effectsTickImg = dialog.SoundTick;
        screen.hapticsTickImg = dialog.VibrationTick;
        dialog.Close.OnClick.Add(screen, nameof(TitleScreen.CloseSettings));
        dialog.Music.OnClick.Add(screen, nameof(TitleScreen.MusicSetting));
        dialog.Sound.OnClick.Add(screen, nameof(TitleScreen.EffectsSetting));
        dialog.Vibration.OnClick.Add(screen, nameof(TitleScreen.HapticsSetting));
        RectTransform card = dialog.Close.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        screen.settingsFocus = hud.PauseMenuBuilder.Focus(world, dialog.Screen, card, [dialog.Music, dialog.Sound, dialog.Vibration, dialog.Close], 0);
    }

    /// <summary>
    /// A dark band behind the menu column that fades out towards the courthouse, so the texts read
    /// over sky and lawn alike: a solid part, then narrow strips eased from dark to clear.
    /// </summary>
    private static void Shade(World world, Canvas canvas)
    {
        const float solidWidth = 560f;
        const float fadeWidth = 560f;
        const int strips = 28;
        const float darkest = 0.55f;
        var dark = new Color(0.04f, 0.05f, 0.09f, darkest);

        RectTransform shade = world.CreateUIObject("Shade", canvas);
        shade.Stretch();
        ShadeStrip(world, shade, "Solid", 0f, solidWidth, dark);
        float width = fadeWidth / strips;
        for (int i = 0; i < strips; i++)
        {
            float t = (i + 0.5f) / strips;
            float alpha = darkest * (1f - (t * t * (3f - (2f * t))));
            ShadeStrip(world, shade, "Fade" + i, solidWidth + (i * width), width, dark with { A = alpha });
        }
    }

    private static void ShadeStrip(World world, RectTransform shade, string name, float x, float width, Color color)
    {
        RectTransform strip = world.CreateUIObject(name, shade);
        strip.SetAnchors(Vector2.Zero, new Vector2(0f, 1f));
        strip.Pivot = Vector2.Zero;
        strip.SizeDelta = new Vector2(width, 0f);
        strip.AnchoredPosition = new Vector2(x, 0f);
        Image image = strip.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    private static Button ButtonWithPicture(World world, Component parent, string name, Sprite picture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = world.CreateUIObject(name, parent);
        rect.Place(anchor, position, size);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = picture;
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    private static Text Label(World world, Component parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, float outline)
    {
        RectTransform rect = world.CreateUIObject(name, parent);
        rect.Place(anchor, position, size);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Wrap = false;
        if (outline > 0f)
        {
            text.OutlineColor = Outline;
            text.OutlineWidth = outline;
        }

        return text;
    }
}

/// <summary>
/// Runs the title screen: applies the stored settings (first run switches them all on), shows the
/// mission about to be played, starts the gameplay scene from Play (or Enter and Space), opens the
/// settings popup, quits, and after a won mission carries straight on into the next one.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>Seconds the title stays up before the next mission starts by itself.</summary>
    public const float ContinueDelay = 1.5f;

    // Scene data, set by the title scene's builder.
    public Button playButton = null!;
    public Button settingsButton = null!;
    public Button quitButton = null!;
    public Button closeSettingsButton = null!;
    public Button musicButton = null!;
    public Button effectsButton = null!;
    public Button hapticsButton = null!;
    public Text missionText = null!;
    public SceneObject hintText = null!;
    public SceneObject nextMissionNote = null!;
    public SceneObject settingsPopup = null!;
    public SceneObject musicTickImg = null!;
    public SceneObject effectsTickImg = null!;
    public SceneObject hapticsTickImg = null!;
    public AudioSource titleMusic = null!;
    public AudioSource uiSound = null!;

    /// <summary>Scene data: keyboard and gamepad focus over Play, Settings and Quit, and over the settings popup.</summary>
    public MenuFocus menuFocus = null!;
    public MenuFocus settingsFocus = null!;

    private bool _starting;
    private bool _continuing;
    private InputDeviceKind _hintDevice = InputDeviceKind.Keyboard;

    /// <summary>True from the moment the gameplay scene has been asked for.</summary>
    public bool IsStarting => _starting;

    /// <summary>True while the title waits to start the next mission by itself.</summary>
    public bool IsContinuing => _continuing;

    protected override void Start()
    {
        GameSettings.SeedFirstRun();
        GameSettings.Apply(titleMusic, musicTickImg, effectsTickImg, hapticsTickImg);

        missionText.Value = PlayLabel(
            Preferences.GetInt(GameManager.MissionNumber, 1),
            Preferences.GetInt(GameManager.CurrentLevelNumber),
            Preferences.GetInt(GameManager.CurrentLevelSubtasks));
        settingsPopup.SetActive(false);

        SceneObject? marker = World.Find(TitleScene.ContinueMarkerName);
        if (marker is not null)
        {
            Destroy(marker);
            _continuing = true;
            hintText.SetActive(false);
            nextMissionNote.SetActive(true);
            // A popup or a quit cannot be finished in the moment left before the mission starts.
            settingsButton.Interactable = false;
            quitButton.Interactable = false;
            StartSequence(ContinueToNextMission());
        }
    }

    protected override void Update()
    {
        if (_starting)
        {
            return;
        }

        if (settingsPopup.ActiveSelf)
        {
            if (Input.GetButtonDown(InputState.CancelButton))
            {
                CloseSettings();
            }
            else
            {
                settingsFocus.Drive(Input.GetButtonDown(InputState.SubmitButton));
            }

            return;
        }

        // Enter presses Play unless the keys moved the focus to Settings or Quit.
        if (Input.GetButtonDown(InputState.SubmitButton))
        {
            menuFocus.Press();
            return;
        }

        menuFocus.Steer();
        ShowPlayHint();

        // The Play button breathes gently so the eye finds it first.
        float pulse = 1f + (0.035f * MathF.Sin(Time.UnscaledTime * 3.2f));
        playButton.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
    }

    /// <summary>Starts the gameplay scene, which plays the stored mission; later presses are ignored.</summary>
    public void Play()
    {
        if (_starting)
        {
            return;
        }

        _starting = true;
        Scenes.Load(GameScenes.Gameplay);
    }

    public void OpenSettings()
    {
        if (_starting)
        {
            return;
        }

        Click();
        settingsPopup.SetActive(true);
    }

    public void CloseSettings()
    {
        Click();
        settingsPopup.SetActive(false);
    }

    public void MusicSetting()
    {
        GameSettings.ToggleMusic(titleMusic, musicTickImg);
        Click();
    }

    public void EffectsSetting()
    {
        GameSettings.ToggleEffects(effectsTickImg);
        Click();
    }

    public void HapticsSetting()
    {
        GameSettings.ToggleHaptics(hapticsTickImg);
        if (GameSettings.HapticsOn)
        {
            // Turning vibration on lets the player feel that it works.
            Haptics.MediumImpact();
        }

        Click();
    }

    /// <summary>Ends the game: the window closes after this frame.</summary>
    public void Quit()
    {
        if (_starting)
        {
            return;
        }

        Application.Quit();
    }

    /// <summary>
    /// Where the player stands, under Play: "Mission 2 · Building 3 of 4". A damaged store is shown
    /// as the gameplay scene will correct it (mission 0 as 1, indices clamped to the level table).
    /// </summary>
    public static string PlayLabel(int mission, int level, int subtasks)
    {
        IReadOnlyList<IReadOnlyList<string>> table = buildings.LevelTable.Files;
        int levels = Math.Max(1, table.Count);
        int shownLevel = Math.Clamp(level, 0, levels - 1);
        int buildingCount = table.Count > 0 ? table[shownLevel].Count : buildings.LevelTable.BuildingsIn(shownLevel);
        int building = Math.Clamp(subtasks, 0, Math.Max(0, buildingCount - 1)) + 1;
        return string.Create(CultureInfo.InvariantCulture, $"Mission {(mission <= 0 ? 1 : mission)} · Building {building} of {buildingCount}");
    }

    // The hint under Play names the device in use; the texts are fixed strings, so this allocates nothing.
    private void ShowPlayHint()
    {
        InputDeviceKind device = World.Input.LastDevice;
        if (device != _hintDevice && hintText.GetComponent<Text>() is { } hint)
        {
            _hintDevice = device;
            hint.Value = ControlHints.Play(device);
        }
    }

    private IEnumerator<Wait> ContinueToNextMission()
    {
        yield return Wait.Seconds(ContinueDelay);
        Play();
    }

    private void Click()
    {
        // Muted sound effects hold this source back through the global audio pause.
        if (uiSound.IsAlive())
        {
            uiSound.PlayOneShot(SoundBank.Shared[SoundBank.Click]);
        }
    }
}
