using Raylib_cs;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the driver to shade now. A software rasteriser gathers a
/// frame's triangles on the main thread and shades them on its worker threads only when the frame
/// is sent; sent in parts, the workers shade the walls while the main thread is still preparing
/// the figures, shadows and screen, instead of idling until the frame is presented. The picture is
/// the same; a hardware driver takes the call as a hint.
/// </summary>
internal static unsafe class RasterHandoff
{
    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)GlLibrary.Export("glFlush");

    /// <summary>Sends raylib's pending shapes and everything queued before them on to be drawn.</summary>
    public static void Send()
    {
        if (Flush == null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Flush();
    }
}
