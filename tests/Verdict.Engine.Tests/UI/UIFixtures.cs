using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.UI;

/// <summary>Small UI scenes: a strict headless world with a window of a chosen size, canvases, elements and a scripted pointer.</summary>
internal static class UIScene
{
    public static HeadlessHost Host(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(new SceneList());
        host.Renderer.Width = width;
        host.Renderer.Height = height;
        return host;
    }

    /// <summary>A root canvas whose units are window pixels at 1280×720.</summary>
    public static Canvas Canvas(this HeadlessHost host, int sortingOrder = 0, string name = "Canvas") =>
        host.World.CreateCanvas(name, sortingOrder);

    /// <summary>An element pinned to one point of its parent (anchors and pivot at <paramref name="anchor"/>).</summary>
    public static RectTransform Element(this Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = parent.World.CreateUIObject(name, parent);
        rect.Place(anchor, position, size);
        return rect;
    }

    /// <summary>An element by its top-left corner and size, in the parent's units.</summary>
    public static RectTransform Box(this Component parent, string name, float x, float y, float width, float height) =>
        parent.Element(name, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    public static Image WithImage(this RectTransform rect, Color? color = null)
    {
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>An image button without tint fades, so a test sees the state colours at once.</summary>
    public static Button WithButton(this RectTransform rect)
    {
        if (rect.SceneObject.GetComponent<Image>() is null)
        {
            rect.WithImage();
        }

        Button button = rect.SceneObject.AddComponent<Button>();
        button.Colors = button.Colors with { FadeDuration = 0f };
        return button;
    }

    /// <summary>A press and release at one point: down on the next frame, up (and the click) on the one after.</summary>
    public static void Tap(this HeadlessHost host, Vector2 position)
    {
        host.Input.Click(position);
        host.RunFrames(2);
    }

    public static void Press(this HeadlessHost host, Vector2 position)
    {
        host.Input.PointerPosition = position;
        host.Input.HoldPointer();
        host.RunFrame();
    }

    /// <summary>Moves the pointer in equal steps, one frame each.</summary>
    public static void Drag(this HeadlessHost host, Vector2 to, int frames)
    {
        Vector2 from = host.Input.PointerPosition;
        for (int i = 1; i <= frames; i++)
        {
            host.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            host.RunFrame();
        }
    }

    public static void Release(this HeadlessHost host)
    {
        host.Input.ReleasePointer();
        host.RunFrame();
    }

    public static void Hover(this HeadlessHost host, Vector2 position)
    {
        host.Input.PointerPosition = position;
        host.RunFrame();
    }

    public static ScreenRect Bounds(this RectTransform rect) => rect.ScreenBounds;

    public static void Near(ScreenRect expected, ScreenRect actual, float tolerance = 0.01f)
    {
        if (MathF.Abs(expected.X - actual.X) > tolerance || MathF.Abs(expected.Y - actual.Y) > tolerance
            || MathF.Abs(expected.Width - actual.Width) > tolerance || MathF.Abs(expected.Height - actual.Height) > tolerance)
        {
            Assert.Fail($"expected {expected}, got {actual}");
        }
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"expected {expected}, got {actual}");
        }
    }

    /// <summary>The draw items the last rendered frame holds for one widget.</summary>
    public static List<UIDrawItem> ItemsOf(this HeadlessHost host, Component source)
    {
        var items = new List<UIDrawItem>();
        foreach (UIDrawItem item in host.World.Rendering.Frame.UIItems)
        {
            if (ReferenceEquals(item.Source, source))
            {
                items.Add(item);
            }
        }

        return items;
    }

    public static UIDrawItem ItemOf(this HeadlessHost host, Component source) => Assert.Single(host.ItemsOf(source));

    /// <summary>The vertices of a triangles item.</summary>
    public static UIVertex[] Vertices(this HeadlessHost host, UIDrawItem item) =>
        [.. host.World.Rendering.Frame.UIVertices.GetRange(item.FirstVertex, item.VertexCount)];
}

/// <summary>Records what a widget's listeners were told, in order.</summary>
internal sealed class Journal
{
    public List<string> Entries { get; } = [];

    public Action Note(string entry) => () => Entries.Add(entry);

    public int Count(string entry) => Entries.Count(e => e == entry);

    /// <summary>Wires a button's click, press and release to entries "name:click", "name:press", "name:release".</summary>
    public Button Watch(Button button, string name)
    {
        button.OnClick.Add(Note(name + ":click"));
        button.OnPress.Add(Note(name + ":press"));
        button.OnRelease.Add(Note(name + ":release"));
        return button;
    }
}
