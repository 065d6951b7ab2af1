using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Sound;

/// <summary>
/// Keeps the ALSA library's own error printing off the player's terminal: on a machine without a sound device
/// it writes some two dozen lines to standard error while the audio device is looked for. The engine says once
/// in its log that sound is off instead. Does nothing where there is no ALSA (other systems, no library).
/// </summary>
internal static class AlsaErrorSilencer
{
    private static bool installed;

    public static unsafe void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the arguments after the format are
    // left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
