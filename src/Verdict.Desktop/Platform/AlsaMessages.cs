using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Verdict.Desktop.Platform;

/// <summary>
/// Keeps the ALSA sound library's own diagnostics ("ALSA lib pcm.c:… Unknown PCM default", a
/// dozen of them on a machine without a sound card) off the console. The sound library probes
/// every device it knows while the audio device opens; the game says in one line of its own when
/// it runs silent. Only libasound's error handler is replaced, so nothing the game or the runtime
/// writes to standard error is hidden.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool s_silenced;

    /// <summary>
    /// Routes libasound's messages to a handler that drops them. Does nothing off Linux or where
    /// libasound is not installed (the sound library then has nothing to print either).
    /// </summary>
    public static void Silence()
    {
        if (s_silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        // The sound library loads the same shared object by this name, so the handler set here is
        // the one its calls report through.
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        s_silenced = set(&Drop) == 0;
    }

    // libasound's handler is variadic (file, line, function, error, format, ...); a handler that
    // reads none of the variable part takes the fixed arguments as any function would.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
