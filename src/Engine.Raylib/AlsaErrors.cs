using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Keeps ALSA's own error printing off standard error. Raylib's audio library loads ALSA (libasound)
/// when it opens a device, and on a machine without a sound card ALSA prints dozens of "ALSA lib ..."
/// lines while it looks for one; the audio backend logs one line of its own instead. ALSA's error
/// handler is process-wide and is replaced here, before the device opens, with one that drops the
/// messages. Nothing happens where ALSA is not installed or on other systems.
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>Replaces ALSA's error handler; false when there is no ALSA to quiet.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint alsa))
        {
            return false;
        }

        // The library stays loaded, so the handler stays in force for the audio library's later loads of it.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            return false;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        return set(&Drop) == 0;
    }

    // snd_lib_error_handler_t is variadic (file, line, function, err, fmt, ...); the arguments after the
    // fixed ones are never read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
