
namespace Verdict.Desktop.Rendering;

/// <summary>
/// The OpenGL stencil calls raylib does not wrap, for cast shadows that darken each pixel once
/// per layer however many flattened parts cover it (an arm over the body's shadow). Looked up
/// in the system's OpenGL library; where they cannot be found <see cref="Available"/> is false
/// and the caller draws without them.
/// </summary>
internal static unsafe class GlStencil
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int ColorBufferBit = 0x4000;
    private const int DepthBufferBit = 0x0100;
    private const int Greater = 0x0204;
    private const int Keep = 0x1E00;
    private const int Replace = 0x1E01;

    private static readonly Calls Gl = Find();

    public static bool Available => Gl.Enable != null;

    /// <summary>
    /// Clears the whole frame, colour (to the clear colour last set), depth and stencil (to 0) at
    /// once. A software rasteriser fills a packed depth-stencil buffer in one sweep when both are
    /// cleared together; clearing one of them alone reads and rewrites every pixel of the other.
    /// </summary>
    public static void ClearFrame()
    {
        Gl.ClearStencil(0);
        Gl.Clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>Stencil on; it must still hold the 0 <see cref="ClearFrame"/> left (the shadows are drawn once a frame).</summary>
    public static void Begin() => Gl.Enable(StencilTest);

    /// <summary>What follows draws only where the stencil is at most <paramref name="layer"/>, and marks what it draws with layer + 1.</summary>
    public static void Layer(int layer)
    {
        // "layer + 1 > stencil" is "stencil <= layer"; a pass writes the reference, layer + 1.
        Gl.StencilFunc(Greater, layer + 1, 0xFF);
        Gl.StencilOp(Keep, Keep, Replace);
    }

    public static void End() => Gl.Disable(StencilTest);

    private static Calls Find()
    {
        IntPtr enable = GlLibrary.Export("glEnable");
        IntPtr disable = GlLibrary.Export("glDisable");
        IntPtr clear = GlLibrary.Export("glClear");
        IntPtr clearStencil = GlLibrary.Export("glClearStencil");
        IntPtr func = GlLibrary.Export("glStencilFunc");
        IntPtr op = GlLibrary.Export("glStencilOp");
        if (enable == IntPtr.Zero || disable == IntPtr.Zero || clear == IntPtr.Zero || clearStencil == IntPtr.Zero || func == IntPtr.Zero || op == IntPtr.Zero)
        {
            return default;
        }

        return new Calls(
            (delegate* unmanaged<int, void>)enable,
            (delegate* unmanaged<int, void>)disable,
            (delegate* unmanaged<int, void>)clear,
            (delegate* unmanaged<int, void>)clearStencil,
            (delegate* unmanaged<int, int, uint, void>)func,
            (delegate* unmanaged<int, int, int, void>)op);
    }

    private readonly struct Calls(
        delegate* unmanaged<int, void> enable,
        delegate* unmanaged<int, void> disable,
        delegate* unmanaged<int, void> clear,
        delegate* unmanaged<int, void> clearStencil,
        delegate* unmanaged<int, int, uint, void> stencilFunc,
        delegate* unmanaged<int, int, int, void> stencilOp)
    {
        public readonly delegate* unmanaged<int, void> Enable = enable;
        public readonly delegate* unmanaged<int, void> Disable = disable;
        public readonly delegate* unmanaged<int, void> Clear = clear;
        public readonly delegate* unmanaged<int, void> ClearStencil = clearStencil;
        public readonly delegate* unmanaged<int, int, uint, void> StencilFunc = stencilFunc;
        public readonly delegate* unmanaged<int, int, int, void> StencilOp = stencilOp;
    }
}
