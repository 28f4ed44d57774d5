using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Zarvell.Desktop;

/// <summary>
/// Writes log lines to standard error, one per entry: "HH:mm:ss.fff info: Category[0] message", an
/// exception on the same line after the message. Lines below <see cref="LogLevel.Information"/> are left
/// out. A small writer of its own, so that the start-up loads no configuration or options machinery.
/// </summary>
internal sealed class StandardErrorLoggerProvider(TextWriter writer) : ILoggerProvider
{
    private readonly Lock _gate = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            writer.Flush();
        }
    }

    /// <summary>The short name of a level, as a line shows it.</summary>
    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    /// <summary>One log line (without its line end).</summary>
    internal static string Line(DateTime time, LogLevel level, string category, EventId eventId, string message, Exception? exception)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"{time:HH:mm:ss.fff} {LevelName(level)}: {category}[{eventId.Id}] {message}");
        return exception is null ? line : line + " " + exception.ToString().ReplaceLineEndings(" ");
    }

    private void Write(string line)
    {
        lock (_gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    private sealed class Logger(StandardErrorLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            ArgumentNullException.ThrowIfNull(formatter);
            provider.Write(Line(DateTime.Now, logLevel, category, eventId, formatter(state, exception), exception));
        }
    }
}
