using System.Runtime.InteropServices;

namespace Ballad.Desktop.Audio;

/// <summary>
/// Keeps the sound library's own error lines off the console: without a sound server ALSA
/// prints some thirty lines while the device is looked for, before the game's one warning.
/// </summary>
static unsafe class AlsaErrors
{
    /// <summary>Replaces ALSA's error handler with one that drops the lines; nothing when ALSA is absent.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&Drop);
        }
    }

    // The handler is variadic in C; the fixed arguments are all it reads, so the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format) { }
}
