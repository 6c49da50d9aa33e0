using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// A full gameplay screen of about 60 UI elements on a 1920×1080 window: the HUD (gem counter,
/// document bar with its percentage, an evidence bar of five slots, settings button, joystick and
/// action button, a radial timer), the store panel (a paged scroll view of three pages with four
/// priced item buttons each, a buy button and a scroll bar bound to the view) and a popup fading
/// in and out through a canvas group. The pointer sweeps over it all the time, taps every half
/// second and swipes the store every four seconds; the bars and the timer fill and empty every
/// frame. Prints the UI's own cost per frame (layout, pointer routing, widget ticks and the draw
/// list, against the same loop without the screen), the 99th-percentile frame, and the bytes
/// allocated per frame once warm.
/// </summary>
public static class UiScenario
{
    public const string Name = "ui";

    private const float FrameSeconds = 1f / 60f;
    private const int WarmUpFrames = 600;

    // A UI frame is short: 600 frames pass before the JIT has tiered the hot paths up, so the
    // warm-up also lasts a minimum of wall-clock time.
    private const double WarmUpSeconds = 1.5;
    private const int MeasuredFrames = 6000;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var screen = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        using var empty = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        screen.Renderer.Width = empty.Renderer.Width = 1920;
        screen.Renderer.Height = empty.Renderer.Height = 1080;
        Screen ui;
        using (screen.World.MakeCurrent())
        {
            ui = new Screen(screen.World);
        }

        var pointer = new PointerScript(screen.Input);
        int warmUp = 0;
        long warmUpStart = Stopwatch.GetTimestamp();
        while (warmUp < WarmUpFrames || Stopwatch.GetElapsedTime(warmUpStart).TotalSeconds < WarmUpSeconds)
        {
            pointer.Step(warmUp);
            ui.Animate(warmUp);
            screen.RunFrame();
            empty.RunFrame();
            warmUp++;
        }

        int clicksBefore = ui.Clicks;
        int pagesBefore = ui.PageTurns;

        // Interleaved, so both worlds see the same machine load; only the UI world's frames count
        // towards the allocation figure.
        var withUi = new double[MeasuredFrames];
        var withoutUi = new double[MeasuredFrames];
        long allocated = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            int frame = warmUp + i;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            pointer.Step(frame);
            ui.Animate(frame);
            screen.RunFrame();
            withUi[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            start = Stopwatch.GetTimestamp();
            empty.RunFrame();
            withoutUi[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        // The scenario must really have clicked and swiped, or the figures measure an idle screen.
        if (ui.Clicks == clicksBefore || ui.PageTurns == pagesBefore)
        {
            throw new InvalidOperationException($"the pointer script should click and turn pages: {ui.Clicks - clicksBefore} clicks, {ui.PageTurns - pagesBefore} page turns");
        }

        double frameMean = withUi.Average();
        Array.Sort(withUi);
        Figures.Print(output, "ui-widgets", (long)ui.WidgetCount);
        Figures.Print(output, "ui-draw-items", (long)screen.World.Rendering.Frame.UIItems.Count);
        Figures.Print(output, "ui-clicks", (long)(ui.Clicks - clicksBefore));
        Figures.Print(output, "ui-page-turns", (long)(ui.PageTurns - pagesBefore));
        Figures.Print(output, "ui-frame-us", Math.Max(0d, frameMean - withoutUi.Average()));
        Figures.Print(output, "frame-mean-us", frameMean);
        // Nearest rank, as the other scenarios count it.
        Figures.Print(output, "frame-p99-us", withUi[(int)Math.Ceiling(0.99 * MeasuredFrames) - 1]);
        Figures.Print(output, "alloc-bytes-per-frame", (double)allocated / MeasuredFrames);
    }

    /// <summary>The pointer: a sweep over the screen, a tap every 30 frames, a store swipe every 240.</summary>
    private sealed class PointerScript(ScriptedInput input)
    {
        private static readonly Vector2 SwipeStart = new(1150f, 540f);

        public void Step(int frame)
        {
            int inCycle = frame % 240;
            if (inCycle < 14)
            {
                // A leftwards swipe across the store pages, then back the other way next time.
                bool leftwards = (frame / 240) % 2 == 0;
                if (inCycle == 0)
                {
                    input.PointerPosition = SwipeStart;
                    input.HoldPointer();
                }
                else if (inCycle <= 12)
                {
                    input.PointerPosition = SwipeStart + new Vector2((leftwards ? -30f : 30f) * inCycle, 0f);
                }
                else
                {
                    input.ReleasePointer();
                }

                return;
            }

            float t = frame * FrameSeconds;
            var position = new Vector2(960f + (900f * MathF.Sin(t * 0.7f)), 540f + (500f * MathF.Sin(t * 1.1f)));
            if (frame % 30 == 0)
            {
                input.Click(position);
            }
            else
            {
                input.PointerPosition = position;
            }
        }
    }

    /// <summary>The screen, built as a scene builder would.</summary>
    private sealed class Screen
    {
        private readonly Image _documentFill;
        private readonly Image _timer;
        private readonly CanvasGroup _popupGroup;
        private readonly Action _click;

        public Screen(World world)
        {
            _click = () => Clicks++;
            Canvas hud = world.CreateCanvas("Gameplay Canvas");
            Canvas storeCanvas = world.CreateCanvas("Store Canvas", 1);
            Canvas popupCanvas = world.CreateCanvas("Popup Canvas", 2);

            RectTransform background = world.CreateUIObject("Background", hud);
            background.Stretch();
            Picture(background, new Color(0f, 0f, 0f, 0.2f), raycast: false);

            // Top bar: gems, document bar, evidence slots.
            RectTransform gems = Place(world, hud, "Gems", new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(60f, 60f));
            Picture(gems, Color.Yellow);
            Label(world, gems, "Gem Count", "1,250", new Vector2(70f, 0f), new Vector2(160f, 60f), TextAnchor.MiddleLeft);

            RectTransform docBar = Place(world, hud, "Document Bar", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(400f, 40f));
            Picture(docBar, Color.Grey);
            RectTransform docFill = world.CreateUIObject("Fill", docBar);
            docFill.Stretch(4f);
            _documentFill = Picture(docFill, Color.Green);
            Label(world, docBar, "Percent", "45%", new Vector2(420f, 0f), new Vector2(80f, 40f), TextAnchor.MiddleLeft);

            RectTransform evidence = Place(world, hud, "Evidence Bar", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 50f));
            for (int i = 0; i < 5; i++)
            {
                RectTransform slot = Place(world, evidence, $"Slot{i}", Vector2.Zero, new Vector2(i * 60f, 0f), new Vector2(50f, 50f));
                Picture(slot, Color.Grey);
                RectTransform mark = world.CreateUIObject("Mark", slot);
                mark.Stretch(6f);
                Picture(mark, Color.Red);
                mark.SceneObject.SetActive(i < 3);
            }

            Tapped(Place(world, hud, "Setting Btn", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(80f, 80f)), "II");

            RectTransform joystick = Place(world, hud, "JoyStick", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(220f, 220f));
            Picture(joystick, new Color(1f, 1f, 1f, 0.3f));
            Picture(world.CreateUIObject("Knob", joystick), Color.White, raycast: false);
            Tapped(Place(world, hud, "TapBtn", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(180f, 180f)), "Hit");

            RectTransform timer = Place(world, hud, "Timer", new Vector2(1f, 0f), new Vector2(-120f, 20f), new Vector2(80f, 80f));
            _timer = Picture(timer, Color.White, raycast: false);
            _timer.FillMethod = ImageFillMethod.Radial360;

            // The store: three pages of four items, a buy button and a scroll bar.
            RectTransform pages = Place(world, storeCanvas, "Pages", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(640f, 360f));
            Picture(pages, new Color(0f, 0f, 0f, 0.5f));
            PagedScrollView view = pages.SceneObject.AddComponent<PagedScrollView>();
            view.OnPageChanged.Add(_ => PageTurns++);
            RectTransform content = world.CreateUIObject("Content", pages);
            for (int p = 0; p < 3; p++)
            {
                RectTransform page = world.CreateUIObject($"Page{p}", content);
                Picture(page, new Color(0.2f, 0.2f, 0.3f));
                for (int i = 0; i < 4; i++)
                {
                    RectTransform item = Place(world, page, $"Item{i}", Vector2.Zero, new Vector2(20f + ((i % 2) * 310f), 20f + ((i / 2) * 170f)), new Vector2(290f, 150f));
                    Tapped(item, "250");
                }
            }

            Tapped(Place(world, storeCanvas, "Purchase Button", new Vector2(1f, 0.5f), new Vector2(-260f, 220f), new Vector2(200f, 60f)), "Buy");
            RectTransform track = Place(world, storeCanvas, "Scrollbar", new Vector2(1f, 0.5f), new Vector2(-40f, 200f), new Vector2(640f, 20f));
            Picture(track, Color.Grey);
            RectTransform handle = world.CreateUIObject("Handle", track);
            handle.Stretch();
            Picture(handle, Color.White);
            Scrollbar bar = track.SceneObject.AddComponent<Scrollbar>();
            bar.HandleRect = handle;
            view.Scrollbar = bar;

            // A popup that fades in and out.
            RectTransform popup = Place(world, popupCanvas, "Popup", new Vector2(0.5f, 0.5f), new Vector2(-200f, 0f), new Vector2(360f, 240f));
            Picture(popup, new Color(0.1f, 0.1f, 0.1f, 0.9f));
            _popupGroup = popup.SceneObject.AddComponent<CanvasGroup>();
            Label(world, popup, "Title", "Mission 3", new Vector2(0f, 10f), new Vector2(360f, 60f), TextAnchor.MiddleCenter);
            Tapped(Place(world, popup, "Continue", Vector2.Zero, new Vector2(20f, 160f), new Vector2(150f, 60f)), "Continue");
            Tapped(Place(world, popup, "No Thanks", Vector2.Zero, new Vector2(190f, 160f), new Vector2(150f, 60f)), "No Thanks");
        }

        public int Clicks { get; private set; }

        public int PageTurns { get; private set; }

        public int WidgetCount { get; private set; }

        /// <summary>What the game would animate on such a screen every frame: bars, a timer, a fade.</summary>
        public void Animate(int frame)
        {
            float t = frame * FrameSeconds;
            _documentFill.FillAmount = 0.5f + (0.5f * MathF.Sin(t));
            _timer.FillAmount = t % 3f / 3f;
            _popupGroup.Alpha = 0.5f + (0.5f * MathF.Sin(t * 0.5f));
        }

        private static RectTransform Place(World world, Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        {
            RectTransform rect = world.CreateUIObject(name, parent);
            rect.Place(anchor, position, size);
            return rect;
        }

        private Image Picture(RectTransform rect, Color color, bool raycast = true)
        {
            Image image = rect.SceneObject.AddComponent<Image>();
            image.Color = color;
            image.RaycastTarget = raycast;
            WidgetCount++;
            return image;
        }

        private Text Label(World world, RectTransform parent, string name, string value, Vector2 position, Vector2 size, TextAnchor alignment)
        {
            RectTransform rect = Place(world, parent, name, Vector2.Zero, position, size);
            Text text = rect.SceneObject.AddComponent<Text>();
            text.Value = value;
            text.Alignment = alignment;
            text.OutlineWidth = 1f;
            WidgetCount++;
            return text;
        }

        private void Tapped(RectTransform rect, string caption)
        {
            Picture(rect, new Color(0.3f, 0.5f, 0.9f));
            Button button = rect.SceneObject.AddComponent<Button>();
            button.OnClick.Add(_click);
            RectTransform label = rect.SceneObject.World.CreateUIObject("Text", rect);
            label.Stretch();
            Text text = label.SceneObject.AddComponent<Text>();
            text.Value = caption;
            WidgetCount++;
        }
    }
}
