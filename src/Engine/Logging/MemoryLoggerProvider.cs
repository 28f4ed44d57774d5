using Microsoft.Extensions.Logging;

namespace Zarvell.Engine;

/// <summary>One captured log line.</summary>
public sealed record LogEntry(LogLevel level, string category, string message, Exception? exception);

/// <summary>Keeps every log line in memory, so tests can check what was logged.</summary>
public sealed class MemoryLoggerProvider : ILoggerProvider
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _lock = new();

    public IReadOnlyList<LogEntry> entries
    {
        get
        {
            lock (_lock)
            {
                return _entries.ToArray();
            }
        }
    }

    public static ILoggerFactory CreateFactory(out MemoryLoggerProvider provider)
    {
        var p = new MemoryLoggerProvider();
        provider = p;
        return LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(p));
    }

    public IEnumerable<LogEntry> AtLeast(LogLevel level) => entries.Where(e => e.level >= level);

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }

    public ILogger CreateLogger(string categoryName) => new MemoryLogger(this, categoryName);

    public void Dispose()
    {
    }

    private void Add(LogEntry e)
    {
        lock (_lock)
        {
            _entries.Add(e);
        }
    }

    private sealed class MemoryLogger(MemoryLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            owner.Add(new LogEntry(logLevel, category, formatter(state, exception), exception));
        }
    }
}
