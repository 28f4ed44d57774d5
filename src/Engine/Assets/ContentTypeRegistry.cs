using System.Collections.Concurrent;
using System.Reflection;

namespace Zarvell.Engine.Assets;

/// <summary>
/// The types that content documents may name: components (and transform kinds) of templates, and the
/// types of settings assets. Each is registered by our own code under a name; a document can name
/// nothing else, so downloaded content never picks an arbitrary .NET type, method or assembly. Field
/// types are never named by documents: they come from the declared types of the fields.
/// <see cref="shared"/> starts with every public component type of the engine under its type name.
/// </summary>
public sealed class ContentTypeRegistry
{
    private const int MaxNameLength = 200;

    private readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, string> _byType = new();
    private readonly object _sync = new();

    public ContentTypeRegistry(bool includeEngineTypes = true)
    {
        if (includeEngineTypes)
        {
            RegisterEngineComponents();
        }
    }

    /// <summary>
    /// The process's registry: the program's own types are the same for every world, so one registry
    /// serves them all (registering the same pair again does nothing).
    /// </summary>
    public static ContentTypeRegistry shared { get; } = new();

    /// <summary>
    /// Registers <typeparamref name="T"/> under <paramref name="name"/>. A type may have several names
    /// (for a renamed type); documents are written with the first. Registering the same pair again does
    /// nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The name is malformed or taken by another type, or the type cannot be made from content.</exception>
    public void Register<T>(string name)
        where T : class => Register(typeof(T), name);

    public void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckName(name);
        CheckType(type);
        lock (_sync)
        {
            if (_byName.TryGetValue(name, out var existing))
            {
                if (existing != type)
                {
                    throw new ArgumentException($"Content type name '{name}' is taken by {existing.FullName}.", nameof(name));
                }

                return;
            }

            _byName[name] = type;
            _byType.TryAdd(type, name);
        }
    }

    public bool IsRegistered(Type type) => type is not null && _byType.ContainsKey(type);

    public bool TryGetType(string name, out Type type) => _byName.TryGetValue(name ?? string.Empty, out type!);

    /// <summary>The name documents use for the type.</summary>
    /// <exception cref="InvalidOperationException">The type is not registered.</exception>
    public string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _byType.TryGetValue(type, out var name)
            ? name
            : throw new InvalidOperationException($"Type {type.FullName} is not registered for content; register it with a name first.");
    }

    /// <summary>The type a document names; a clear format error for a name that is not registered.</summary>
    internal Type Resolve(string name, string where) =>
        _byName.TryGetValue(name, out var type)
            ? type
            : throw new ContentFormatException($"{where}: type '{Shorten(name)}' is not a registered content type.");

    private void RegisterEngineComponents()
    {
        var candidates = typeof(ContentTypeRegistry).Assembly.GetExportedTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && HasParameterlessConstructor(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        var shortNames = candidates.GroupBy(t => t.Name, StringComparer.Ordinal).Where(g => g.Count() == 1).Select(g => g.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var type in candidates)
        {
            // Short names where they are unambiguous; otherwise the name below the engine namespace.
            string name = shortNames.Contains(type.Name) ? type.Name : type.FullName!["Zarvell.Engine.".Length..];
            Register(type, name);
        }
    }

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !(char.IsAsciiLetter(name[0]) || name[0] == '_'))
        {
            throw new ArgumentException($"Content type name '{name}' must start with a letter or '_' and be at most {MaxNameLength} characters.", nameof(name));
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.')
            {
                throw new ArgumentException($"Content type name '{name}' may hold only letters, digits, '_' and '.'.", nameof(name));
            }
        }
    }

    private static void CheckType(Type type)
    {
        string problem =
            type.IsAbstract || type.IsInterface ? "it is abstract"
            : type.IsValueType ? "it is a value type"
            : type.ContainsGenericParameters ? "it is an open generic type"
            : typeof(Delegate).IsAssignableFrom(type) ? "it is a delegate"
            : !ContentValues.IsOwnAssembly(type.Assembly) ? "it is not one of this game's own types"
            : typeof(Component).IsAssignableFrom(type) && !HasParameterlessConstructor(type) ? "a component needs a parameterless constructor"
            : typeof(EngineObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && !typeof(SettingsAsset).IsAssignableFrom(type) ? "only components and settings can be made from content"
            : string.Empty;
        if (problem.Length > 0)
        {
            throw new ArgumentException($"Type {type.FullName} cannot be registered for content: {problem}.", nameof(type));
        }
    }

    internal static bool HasParameterlessConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "...";
}
