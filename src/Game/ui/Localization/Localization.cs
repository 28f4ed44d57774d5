using System.Runtime.Serialization;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.UI;

/// <summary>
/// The interface language: a settings asset loaded by name ("Localization") from the built-in
/// resources. It holds the current language code (kept in the stored preference "Localization"),
/// raises <see cref="changed"/> when the language changes or the string table arrives, and answers a
/// key's text through its indexer from its data provider.
/// </summary>
public sealed class Localization : SettingsAsset, IDeserializationCallback
{
    /// <summary>The built-in resource the asset is loaded from.</summary>
    public const string ResourceName = "Localization";

    /// <summary>The stored preference that keeps the current language code.</summary>
    public const string PreferenceKey = "Localization";

    private DataProvider? _dataProvider;
    private string _defaultLanguage = "EN";
    private string _language = string.Empty;

    [RuntimeOnly]
    private IPreferenceStore? _preferences;

    [RuntimeOnly]
    private DataProvider? _listenedProvider;

    public Localization(DataProvider? dataProvider, string defaultLanguage)
    {
        ArgumentNullException.ThrowIfNull(defaultLanguage);
        _dataProvider = dataProvider;
        _defaultLanguage = defaultLanguage;
    }

    private Localization()
    {
    }

    /// <summary>
    /// Raised after the language has changed, and after the data provider's string table has arrived
    /// or been replaced, so that shown texts can be drawn again. Each handler runs on its own: one that
    /// fails is logged and the others still run.
    /// </summary>
    public event Action? changed;

    /// <summary>
    /// The current world's asset: loaded from the built-in resources the first time it is asked for, and
    /// kept in the world's services. None outside a world, and while the resources hold no such asset;
    /// every read then looks again.
    /// </summary>
    public static Localization? instance
    {
        get
        {
            if (World.CurrentOrNull?.services is not { } services)
            {
                return null;
            }

            if (services.Get<Localization>() is { isDestroyed: false } held)
            {
                return held;
            }

            var loaded = Load();
            if (loaded is not null)
            {
                services.Set(loaded);
            }

            return loaded;
        }
    }

    public DataProvider? dataProvider => _dataProvider;

    /// <summary>The language used when no preference is stored.</summary>
    public string defaultLanguage => _defaultLanguage;

    /// <summary>
    /// The current language code. Writing another code (ordinal comparison) stores it, writes it to the
    /// stored preference "Localization" and raises <see cref="changed"/>; writing the same code does nothing.
    /// </summary>
    public string language
    {
        get => _language;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.Equals(value, _language, StringComparison.Ordinal))
            {
                return;
            }

            _language = value;
            (_preferences ?? World.CurrentOrNull?.preferences)?.SetString(PreferenceKey, value);
            RaiseChanged();
        }
    }

    /// <summary>
    /// The key's text in the current language: the empty text for an empty key, the key itself without
    /// a data provider, otherwise the provider's answer (the key itself when the table lacks it).
    /// </summary>
    public string this[string? key]
    {
        get
        {
            if (string.IsNullOrEmpty(key))
            {
                return string.Empty;
            }

            return _dataProvider is null ? key : _dataProvider.GetValue(_language, key);
        }
    }

    void IDeserializationCallback.OnDeserialization(object? sender) => Enable(World.CurrentOrNull?.preferences);

    /// <summary>
    /// Makes <paramref name="localization"/> the asset <see cref="instance"/> answers in the current world
    /// (none: the next read loads it again).
    /// </summary>
    internal static void SetInstance(Localization? localization) => World.Current.services.Set(localization);

    /// <summary>
    /// The step run when the asset is loaded: the language becomes the stored preference, or the
    /// default language when none is stored (without raising <see cref="changed"/>), and the asset starts
    /// listening to its provider's table.
    /// </summary>
    internal void Enable(IPreferenceStore? preferences)
    {
        _preferences = preferences;
        string stored = preferences?.GetString(PreferenceKey, string.Empty) ?? string.Empty;
        _language = stored.Length > 0 ? stored : _defaultLanguage;
        if (_listenedProvider is not null)
        {
            _listenedProvider.loaded -= RaiseChanged;
        }

        _listenedProvider = _dataProvider;
        if (_listenedProvider is not null)
        {
            _listenedProvider.loaded += RaiseChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_listenedProvider is not null)
        {
            _listenedProvider.loaded -= RaiseChanged;
            _listenedProvider = null;
        }
    }

    private static Localization? Load()
    {
        var resources = BuiltinResources.current ?? BundleLoaderServices.current?.builtin?.resources;
        if (resources is null)
        {
            return null;
        }

        ContentTypes.Register(resources.options.types);
        return resources.Load<Localization>(ResourceName);
    }

    private void RaiseChanged()
    {
        var handlers = changed;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                EngineLog.For("Localization").LogError(ex, "A language-change handler ({Method}) failed", handler.Method.Name);
            }
        }
    }
}
