/*
 * Checks which canvas receives a tap and how the UI reports that it holds the pointer. Tests place
 * boxes at known window positions, drive the pointer through the host, and read either the journal
 * of button events or the two flags on World.UI. IsPointerOverUI describes where the pointer is
 * now, while IsPointerCapturedByUI describes where the current press began, so they can differ
 * during a drag. The last test reads the first flag from a component's Update, as level code
 * would.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.UI;

/// <summary>Which canvas is on top, and when the UI keeps the pointer from the level beneath it.</summary>
public sealed class CanvasOrderAndBlockingTests
{
    /// <summary>
    /// Centre of the 200 by 200 boxes placed at (540, 260); moving those boxes means moving this
    /// point too.
    /// </summary>
    private static readonly Vector2 Middle = new(640f, 360f);

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_is_drawn_last_and_gets_the_tap()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        // Created first, but sorted above the HUD.
        Canvas popup = host.Canvas(5, "Popup");
        Canvas hud = host.Canvas(0, "Hud");
        Button ok = journal.Watch(popup.Box("Ok", 540f, 260f, 200f, 200f).WithButton(), "popup");
        Button fire = journal.Watch(hud.Box("Fire", 540f, 260f, 200f, 200f).WithButton(), "hud");

        host.Tap(Middle);
        Assert.Equal(["popup:press", "popup:release", "popup:click"], journal.Entries);
        List<UIDrawItem> items = host.World.Rendering.Frame.UIItems;
        // The list is in drawing order, so the smaller index lies underneath.
        Assert.True(items.FindIndex(i => i.Source == fire.GetComponent<Image>()) < items.FindIndex(i => i.Source == ok.GetComponent<Image>()));

        // Changing the order at run time must affect the very next tap. The single HUD click
        // counted below also shows that the first tap did not reach the button underneath.
        popup.SortingOrder = -1;
        host.Tap(Middle);
        Assert.Equal(1, journal.Count("hud:click"));
    }

    [Fact]
    public void Canvases_of_equal_order_stack_in_creation_order()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        journal.Watch(host.Canvas(0, "First").Box("A", 540f, 260f, 200f, 200f).WithButton(), "first");
        journal.Watch(host.Canvas(0, "Second").Box("B", 540f, 260f, 200f, 200f).WithButton(), "second");

        host.Tap(Middle);

        Assert.Equal(1, journal.Count("second:click"));
        Assert.Equal(0, journal.Count("first:click"));
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case, as with
    /// "nothing", leaves a bare panel, so a new row needs a matching case.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "image", true },
        { "image not a raycast target", false },
        { "text", false },
        { "text as a raycast target", true },
        { "transparent image", true },
        { "group that does not block", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_pointer_counts_as_over_the_ui_only_over_a_raycast_target(string what, bool over)
    {
        using var host = UIScene.Host();
        RectTransform panel = host.Canvas().Box("Panel", 540f, 260f, 200f, 200f);
        switch (what)
        {
            case "image": panel.WithImage(); break;
            case "image not a raycast target": panel.WithImage().RaycastTarget = false; break;
            case "text": panel.SceneObject.AddComponent<Text>().Value = "Mission 3"; break;
            case "text as a raycast target": panel.SceneObject.AddComponent<Text>().RaycastTarget = true; break;
            // Being invisible does not let the pointer through; the raycast target setting
            // decides, not the alpha.
            case "transparent image": panel.WithImage(Color.Clear); break;
            case "group that does not block":
                panel.WithImage();
                // The image is still a raycast target here, but the group's setting overrides it.
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
        }

        host.Hover(Middle);
        Assert.Equal(over, host.World.UI.IsPointerOverUI);

        host.Hover(new Vector2(100f, 100f));
        Assert.False(host.World.UI.IsPointerOverUI);
    }

    [Fact]
    public void A_press_that_began_on_the_ui_stays_captured_when_dragged_off_it()
    {
        using var host = UIScene.Host();
        host.Canvas().Box("Joystick", 40f, 480f, 200f, 200f).WithImage();

        host.Press(new Vector2(140f, 580f));
        // The pointer ends up far outside the joystick box, which spans x 40 to 240 and y 480 to
        // 680, so only the capture is left.
        host.Drag(new Vector2(700f, 300f), 5);
        Assert.False(host.World.UI.IsPointerOverUI);
        Assert.True(host.World.UI.IsPointerCapturedByUI);

        host.Release();
        Assert.False(host.World.UI.IsPointerCapturedByUI);

        // A press on the level itself is never captured.
        host.Press(new Vector2(700f, 300f));
        Assert.False(host.World.UI.IsPointerCapturedByUI);
    }

    [Fact]
    public void World_input_code_sees_the_blocking_state_in_its_update()
    {
        using var host = UIScene.Host();
        host.Canvas().Box("Hud", 0f, 0f, 1280f, 100f).WithImage();
        WorldTapper tapper = host.World.CreateObject("Level").AddComponent<WorldTapper>();

        // The first tap hits the 100-pixel HUD strip and must be ignored; the second lies below it
        // and counts. Ignoring the UI would give 2.
        host.Tap(new Vector2(640f, 50f));
        host.Tap(new Vector2(640f, 400f));

        Assert.Equal(1, tapper.Taps);
    }

    private sealed class WorldTapper : Component
    {
        public int Taps { get; private set; }

        protected internal override void Update()
        {
            // Counts only when a press begins, so holding the pointer down does not add further
            // taps.
            if (Input.GetPointerButtonDown(0) && !World.UI.IsPointerOverUI)
            {
                Taps++;
            }
        }
    }
}
