using System.Numerics;
using Raylib_cs;
using Verdict.Engine;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Draws the UI pass over everything else, in the order given: coloured or textured triangles
/// through raylib's immediate-mode batch, texts through the <see cref="TextRenderer"/>, each
/// clipped to its scissor rectangle when it has one.
/// </summary>
internal sealed class UIRenderer(TextRenderer text, TextureUploads textures)
{
    // Vertices sent to the batch at a time: a multiple of three well under raylib's batch size.
    private const int VerticesPerRun = 3 * 1024;

    /// <summary>Draws the items from <paramref name="firstItem"/> on (those before it were folded into the scene); returns the number of items drawn.</summary>
    public int Draw(RenderFrame frame, int screenWidth, int screenHeight, int firstItem = 0)
    {
        List<UIDrawItem> items = frame.UIItems;
        if (items.Count == 0)
        {
            return 0;
        }

        List<UIVertex> vertices = frame.UIVertices;
        // Every triangle arrives counter-clockwise on screen, but raylib's 2D projection flips y:
        // culling is simply off for the pass.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        text.BeginFrame();
        bool scissor = false;
        ScreenRect current = default;
        int drawn = 0;
        for (int i = firstItem; i < items.Count; i++)
        {
            UIDrawItem item = items[i];
            if (item.Clipped)
            {
                if (!scissor || item.Clip != current)
                {
                    // BeginScissorMode flushes what was batched under the previous rectangle first.
                    SetScissor(item.Clip, screenWidth, screenHeight);
                    scissor = true;
                    current = item.Clip;
                }
            }
            else if (scissor)
            {
                Raylib.EndScissorMode();
                scissor = false;
            }

            if (item.Kind == UIDrawKind.Text)
            {
                text.DrawBox(item);
            }
            else
            {
                DrawTriangles(item, vertices);
            }

            drawn++;
        }

        if (scissor)
        {
            Raylib.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    private static void SetScissor(ScreenRect clip, int screenWidth, int screenHeight)
    {
        int x0 = Math.Clamp((int)MathF.Floor(clip.X), 0, screenWidth);
        int y0 = Math.Clamp((int)MathF.Floor(clip.Y), 0, screenHeight);
        int x1 = Math.Clamp((int)MathF.Ceiling(clip.Right), 0, screenWidth);
        int y1 = Math.Clamp((int)MathF.Ceiling(clip.Bottom), 0, screenHeight);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawTriangles(in UIDrawItem item, List<UIVertex> vertices)
    {
        int count = item.VertexCount - (item.VertexCount % 3);
        int first = item.FirstVertex;
        if (count <= 0 || first < 0 || first + count > vertices.Count)
        {
            return;
        }

        uint textureId = item.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(item.Texture).Id;
        Engine.Color c = item.Color;
        for (int run = 0; run < count; run += VerticesPerRun)
        {
            int n = Math.Min(VerticesPerRun, count - run);
            // Make room first, so the batch never splits a triangle.
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);

            // Begin falls back to the default texture when the draw mode changes (after text, say): set ours again.
            Rlgl.SetTexture(textureId);
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            for (int k = 0; k < n; k++)
            {
                UIVertex v = vertices[first + run + k];
                Vector2 uv = v.TexCoord;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
