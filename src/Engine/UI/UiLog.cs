using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.UI;

/// <summary>The toolkit's log lines go to the "UI" category of the world's logger factory.</summary>
internal static class UiLog
{
    public const string Category = "UI";

    public static ILogger For(World? world) =>
        world?.loggerFactory.CreateLogger(Category) ?? EngineLog.fallback;

    public static void Warn(World? world, string message, params object?[] args)
    {
#pragma warning disable CA2254 // the messages are constant templates passed through
        For(world).LogWarning(message, args);
#pragma warning restore CA2254
    }

    public static void Failure(World? world, Exception ex, string what, string objectName)
    {
        For(world).LogError(ex, "{What} failed on '{Name}'", what, objectName);
    }
}
