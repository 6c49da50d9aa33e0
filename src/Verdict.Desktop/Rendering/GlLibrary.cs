using System.Runtime.InteropServices;

namespace Verdict.Desktop.Rendering;

/// <summary>The system's OpenGL library, for the few calls raylib does not wrap.</summary>
internal static class GlLibrary
{
    private static readonly string[] Names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The address of the OpenGL function <paramref name="name"/>, or zero where no library has it.</summary>
    public static IntPtr Export(string name)
    {
        foreach (string library in Names)
        {
            if (NativeLibrary.TryLoad(library, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr address))
            {
                return address;
            }
        }

        return IntPtr.Zero;
    }
}
