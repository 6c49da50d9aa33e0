using Verdict.Engine;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// The render backend of <c>--headless</c> runs: draws nothing and counts what the window
/// would have submitted (each visible mesh, a shadow disc per caster, each text), so
/// <c>--stats</c> reports comparable figures without a display.
/// </summary>
internal sealed class HeadlessRenderer(int width, int height) : IRenderBackend
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public int DrawCalls { get; private set; }

    public void Render(RenderFrame frame)
    {
        int calls = 0;
        if (frame.Camera is not null)
        {
            foreach (MeshDraw m in frame.Meshes)
            {
                if (m.Color.A > 0f)
                {
                    calls++;
                }

                if (m.CastsShadow)
                {
                    calls++;
                }
            }
        }

        foreach (TextDraw t in frame.Texts)
        {
            if (t.FontSize > 0f && t.Color.A > 0f)
            {
                calls++;
            }
        }

        DrawCalls = calls;
    }
}
