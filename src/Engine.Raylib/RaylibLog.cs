using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Sends raylib's own log lines to our logger instead of standard output, which belongs to the app's
/// results. Raylib's info lines become debug lines; its warnings and errors keep their level. The native
/// library, and so its log callback, is one per process: the logger is the last window host's.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int BufferSize = 1024;
    private const string NoAudioDevice = "AUDIO: Failed to initialize";
    private static ILogger? _logger;

    /// <summary>The least level of raylib's lines that reach the logger.</summary>
    public const TraceLogLevel Level = TraceLogLevel.Info;

    public static void Install(ILogger logger)
    {
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
        Raylib_cs.Raylib.SetTraceLogLevel(Level);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        var logger = _logger;
        if (logger is null)
        {
            return;
        }

        // Nothing may escape into native code.
        try
        {
            var logLevel = level switch
            {
                <= (int)TraceLogLevel.Debug => LogLevel.Trace,
                (int)TraceLogLevel.Info => LogLevel.Debug,
                (int)TraceLogLevel.Warning => LogLevel.Warning,
                (int)TraceLogLevel.Error => LogLevel.Error,
                _ => LogLevel.Critical,
            };
            if (logLevel == LogLevel.Warning)
            {
                // Opening the audio device says in one line of its own when no device opens; raylib's
                // warnings about it add nothing. (They are kept out by the trace level while the device
                // opens, but that level is one per process and another thread may set it back meanwhile.)
                string message = Format(format, args);
                if (message.StartsWith(NoAudioDevice, StringComparison.Ordinal))
                {
                    logLevel = LogLevel.Debug;
                }

                if (logger.IsEnabled(logLevel))
                {
                    logger.Log(logLevel, "raylib: {Message}", message);
                }
            }
            else if (logger.IsEnabled(logLevel))
            {
                logger.Log(logLevel, "raylib: {Message}", Format(format, args));
            }
        }
        catch (Exception)
        {
            // A failing logger must not take the native caller down with it.
        }
    }

    /// <summary>Formats raylib's printf-style message with its argument list (used once, as C allows).</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        byte* buffer = stackalloc byte[BufferSize];
        int n = OperatingSystem.IsWindows()
            ? WindowsFormat(buffer, BufferSize, format, args)
            : UnixFormat(buffer, BufferSize, format, args);
        return n < 0
            ? Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty
            : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, BufferSize - 1));
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
