using System.Collections.Concurrent;
using Zarvell.Engine;

namespace Zarvell.Sdk.Bridge;

/// <summary>
/// An object on the platform side of the bridge, called by method name with loosely typed arguments,
/// the way a plug-in's native class is reached from game code. Unknown methods fail with
/// <see cref="PlatformBridgeException"/>.
/// </summary>
public interface IPlatformObject
{
    /// <summary>Calls a method by name; the result is null for methods that return nothing.</summary>
    object? Call(string method, params object?[] args);
}

/// <summary>
/// A game-side listener handed to the platform side: the platform reports by invoking a method of the
/// listener interface by name. Proxies decide themselves which thread their work runs on.
/// </summary>
public interface IPlatformProxy
{
    /// <summary>Invoked by the platform side, on a platform thread, with the method's name and arguments.</summary>
    void Invoke(string method, params object?[] args);
}

/// <summary>What the platform side hands every class it constructs: the host application.</summary>
public sealed class PlatformActivity
{
    public PlatformActivity(World world) => this.world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>The world whose overlay and clock the platform's views use.</summary>
    public World world { get; }
}

/// <summary>A bridge call that named an unknown class or method, or passed arguments it cannot take.</summary>
public sealed class PlatformBridgeException : Exception
{
    public PlatformBridgeException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The classes the platform side offers, created by registered name only: a name from game code or
/// content never reaches reflection. One registry per world (world.services).
/// </summary>
public sealed class PlatformClassRegistry
{
    private readonly ConcurrentDictionary<string, Func<PlatformActivity, object?[], IPlatformObject>> _classes = new(StringComparer.Ordinal);

    public PlatformClassRegistry(World world) => activity = new PlatformActivity(world);

    /// <summary>The current world's registry, made empty on first use; none outside a world.</summary>
    public static PlatformClassRegistry? instance =>
        World.CurrentOrNull?.services.GetOrAdd(static world => new PlatformClassRegistry(world));

    /// <summary>The activity handed to every constructed class.</summary>
    public PlatformActivity activity { get; }

    /// <summary>Offers a class under a name; registering a name again replaces its factory.</summary>
    public void Register(string className, Func<PlatformActivity, object?[], IPlatformObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(factory);
        _classes[className] = factory;
    }

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>Constructs a registered class with the given constructor arguments.</summary>
    /// <exception cref="PlatformBridgeException">No class of that name is offered.</exception>
    public IPlatformObject New(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (!_classes.TryGetValue(className, out var factory))
        {
            throw new PlatformBridgeException($"The platform offers no class '{className}'.");
        }

        return factory(activity, args ?? []);
    }
}

/// <summary>Argument reading for platform objects: a wrong count or type is a bridge failure, never a cast crash.</summary>
public static class PlatformArgs
{
    public static T Get<T>(string method, object?[] args, int index)
    {
        if (index >= args.Length)
        {
            throw new PlatformBridgeException($"'{method}' takes an argument at position {index}, but was given {args.Length}.");
        }

        if (args[index] is T value)
        {
            return value;
        }

        throw new PlatformBridgeException($"'{method}' takes a {typeof(T).Name} at position {index}, not {args[index]?.GetType().Name ?? "null"}.");
    }

    /// <summary>The failure for a method the object does not have.</summary>
    public static PlatformBridgeException Unknown(string className, string method) =>
        new($"The platform class '{className}' has no method '{method}'.");
}
