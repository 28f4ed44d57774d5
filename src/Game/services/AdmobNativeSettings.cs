using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace AdmobNative;

/// <summary>
/// The native-ad settings: the application id, the unit ids the platform loads ads for, how many ads a
/// request loads, the request time-out (milliseconds) and the interval between loads (milliseconds).
/// A built-in resource named <see cref="FILE_NAME"/>; <see cref="instance"/> loads it on first read and
/// keeps it in the world's services. The values are settings data: they have no defaults in code.
/// </summary>
public sealed class Settings : SettingsAsset
{
    /// <summary>The built-in resource's name.</summary>
    public const string FILE_NAME = "AdmobNativeSettings";

    /// <summary>The name content documents give this type.</summary>
    public const string TypeName = "AdmobNative.Settings";

    private string _appId = string.Empty;
    private string[] _unitIds = [];
    private int _numOfAdsToLoad;
    private int _timeout;
    private int _loadIntervalMillis;

    /// <summary>The application id (the platform reads it; the game side does not).</summary>
    public string appId => _appId;

    /// <summary>The native-ad unit ids handed to the platform.</summary>
    public IReadOnlyList<string> unitIds => _unitIds;

    public int numOfAdsToLoad => _numOfAdsToLoad;

    /// <summary>Milliseconds a load may take before the platform gives it up.</summary>
    public int timeout => _timeout;

    /// <summary>Milliseconds the platform keeps between two loads.</summary>
    public int loadIntervalMillis => _loadIntervalMillis;

    /// <summary>
    /// The settings of the current world's built-in resources, loaded once and then kept; none (with a
    /// warning at every read) while the resources lack them or no world is current.
    /// </summary>
    public static Settings? instance
    {
        get
        {
            if (World.CurrentOrNull?.services is not { } services)
            {
                return null;
            }

            if (services.Get<Settings>() is { isDestroyed: false } held)
            {
                return held;
            }

            var resources = BuiltinResources.current;
            if (resources is null || !resources.Exists(FILE_NAME))
            {
                EngineLog.For("NativeAds").LogWarning("The native-ad settings '{Name}' are not among the built-in resources", FILE_NAME);
                return null;
            }

            RegisterTypes(resources.options.types);
            var loaded = resources.Load<Settings>(FILE_NAME);
            services.Set(loaded);
            return loaded;
        }
    }

    /// <summary>Settings made in code (tests and tools); the content reads them from their resource.</summary>
    public static Settings Create(string appId, IReadOnlyList<string> unitIds, int numOfAdsToLoad, int timeout, int loadIntervalMillis)
    {
        ArgumentNullException.ThrowIfNull(unitIds);
        return new Settings
        {
            _appId = appId ?? string.Empty,
            _unitIds = [.. unitIds],
            _numOfAdsToLoad = numOfAdsToLoad,
            _timeout = timeout,
            _loadIntervalMillis = loadIntervalMillis,
        };
    }

    /// <summary>Registers the type with a content type registry (the content builder writes it with the same name).</summary>
    public static void RegisterTypes(ContentTypeRegistry types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<Settings>(TypeName);
    }
}
