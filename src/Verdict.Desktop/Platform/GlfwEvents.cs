using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Verdict.Desktop.Platform;

/// <summary>
/// Every key, mouse-button and wheel event the window receives, as it arrives. raylib itself keeps
/// only the state it samples once a frame, so a key or button pressed and released between two
/// frames (a quick click, a quick tap of Enter, any press during a slow start-up frame) never shows
/// in it. This class puts its own callbacks in front of raylib's GLFW callbacks, records the
/// presses, releases and wheel turns, and passes every event on to raylib as before.
/// </summary>
/// <remarks>
/// <para>The bundled raylib links GLFW in without exporting its functions; its symbol table still
/// names them. <see cref="TryInstall"/> finds the library's file and load address through the C
/// library's <c>dladdr</c>, reads the functions' offsets from the file's ELF symbol table, checks
/// the mapping against one exported raylib function, and only then calls anything. Where any of
/// that fails (another platform, a stripped library), it returns false and the input falls back
/// to raylib's sampled state and its key queue.</para>
/// <para>The callbacks run on the main thread inside raylib's event poll (at the end of each
/// drawn frame); the device reads the recorded state at the start of the next frame. One window
/// per process, so the state is static.</para>
/// </remarks>
internal static unsafe class GlfwEvents
{
    public const int KeySlots = 349;
    public const int MouseButtonSlots = 8;
    private const int GlfwModAlt = 0x0004;

    private static readonly bool[] HeldKeys = new bool[KeySlots];
    private static readonly bool[] PressedKeys = new bool[KeySlots];
    private static readonly bool[] TappedKeys = new bool[KeySlots];
    private static readonly bool[] HeldButtons = new bool[MouseButtonSlots];
    private static readonly bool[] PressedButtons = new bool[MouseButtonSlots];
    private static readonly bool[] TappedButtons = new bool[MouseButtonSlots];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> s_raylibScroll;
    private static float s_wheel;

    /// <summary>Whether the callbacks are in place (after a successful <see cref="TryInstall"/>).</summary>
    public static bool Installed { get; private set; }

    /// <summary>The window's own keys (fullscreen); events it takes never reach raylib or the game.</summary>
    public static WindowKeys WindowKeys { get; } = new();

    /// <summary>
    /// Puts the recording callbacks in front of raylib's. Call once, right after the window
    /// opened, on the thread that opened it. Returns false (and changes nothing) when the GLFW
    /// functions cannot be found safely; <paramref name="why"/> then says why.
    /// </summary>
    public static bool TryInstall(out string? why)
    {
        if (Installed)
        {
            why = null;
            return true;
        }

        if (!TryResolve(out IntPtr getContext, out IntPtr setKey, out IntPtr setMouseButton, out IntPtr setScroll, out why))
        {
            return false;
        }

        IntPtr window = ((delegate* unmanaged[Cdecl]<IntPtr>)getContext)();
        if (window == IntPtr.Zero)
        {
            why = "no GLFW window is current on this thread";
            return false;
        }

        s_raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setKey)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        s_raylibMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setMouseButton)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        s_raylibScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setScroll)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        Installed = true;
        return true;
    }

    /// <summary>Whether the key (a raylib key code) is down now.</summary>
    public static bool KeyHeld(KeyboardKey key) => (uint)key < KeySlots && HeldKeys[(int)key];

    /// <summary>Whether the key went down and came up again since the last <see cref="EndFrame"/>.</summary>
    public static bool KeyTapped(KeyboardKey key) => (uint)key < KeySlots && TappedKeys[(int)key];

    public static bool ButtonHeld(MouseButton button) => (uint)button < MouseButtonSlots && HeldButtons[(int)button];

    /// <summary>Whether the mouse button went down and came up again since the last <see cref="EndFrame"/>.</summary>
    public static bool ButtonTapped(MouseButton button) => (uint)button < MouseButtonSlots && TappedButtons[(int)button];

    /// <summary>Wheel notches turned since the last <see cref="EndFrame"/> (every event added up; positive away from the player).</summary>
    public static float Wheel => s_wheel;

    /// <summary>The device has read this frame: quick presses and the wheel start again from nothing.</summary>
    public static void EndFrame()
    {
        Array.Clear(PressedKeys);
        Array.Clear(TappedKeys);
        Array.Clear(PressedButtons);
        Array.Clear(TappedButtons);
        s_wheel = 0f;
    }

    /// <summary>
    /// Records one press or release into held / pressed-since-the-last-frame / quick-press state.
    /// A release of a key pressed since the last frame is a quick press: no frame saw it held.
    /// </summary>
    internal static void Record(bool[] held, bool[] pressed, bool[] tapped, int slot, KeyAction action)
    {
        if ((uint)slot >= (uint)held.Length)
        {
            return;
        }

        if (action == KeyAction.Press && !held[slot])
        {
            held[slot] = true;
            pressed[slot] = true;
        }
        else if (action == KeyAction.Release && held[slot])
        {
            held[slot] = false;
            tapped[slot] |= pressed[slot];
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (WindowKeys.Filter((KeyboardKey)key, (KeyAction)action, (mods & GlfwModAlt) != 0))
        {
            return;
        }

        Record(HeldKeys, PressedKeys, TappedKeys, key, (KeyAction)action);
        if (s_raylibKey is not null)
        {
            s_raylibKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        Record(HeldButtons, PressedButtons, TappedButtons, button, (KeyAction)action);
        if (s_raylibMouseButton is not null)
        {
            s_raylibMouseButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        // raylib keeps only the last wheel event of a frame; every notch counts here.
        if (double.IsFinite(y))
        {
            s_wheel += (float)y;
        }

        if (s_raylibScroll is not null)
        {
            s_raylibScroll(window, x, y);
        }
    }

    private static bool TryResolve(out IntPtr getContext, out IntPtr setKey, out IntPtr setMouseButton, out IntPtr setScroll, out string? why)
    {
        getContext = setKey = setMouseButton = setScroll = IntPtr.Zero;
        if (!OperatingSystem.IsLinux())
        {
            why = "the GLFW functions are looked up on Linux only";
            return false;
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr raylib)
            || !NativeLibrary.TryGetExport(raylib, "InitWindow", out IntPtr initWindow))
        {
            why = "the raylib library is not loaded";
            return false;
        }

        if (!TryLocate(initWindow, out string? file, out IntPtr loadBase))
        {
            why = "the raylib library's file cannot be located (no dladdr)";
            return false;
        }

        Dictionary<string, ulong>? offsets;
        try
        {
            offsets = ElfSymbols.Read(File.ReadAllBytes(file!), "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback");
        }
        catch (IOException ex)
        {
            why = $"'{file}' cannot be read: {ex.Message}";
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            why = $"'{file}' cannot be read: {ex.Message}";
            return false;
        }

        if (offsets is null || offsets.Count < 5)
        {
            why = $"'{file}' does not name the GLFW functions";
            return false;
        }

        // The offsets must put an exported function exactly where the loader put it, or nothing is called.
        if (loadBase + (nint)offsets["InitWindow"] != initWindow)
        {
            why = $"the symbol table of '{file}' does not match the loaded library";
            return false;
        }

        getContext = loadBase + (nint)offsets["glfwGetCurrentContext"];
        setKey = loadBase + (nint)offsets["glfwSetKeyCallback"];
        setMouseButton = loadBase + (nint)offsets["glfwSetMouseButtonCallback"];
        setScroll = loadBase + (nint)offsets["glfwSetScrollCallback"];
        why = null;
        return true;
    }

    /// <summary>The file and load address of the shared library holding <paramref name="address"/>.</summary>
    private static bool TryLocate(IntPtr address, out string? file, out IntPtr loadBase)
    {
        file = null;
        loadBase = IntPtr.Zero;
        IntPtr dladdr = IntPtr.Zero;
        if (!(NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) && NativeLibrary.TryGetExport(libc, "dladdr", out dladdr))
            && !(NativeLibrary.TryLoad("libdl.so.2", out IntPtr libdl) && NativeLibrary.TryGetExport(libdl, "dladdr", out dladdr)))
        {
            return false;
        }

        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero)
        {
            return false;
        }

        file = Marshal.PtrToStringUTF8(info.FileName);
        loadBase = info.Base;
        return !string.IsNullOrEmpty(file);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}

/// <summary>Reads function offsets from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTableSection = 2;
    private const int SymbolSize = 24;

    /// <summary>
    /// The offsets (relative to the load address) of the named symbols found in the file's symbol
    /// table; null when the file is not a 64-bit little-endian ELF file or has no symbol table.
    /// Names that are missing are left out.
    /// </summary>
    public static Dictionary<string, ulong>? Read(ReadOnlySpan<byte> file, params string[] names)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
        {
            return null;
        }

        ulong sectionTable = U64(file, 0x28);
        int sectionSize = U16(file, 0x3A);
        int sectionCount = U16(file, 0x3C);
        if (sectionSize < 64 || sectionTable == 0 || sectionTable + ((ulong)sectionSize * (ulong)sectionCount) > (ulong)file.Length)
        {
            return null;
        }

        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            int header = (int)sectionTable + (s * sectionSize);
            if (U32(file, header + 4) != SymbolTableSection)
            {
                continue;
            }

            ulong offset = U64(file, header + 0x18);
            ulong size = U64(file, header + 0x20);
            uint link = U32(file, header + 0x28);
            if (link >= sectionCount || offset + size > (ulong)file.Length)
            {
                return null;
            }

            int stringsHeader = (int)sectionTable + ((int)link * sectionSize);
            ulong strings = U64(file, stringsHeader + 0x18);
            ulong stringsSize = U64(file, stringsHeader + 0x20);
            if (strings + stringsSize > (ulong)file.Length)
            {
                return null;
            }

            ReadOnlySpan<byte> table = file.Slice((int)strings, (int)stringsSize);
            for (ulong at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                uint nameAt = U32(file, (int)at);
                ulong value = U64(file, (int)at + 8);
                if (value == 0 || nameAt >= table.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = table[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                ReadOnlySpan<byte> name = end < 0 ? rest : rest[..end];
                foreach (string wanted in names)
                {
                    if (name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted)
                    {
                        found[wanted] = value;
                    }
                }
            }

            return found;
        }

        return null;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
