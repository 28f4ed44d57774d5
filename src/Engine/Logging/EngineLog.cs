using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zarvell.Engine;

/// <summary>Logging helpers: the current world's loggers, and a fallback for code outside any world.</summary>
public static class EngineLog
{
    /// <summary>Where failures go when no world is current (set by the host; silent by default).</summary>
    public static ILogger fallback { get; set; } = NullLogger.Instance;

    public static ILogger For(string category) =>
        World.CurrentOrNull?.loggerFactory.CreateLogger(category) ?? fallback;

    public static ILogger For<T>() => For(typeof(T).Name);
}
