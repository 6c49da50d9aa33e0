/*
 * Tests folding a popup's backdrop into a colour map, so that the scene can be drawn already
 * dimmed. TryFold looks at a frame's UI items and their vertices and either accepts the first
 * item, giving a map, or refuses and gives ScreenDim.None. Apply then runs a colour through the
 * map, which must match ordinary blending. The helpers at the end build a frame that folds, and
 * each refusal case spoils it in one way.
 */
using System.Numerics;
using Verdict.Desktop.Rendering;
using Verdict.Engine;

namespace Verdict.Desktop.Tests;

/// <summary>A popup's backdrop folded into the scene: which first UI items may be, and that the fold gives the blend's colour.</summary>
public class ScreenDimTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.66f);

    [Fact]
    public void AFullScreenTranslucentFillIsFoldedAndBlendsAsTheQuadWould()
    {
        // Three different channel values, so that a mixed-up channel would show.
        var backdrop = new Color(0.2f, 0.4f, 0.1f, 0.25f);
        (List<UIDrawItem> items, List<UIVertex> vertices) = Frame(Item(backdrop), Quad(0, 0, Width, Height));

        Assert.True(ScreenDim.TryFold(items, vertices, Width, Height, out Vector4 map));
        var pixel = new Vector3(0.9f, 0.5f, 0.3f);
        // "Source over": the backdrop's colour at its opacity over the pixel.
        Vector3 blended = (new Vector3(0.2f, 0.4f, 0.1f) * 0.25f) + (pixel * 0.75f);
        // For red, 0.2 * 0.25 + 0.9 * 0.75 = 0.725; green comes to 0.475 and blue to 0.25.
        Vector3 folded = ScreenDim.Apply(map, pixel);
        Assert.Equal(blended.X, folded.X, 5);
        Assert.Equal(blended.Y, folded.Y, 5);
        Assert.Equal(blended.Z, folded.Z, 5);
    }

    [Fact]
    public void ATranslucentShapeBlendedOverTheFoldedPictureGivesWhatTheBackdropOverItWouldGive()
    {
        (List<UIDrawItem> items, List<UIVertex> vertices) = Frame(Item(Backdrop), Quad(0, 0, Width, Height));
        Assert.True(ScreenDim.TryFold(items, vertices, Width, Height, out Vector4 map));

        // A vision cone at 40 % over the floor: blended then dimmed, or dimmed each and then blended.
        var floor = new Vector3(0.6f, 0.45f, 0.3f);
        var cone = new Vector3(0.3f, 0.9f, 1f);
        const float coneAlpha = 0.4f;
        // Both orders agree because the blend weights 0.4 and 0.6 add up to 1. For red, (0.12 +
        // 0.36) * 0.34 = 0.1632, and dimming first gives 0.102 * 0.4 + 0.204 * 0.6 = 0.1632.
        Vector3 dimmedAfter = ScreenDim.Apply(map, (cone * coneAlpha) + (floor * (1f - coneAlpha)));
        Vector3 dimmedEach = (ScreenDim.Apply(map, cone) * coneAlpha) + (ScreenDim.Apply(map, floor) * (1f - coneAlpha));
        Assert.Equal(dimmedAfter.X, dimmedEach.X, 5);
        Assert.Equal(dimmedAfter.Y, dimmedEach.Y, 5);
        Assert.Equal(dimmedAfter.Z, dimmedEach.Z, 5);
    }

    [Fact]
    public void AFillReachingPastTheWindowAndDrawnTheOtherDiagonalIsFolded()
    {
        // The quad reaches 10 pixels past each side, and its triangles come in the opposite order
        // to Quad's, so neither exact corners nor a fixed vertex order may be required.
        UIVertex[] quad =
        [
            V(-10, -10), V(Width + 10, Height + 10), V(-10, Height + 10),
            V(-10, -10), V(Width + 10, -10), V(Width + 10, Height + 10),
        ];
        (List<UIDrawItem> items, List<UIVertex> vertices) = Frame(Item(Backdrop), quad);

        Assert.True(ScreenDim.TryFold(items, vertices, Width, Height, out _));
    }

    public static TheoryData<string> NotFolded =>
    [
        "opaque", "clear", "textured", "clipped", "inset", "half covered", "one triangle twice", "a text first", "nothing",
    ];

    [Theory]
    [MemberData(nameof(NotFolded))]
    public void AnythingButAPlainTranslucentFillOfTheWholeWindowIsDrawnAsItIs(string which)
    {
        // Unchanged, this item and quad would fold, so a refusal comes from the one thing its case
        // alters.
        UIDrawItem item = Item(Backdrop);
        UIVertex[] quad = Quad(0, 0, Width, Height);
        switch (which)
        {
            case "opaque":
                item = item with { Color = Color.Black };
                break;
            case "clear":
                item = item with { Color = new Color(0f, 0f, 0f, 0f) };
                break;
            case "textured":
                item = item with { Texture = new Texture("panel", 1, 1) };
                break;
            // The clip covers the whole window, yet being clipped is enough to be refused.
            case "clipped":
                item = item with { Clipped = true, Clip = new ScreenRect(0, 0, Width, Height) };
                break;
            // Starting at x = 1 leaves a single column of pixels uncovered.
            case "inset":
                quad = Quad(1, 0, Width, Height);
                break;
            // The triangles touch all four corners and their areas add up to the window's, but
            // they overlap at the bottom, and a point such as (640, 10) lies in neither. Counting
            // corners or area is not enough.
            case "half covered":
                // Each triangle leaves out a corner next to the other's: a wedge of the window stays uncovered.
                quad = [V(Width, 0), V(Width, Height), V(0, Height), V(0, 0), V(Width, Height), V(0, Height)];
                break;
            // Again the area adds up, but the half below the diagonal is never covered.
            case "one triangle twice":
                quad = [V(0, 0), V(Width, 0), V(Width, Height), V(0, 0), V(Width, 0), V(Width, Height)];
                break;
            // The full-screen vertices stay in the list, but this item uses none of them.
            case "a text first":
                item = item with { Kind = UIDrawKind.Text, Text = "Get Ready", VertexCount = 0 };
                break;
        }

        (List<UIDrawItem> items, List<UIVertex> vertices) = which == "nothing" ? ([], []) : Frame(item, quad);

        Assert.False(ScreenDim.TryFold(items, vertices, Width, Height, out Vector4 map));
        // A refusal must also reset the map, including when the frame has no items.
        Assert.Equal(ScreenDim.None, map);
    }

    /// <summary>
    /// Bounds names the whole window whatever the quad is, so the inset and partly covered cases
    /// can be told apart only by their vertices.
    /// </summary>
    private static UIDrawItem Item(Color color) => new()
    {
        Kind = UIDrawKind.Triangles,
        Color = color,
        Bounds = new ScreenRect(0, 0, Width, Height),
        FirstVertex = 0,
        VertexCount = 6,
    };

    private static UIVertex V(float x, float y) => new(new Vector2(x, y), Vector2.Zero);

    /// <summary>
    /// Two triangles sharing the edge from (x0, y0) to (x1, y1); their six vertices match the
    /// VertexCount set in Item.
    /// </summary>
    private static UIVertex[] Quad(float x0, float y0, float x1, float y1) =>
        [V(x0, y0), V(x1, y0), V(x1, y1), V(x0, y0), V(x1, y1), V(x0, y1)];

    private static (List<UIDrawItem> Items, List<UIVertex> Vertices) Frame(UIDrawItem item, UIVertex[] quad) => ([item], [.. quad]);
}
