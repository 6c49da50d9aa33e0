/*
 * Walks the object tree under each enabled root canvas and either collects raycast targets or
 * fills a frame with UI items and vertices. Traverse sorts the canvases and picks the mode through
 * _drawFrame, and Visit then settles each object's rectangle before its children, which are laid
 * out against it. Output follows the walk, so later entries lie on top, and Raycast reads _hits
 * from the end for that reason. Each image is built between BeginItem and EndItem, which share the
 * _item fields with Triangle, so only one item can be open at a time.
 */
using System.Numerics;

namespace Verdict.Engine;

public sealed partial class UISystem
{
    private const float FullTurn = MathF.PI * 2f;

    /// <summary>
    /// Null during the pointer pass and set during the draw pass. Visit branches on it, and the
    /// drawing helpers may run only while it is set.
    /// </summary>
    private RenderFrame? _drawFrame;
    /// <summary>
    /// Index in UIVertices where the open item starts, which lets EndItem count the item's vertices
    /// or take them back.
    /// </summary>
    private int _itemFirstVertex;
    /// <summary>
    /// Screen-space box around the open item's vertices, grown by Triangle.
    /// </summary>
    private Vector2 _itemMin;
    private Vector2 _itemMax;

    /// <summary>
    /// Lays out every enabled root canvas in draw order; with a frame it draws into it, without
    /// one it collects the raycast targets for this frame's pointer.
    /// </summary>
    private void Traverse(RenderFrame? drawInto)
    {
        // The hit list is not cleared here; InputPolled empties it before the collecting pass.
        _drawFrame = drawInto;
        SortCanvases();
        for (int i = 0; i < _order.Count; i++)
        {
            Canvas canvas = _order[i];
            // Must come before Visit, which reads the canvas size and the world matrices of the
            // objects.
            canvas.ApplyScreenTransform();
            Visit(canvas.SceneObject, new Branch(1f, true, false, default), canvas, default, default);
        }

        _drawFrame = null;
    }

    /// <summary>Root canvases by sorting order, ties in creation order (a stable insertion sort: a handful of canvases, no allocation).</summary>
    private void SortCanvases()
    {
        _order.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            // Nested canvases are left out because Visit reaches them through their root; listing
            // them too would process their subtrees twice.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            int at = _order.Count;
            // With orders 0 and 10 already placed, a canvas of order 5 starts at index 2, steps
            // over the 10, stops at the 0 and goes in at index 1.
            while (at > 0 && After(_order[at - 1], canvas))
            {
                at--;
            }

            _order.Insert(at, canvas);
        }

        static bool After(Canvas a, Canvas b) => a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sequence > b.Sequence);
    }

    /// <summary>Lays out, collects or draws one object and its subtree; <paramref name="parentSize"/> and <paramref name="parentPivot"/> describe the parent's rectangle (zero for a parent without one).</summary>
    private void Visit(SceneObject obj, Branch branch, Canvas root, Vector2 parentSize, Vector2 parentPivot)
    {
        // Ends the whole subtree, so nothing below an inactive object is laid out, hit or drawn.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        RectTransform? rect = null;
        bool clips = false;
        bool draws = false;
        // The first pass over the components only gathers state, so a canvas group or mask counts
        // wherever it stands in the list relative to the graphics.
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // Tested first so that a destroyed component still in the list matches none of the
                // cases below.
                case { IsDestroyed: true }:
                    break;
                case RectTransform r:
                    rect ??= r;
                    break;
                case Canvas nested when !ReferenceEquals(nested, root):
                    // A disabled nested canvas hides its own object and everything under it. The
                    // root needs no such test, as SortCanvases has already dropped disabled ones.
                    if (!nested.Enabled)
                    {
                        return;
                    }

                    break;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    // A group of alpha 0.5 inside another of 0.5 gives 0.25, or 0.5 if it ignores
                    // parent groups. Ignoring them resets only opacity and blocking; the clip
                    // inherited from masks stays.
                    branch = group.IgnoreParentGroups
                        ? branch with { Alpha = group.Alpha, Blocks = group.BlocksRaycasts }
                        : branch with { Alpha = branch.Alpha * group.Alpha, Blocks = branch.Blocks && group.BlocksRaycasts };
                    break;
                case RectMask mask when mask.IsActiveAndEnabled:
                    clips = true;
                    break;
                case PagedScrollView view when view.IsActiveAndEnabled:
                    // Or-ed in, so a view that does not clip cannot cancel a mask found earlier on
                    // the same object.
                    clips |= view.ClipContent;
                    break;
                case Graphic graphic when graphic.IsActiveAndEnabled:
                    draws = true;
                    break;
            }
        }

        Vector2 size = Vector2.Zero;
        Vector2 pivot = Vector2.Zero;
        // Without a rect transform the object draws nothing, and its children are laid out against
        // a zero size and pivot, yet they still inherit the group state and clip.
        if (rect is not null)
        {
            if (ReferenceEquals(obj, root.SceneObject))
            {
                // The root's rectangle comes from the canvas with a centred pivot, not from
                // LayOut, so the zero parent size passed by Traverse is not used here.
                size = root.Size;
                pivot = new Vector2(0.5f, 0.5f);
            }
            else
            {
                size = rect.LayOut(parentSize, parentPivot);
                pivot = rect.RawPivot;
            }

            // Runs once this object's size is known and before the children are visited, so
            // changes made here to objects below count in the same pass.
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case PagedScrollView view when view.IsActiveAndEnabled:
                        view.LayoutContent(size.X);
                        break;
                    case Scrollbar bar when bar.IsActiveAndEnabled:
                        bar.UpdateHandle();
                        break;
                }
            }

            if (draws || clips)
            {
                Matrix4x4 m = obj.Transform.LocalToWorld;
                // The pivot is the local origin: a 100×40 element with pivot (0.5, 0.5) starts at
                // (-50, -20).
                var local = new ScreenRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                // The corners are mapped one by one so that a rotated element is hit-tested as its
                // true quad, not as its bounding box.
                Vector2 a = RectTransform.ToScreen(local.X, local.Y, m);
                Vector2 b = RectTransform.ToScreen(local.Right, local.Y, m);
                Vector2 c = RectTransform.ToScreen(local.Right, local.Bottom, m);
                Vector2 d = RectTransform.ToScreen(local.X, local.Bottom, m);
                if (draws)
                {
                    for (int i = 0; i < components.Count; i++)
                    {
                        if (components[i] is not Graphic graphic || !graphic.IsActiveAndEnabled)
                        {
                            continue;
                        }

                        if (_drawFrame is null)
                        {
                            // Opacity is not checked, so a fully transparent graphic can still
                            // take the pointer.
                            if (graphic.RaycastTarget && branch.Blocks)
                            {
                                _hits.Add(new HitTarget(graphic, a, b, c, d, branch.Clipped, branch.Clip));
                            }
                        }
                        else if (graphic is Image image)
                        {
                            DrawImage(image, pivot, local, m, branch);
                        }
                        else if (graphic is Text text)
                        {
                            DrawText(text, a, b, c, d, m, branch);
                        }
                    }
                }

                // The clip is narrowed only after this object's own graphics are handled, so a
                // mask cuts its children but not itself.
                if (clips)
                {
                    // The clip is an axis-aligned box: a 100×100 mask turned by 45° clips to about
                    // 141×141.
                    ScreenRect bounds = ScreenRect.FromCorners(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
                    branch = branch with { Clipped = true, Clip = branch.Clipped ? branch.Clip.Intersect(bounds) : bounds };
                }
            }
        }

        // Children come after their parent's graphics and therefore cover them, for drawing and
        // for hits.
        List<Transform> children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, branch, root, size, pivot);
        }
    }

    /// <summary>
    /// Group opacity scales only the alpha; the colour channels take just the tint.
    /// </summary>
    private static Color Shade(Color color, Color tint, float alpha) =>
        new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A * alpha);

    /// <summary>The largest rectangle of the picture's aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    private static ScreenRect FitAspect(ScreenRect r, float aspect, Vector2 pivot)
    {
        // A 200×100 rectangle with aspect 1 becomes 100×100, moved right by 50 at pivot 0.5. The
        // height must be above zero, which DrawImage checks first.
        if (r.Width / r.Height > aspect)
        {
            float width = r.Height * aspect;
            return new ScreenRect(r.X + ((r.Width - width) * pivot.X), r.Y, width, r.Height);
        }

        float height = r.Width / aspect;
        return new ScreenRect(r.X, r.Y + ((r.Height - height) * pivot.Y), r.Width, height);
    }

    /// <summary>Where the ray from the centre of the square [-1, 1]² at <paramref name="angle"/> leaves it.</summary>
    private static Vector2 SquareEdge(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Dividing by the larger component puts it at ±1: 45° gives (1, 1). That component is
        // never below about 0.707, so the division cannot be by zero.
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    private void DrawImage(Image image, Vector2 pivot, ScreenRect r, in Matrix4x4 m, in Branch branch)
    {
        Color color = Shade(image.Color, image.Tint, branch.Alpha);
        float fill = image.FillAmount;
        // The negated comparisons also reject NaN sizes, which a plain "<= 0" would let through.
        if (color.A <= 0f || fill <= 0f || !(r.Width > 0f) || !(r.Height > 0f))
        {
            return;
        }

        Texture? texture = image.Sprite?.Texture;
        if (image.PreserveAspect && texture is not null)
        {
            r = FitAspect(r, texture.Width / (float)texture.Height, pivot);
        }

        BeginItem();
        // A full image is one quad whatever its fill method, so the partial fills below see only
        // values between 0 and 1.
        if (fill >= 1f)
        {
            Quad(r, 0f, 0f, 1f, 1f, m);
        }
        else if (image.FillMethod == ImageFillMethod.Horizontal)
        {
            // Geometry and texture are cut by the same fraction, so the picture is revealed rather
            // than squeezed. A 200-wide image filled 0.25 from the right covers its last 50 units
            // with u from 0.75 to 1.
            float w = r.Width * fill;
            if (image.FillOrigin == ImageFillOrigin.Right)
            {
                Quad(new ScreenRect(r.Right - w, r.Y, w, r.Height), 1f - fill, 0f, 1f, 1f, m);
            }
            else
            {
                Quad(new ScreenRect(r.X, r.Y, w, r.Height), 0f, 0f, fill, 1f, m);
            }
        }
        else if (image.FillMethod == ImageFillMethod.Vertical)
        {
            // Texture rows run top to bottom, like the screen: a bar filled from the bottom keeps the lower rows.
            float h = r.Height * fill;
            if (image.FillOrigin == ImageFillOrigin.Top)
            {
                Quad(new ScreenRect(r.X, r.Y, r.Width, h), 0f, 0f, 1f, fill, m);
            }
            else
            {
                // Any origin other than Top fills from the bottom.
                Quad(new ScreenRect(r.X, r.Bottom - h, r.Width, h), 0f, 1f - fill, 1f, 1f, m);
            }
        }
        else
        {
            Radial(r, fill, image.FillOrigin, image.FillClockwise, m);
        }

        EndItem(new UIDrawItem { Kind = UIDrawKind.Triangles, Source = image, Color = color, Texture = texture }, branch);
    }

    /// <summary>
    /// A pie of <paramref name="fill"/> of a full turn, as a fan from the centre. Angles are taken
    /// in the rectangle mapped onto a square, so a quarter fill covers exactly one quadrant
    /// whatever the aspect; on screen (y down) a growing angle turns clockwise.
    /// </summary>
    private void Radial(ScreenRect r, float fill, ImageFillOrigin origin, bool clockwise, in Matrix4x4 m)
    {
        // Each start angle points at the middle of an edge; with y down, minus a quarter turn is
        // up.
        float start = origin switch
        {
            ImageFillOrigin.Top => -MathF.PI * 0.5f,
            ImageFillOrigin.Right => 0f,
            ImageFillOrigin.Bottom => MathF.PI * 0.5f,
            _ => MathF.PI,
        };
        float sign = clockwise ? 1f : -1f;
        float sweep = fill * FullTurn;

        // The square's corners, ordered by how far round the sweep reaches them.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(1f, -1f);
        corners[1] = new Vector2(1f, 1f);
        corners[2] = new Vector2(-1f, 1f);
        corners[3] = new Vector2(-1f, -1f);
        Span<float> reach = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float angle = MathF.Atan2(corners[i].Y, corners[i].X);
            // The remainder keeps the sign of its left side, hence the added turn below. Clockwise
            // from the top, corner (1, -1) is reached at 45°, while (-1, -1) comes out as -45° and
            // becomes 315°.
            float turned = ((angle - start) * sign) % FullTurn;
            reach[i] = turned < 0f ? turned + FullTurn : turned;
        }

        for (int i = 1; i < 4; i++)
        {
            // Corners and distances swap together so that each index keeps describing the same
            // corner.
            for (int j = i; j > 0 && reach[j] < reach[j - 1]; j--)
            {
                (reach[j], reach[j - 1]) = (reach[j - 1], reach[j]);
                (corners[j], corners[j - 1]) = (corners[j - 1], corners[j]);
            }
        }

        Vector2 previous = SquareEdge(start);
        for (int i = 0; i < 4; i++)
        {
            // The fan must bend at each corner it passes, or a straight edge would cut that corner
            // off. A clockwise quarter from the top passes (1, -1) at 45° and ends at (1, 0),
            // giving two triangles.
            if (reach[i] > 0f && reach[i] < sweep)
            {
                FanTriangle(r, previous, corners[i], m);
                previous = corners[i];
            }
        }

        FanTriangle(r, previous, SquareEdge(start + (sign * sweep)), m);
    }

    private void FanTriangle(ScreenRect r, Vector2 p, Vector2 q, in Matrix4x4 m)
    {
        Vector2 half = r.Size * 0.5f;
        Vector2 centre = r.Center;
        // Points of the [-1, 1] square become positions and texture coordinates alike: (1, -1) is
        // the rectangle's top right corner and (1, 0) in the texture.
        Triangle(centre, new Vector2(0.5f, 0.5f), centre + (p * half), (p + Vector2.One) * 0.5f, centre + (q * half), (q + Vector2.One) * 0.5f, m);
    }

    private void Quad(ScreenRect r, float u0, float v0, float u1, float v1, in Matrix4x4 m)
    {
        var topLeft = new Vector2(r.X, r.Y);
        var topRight = new Vector2(r.Right, r.Y);
        var bottomRight = new Vector2(r.Right, r.Bottom);
        var bottomLeft = new Vector2(r.X, r.Bottom);
        Triangle(topLeft, new(u0, v0), bottomLeft, new(u0, v1), bottomRight, new(u1, v1), m);
        Triangle(topLeft, new(u0, v0), bottomRight, new(u1, v1), topRight, new(u1, v0), m);
    }

    private void Triangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, in Matrix4x4 m)
    {
        // Mapped to the screen first, because the winding test needs the final positions.
        Vector2 sa = RectTransform.ToScreen(a.X, a.Y, m);
        Vector2 sb = RectTransform.ToScreen(b.X, b.Y, m);
        Vector2 sc = RectTransform.ToScreen(c.X, c.Y, m);

        // Counter-clockwise on a y-down screen has a negative cross product; a mirrored element
        // (negative scale) would come out the other way round and be culled, so it is turned back.
        float cross = ((sb.X - sa.X) * (sc.Y - sa.Y)) - ((sb.Y - sa.Y) * (sc.X - sa.X));
        // Clockwise fans also need the swap: (0, 0), (0, -1), (1, -1) gives +1. Texture
        // coordinates move with their points, so the picture is unchanged.
        if (cross > 0f)
        {
            (sb, sc) = (sc, sb);
            (ub, uc) = (uc, ub);
        }

        List<UIVertex> vertices = _drawFrame!.UIVertices;
        vertices.Add(new UIVertex(sa, ua));
        vertices.Add(new UIVertex(sb, ub));
        vertices.Add(new UIVertex(sc, uc));
        _itemMin = Vector2.Min(_itemMin, Vector2.Min(sa, Vector2.Min(sb, sc)));
        _itemMax = Vector2.Max(_itemMax, Vector2.Max(sa, Vector2.Max(sb, sc)));
    }

    private void BeginItem()
    {
        _itemFirstVertex = _drawFrame!.UIVertices.Count;
        // Inverted infinities let the first triangle set both limits without a special case.
        _itemMin = new Vector2(float.PositiveInfinity);
        _itemMax = new Vector2(float.NegativeInfinity);
    }

    private void EndItem(UIDrawItem item, in Branch branch)
    {
        RenderFrame frame = _drawFrame!;
        int count = frame.UIVertices.Count - _itemFirstVertex;
        if (count == 0)
        {
            return;
        }

        var bounds = new ScreenRect(_itemMin.X, _itemMin.Y, _itemMax.X - _itemMin.X, _itemMax.Y - _itemMin.Y);
        if (branch.Clipped && !bounds.Overlaps(branch.Clip))
        {
            // Nothing has been appended since BeginItem except this item's vertices, so cutting
            // the tail leaves the ranges of earlier items valid.
            frame.UIVertices.RemoveRange(_itemFirstVertex, count);
            return;
        }

        frame.UIItems.Add(item with
        {
            Bounds = bounds,
            FirstVertex = _itemFirstVertex,
            VertexCount = count,
            Clipped = branch.Clipped,
            Clip = branch.Clip,
        });
    }

    /// <summary>
    /// Adds no vertices: the item carries the string and its style. The corners give the bounds,
    /// and the matrix serves only to scale the sizes.
    /// </summary>
    private void DrawText(Text text, Vector2 a, Vector2 b, Vector2 c, Vector2 d, in Matrix4x4 m, in Branch branch)
    {
        Color color = Shade(text.Color, text.Tint, branch.Alpha);
        if (text.Value.Length == 0 || color.A <= 0f)
        {
            return;
        }

        // These are the bounds of the element's rectangle, not of the glyphs, so text is dropped
        // once its rectangle lies outside the clip.
        var bounds = ScreenRect.FromCorners(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        if (branch.Clipped && !bounds.Overlaps(branch.Clip))
        {
            return;
        }

        // Font sizes follow the element's vertical scale (canvas scale times its own).
        float scale = new Vector2(m.M21, m.M22).Length();
        // The outline keeps its own colour and only its alpha fades: 0.8 with tint alpha 0.5 and
        // group opacity 0.5 gives 0.2.
        Color outline = text.OutlineColor;
        // Font size and outline width grow together: at scale 1.5, size 24 becomes 36.
        _drawFrame!.UIItems.Add(new UIDrawItem
        {
            Kind = UIDrawKind.Text,
            Source = text,
            Color = color,
            Bounds = bounds,
            Clipped = branch.Clipped,
            Clip = branch.Clip,
            Text = text.Value,
            FontSize = text.FontSize * scale,
            Alignment = text.Alignment,
            Wrap = text.Wrap,
            OutlineColor = outline with { A = outline.A * text.Tint.A * branch.Alpha },
            OutlineWidth = text.OutlineWidth * scale,
        });
    }

    /// <summary>What a subtree inherits from above: group opacity and pointer blocking, and the clip rectangle of enclosing masks.</summary>
    private readonly record struct Branch(float Alpha, bool Blocks, bool Clipped, ScreenRect Clip);
}
