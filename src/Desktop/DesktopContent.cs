using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Sdk;
using Zarvell.Sdk.CloudRecords;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Desktop;

/// <summary>
/// The app's content set-up: the data folder (preferences and, with --data-dir, the download cache),
/// the built-in content folder (--content, or the one the build wrote next to the executable), the
/// content settings with their CDN, and the services the content loader works with, which
/// <see cref="CreateWorld"/> places in the world it makes. Disposing it closes the preference store and
/// the HTTP client.
/// <para>The CDN is the one of --cdn: an http(s) address, or a file: address (or rooted path) of a CDN
/// folder. Without --cdn it is the CDN folder the content builder wrote beside the built-in folder
/// ("cdn" next to "builtin"), as a file: address, when there is one: so every song of the catalogue plays
/// on a fresh machine. A CDN folder goes through the same loader, download cache and hash checks as an
/// HTTP CDN; only http(s) addresses are signed.</para>
/// </summary>
internal sealed class DesktopContent : IDisposable
{
    /// <summary>The folder next to the executable that the build writes the content into.</summary>
    public const string BuiltContentFolder = "content";

    /// <summary>The built-in folder of a content build.</summary>
    public const string BuiltinFolderName = "builtin";

    /// <summary>The CDN folder of a content build, beside the built-in folder.</summary>
    public const string CdnFolderName = "cdn";

    /// <summary>The remote configuration of a content build, beside the built-in folder.</summary>
    public const string RemoteConfigFileName = "remote-config.json";

    /// <summary>The content version file in a CDN folder's platform folder.</summary>
    public const string VersionFileName = "version";

    /// <summary>The download cache's folder inside a data folder given with --data-dir.</summary>
    public const string CacheFolder = "bundles";

    private readonly LazyHttpTransport _http;
    private bool _disposed;

    private DesktopContent(string dataDirectory, BuiltinContent builtin, string? cdnUrl, Config settings, SqlitePreferenceStore preferences, BundleCache cache, LazyHttpTransport http, ILogger log)
    {
        this.dataDirectory = dataDirectory;
        this.builtin = builtin;
        this.cdnUrl = cdnUrl;
        this.settings = settings;
        this.preferences = preferences;
        this.cache = cache;
        _http = http;
        services = new BundleLoaderServices
        {
            builtin = builtin,
            transport = new ContentTransport(http),
            cache = cache,
            preferences = preferences,
            logger = log,
        };
    }

    public string dataDirectory { get; }

    public BuiltinContent builtin { get; }

    /// <summary>
    /// The CDN base address the settings were given: that of --cdn (a CDN folder as a file: address), or
    /// the built CDN folder beside the built-in content; none when neither is there (the settings' own holds).
    /// </summary>
    public string? cdnUrl { get; }

    /// <summary>The remote configuration the content builder wrote beside the built-in folder, as a file: address; none when there is none.</summary>
    public string? remoteConfigUrl { get; private init; }

    /// <summary>The content settings as the loader will read them (the CDN of <see cref="cdnUrl"/> in place of their own).</summary>
    public Config settings { get; }

    public SqlitePreferenceStore preferences { get; }

    public BundleCache cache { get; }

    public BundleLoaderServices services { get; }

    /// <summary>
    /// A world that runs on this content: its preferences are the data folder's durable store (the one
    /// the content loader uses too), and its services hold the built-in resources and the loader's services.
    /// </summary>
    public World CreateWorld(ILoggerFactory loggerFactory, IAudioBackend audio)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var world = new World(new WorldOptions { loggerFactory = loggerFactory, audio = audio, preferences = preferences });
        world.services.Set(builtin.resources);
        world.services.Set(services);

        // The outside services of the player's account: the games service and the cloud records, kept in the data folder.
        var accountLog = loggerFactory.CreateLogger("GamesService");
        world.services.Set(new GamesServiceClient(null, FolderSavedGameStore.InDataFolder(dataDirectory, accountLog), world, accountLog), owned: true);
        world.services.Set(new CloudRecordContainer(new CloudRecordDatabase(FolderCloudRecordStore.InDataFolder(dataDirectory, accountLog), null, accountLog)), owned: true);

        // The remote configuration is read through a transport that makes an HTTP client only for an
        // http(s) address: the configuration built beside the content is a local file.
        world.services.Set(new RemoteConfigClient(new ContentTransport(new LazyHttpTransport(loggerFactory.CreateLogger("Http")))));

        // The platform side of the native-ad plug-in: a simulated network that draws its cards in the overlay.
        world.Invoke(() => Sdk.NativeAds.NativeAdService.Register(Sdk.Bridge.PlatformClassRegistry.instance!));
        return world;
    }

    /// <exception cref="AppException">A folder is missing, not content, or cannot be made; the message says which.</exception>
    public static DesktopContent Open(DesktopOptions options, ILoggerFactory loggerFactory)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggerFactory);
        var log = loggerFactory.CreateLogger("Content");
        string dataDirectory = DataDirectory(options.dataDirectory);
        string? cdnUrl = options.cdnUrl is { } cdn ? CheckCdn(cdn) : null;
        string root = options.contentDirectory is { } given ? CheckContentFolder(given, "--content: ") : CheckInstalledContent(InstalledBuiltin);

        // The preferences database (the SQLite library's loading and the file's checks) opens on a worker
        // once the folders are known to be right, while the content is opened and its settings are read.
        var preferencesLog = loggerFactory.CreateLogger("Preferences");
        var opening = Task.Run(() => SqlitePreferenceStore.InDirectory(dataDirectory, preferencesLog));
        BuiltinContent builtin;
        Config settings;
        try
        {
            cdnUrl ??= BuiltCdn(root, log);
            builtin = OpenBuiltin(root, cdnUrl);
            settings = LoadSettings(builtin);
        }
        catch (AppException ex) when (options.contentDirectory is null)
        {
            DisposeWhenOpened(opening);
            throw new AppException(InstalledContentFault + ex.Message, ex);
        }
        catch
        {
            DisposeWhenOpened(opening);
            throw;
        }

        SqlitePreferenceStore preferences;
        try
        {
            preferences = opening.GetAwaiter().GetResult();
        }
        catch (PreferenceStoreLockedException ex)
        {
            throw new AppException($"the data folder '{dataDirectory}' is in use by another running copy: its preferences database is locked", ex);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new AppException($"the preferences in {MessageText.Quote(dataDirectory)} cannot be opened: {ex.Message}", ex);
        }

        string cacheRoot = options.dataDirectory is null ? BundleCache.DefaultRoot() : Path.Combine(dataDirectory, CacheFolder);
        var cache = new BundleCache(cacheRoot, loggerFactory.CreateLogger("BundleCache"));
        var http = new LazyHttpTransport(loggerFactory.CreateLogger("Http"));
        return new DesktopContent(dataDirectory, builtin, cdnUrl, settings, preferences, cache, http, log) { remoteConfigUrl = BuiltRemoteConfig(root) };
    }

    /// <summary>
    /// The built-in content at <paramref name="root"/>, its resources read with <paramref name="cdnUrl"/>
    /// as the content settings' CDN base address when one is given. The content settings' types are
    /// registered for content documents first.
    /// </summary>
    internal static BuiltinContent OpenBuiltin(string root, string? cdnUrl)
    {
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        // Built-in documents may refer to assets of built-in bundles (the language list, for one).
        var decoders = cdnUrl is null ? AssetDecoderRegistry.shared : DecodersWithCdn(cdnUrl);
        var options = new AssetBundleLoadOptions { decoders = decoders, resolver = BuiltinContent.BundleResolver(root) };
        return new BuiltinContent(root, options);
    }

    // The content failed to open: the store opened alongside is closed once it is open; its own failure,
    // whatever it is, says nothing more than the content's.
    private static void DisposeWhenOpened(Task<SqlitePreferenceStore> opening) =>
        opening.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                t.Result.Dispose();
            }
        }, TaskScheduler.Default).Wait();

    /// <summary>The built-in content folder the build wrote next to the executable.</summary>
    public static string InstalledBuiltin => Path.Combine(AppContext.BaseDirectory, BuiltContentFolder, BuiltinFolderName);

    /// <summary>Whether a folder is a CDN folder: it holds the platform folder's content version file.</summary>
    internal static bool IsCdnFolder(string folder) => File.Exists(CdnVersionFile(folder));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        preferences.Dispose();
        _http.Dispose();
    }

    private static string DataDirectory(string? given)
    {
        string folder;
        try
        {
            folder = Path.GetFullPath(given ?? PreferencePaths.DefaultDataDirectory());
        }
        catch (InvalidOperationException ex)
        {
            throw new AppException($"there is no user data folder ({ex.Message}); give one with --data-dir", ex);
        }

        if (File.Exists(folder))
        {
            throw new AppException($"--data-dir: {MessageText.Quote(folder)} is a file, not a folder");
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"the data folder {MessageText.Quote(folder)} cannot be created: {ex.Message}", ex);
        }

        return folder;
    }

    private static string CheckContentFolder(string given, string label)
    {
        string root = Path.GetFullPath(given);
        if (File.Exists(root))
        {
            throw new AppException($"{label}{MessageText.Quote(root)} is a file, not a folder");
        }

        if (!Directory.Exists(root))
        {
            throw new AppException($"{label}the folder {MessageText.Quote(root)} does not exist");
        }

        // Only the paths: the content opens once the preferences have started to.
        string settings = Path.Combine(BuiltinContent.ResourcesPathOf(root), Config.FILE_NAME + BuiltinResources.Extension);
        string manifest = BuiltinContent.ManifestPathOf(root);
        foreach (var required in new[] { settings, manifest })
        {
            if (!File.Exists(required))
            {
                throw new AppException($"{label}{MessageText.Quote(root)} is not a built-in content folder: it has no {Path.GetRelativePath(root, required)}");
            }
        }

        return root;
    }

    // The content the build wrote next to the executable: the app never builds it, so a missing or
    // damaged folder is an installation fault that a new build (or install) mends.
    private static string CheckInstalledContent(string root) => CheckContentFolder(root, InstalledContentFault);

    private const string InstalledContentFault = "the game's built-in content is missing or damaged (build or install the game again, or give --content): ";

    private static string CdnVersionFile(string folder) => Path.Combine(folder, BuiltinContent.PlatformFolder, VersionFileName);

    /// <summary>
    /// The CDN of --cdn as the settings get it: an http(s) address as it is; a file: address or rooted path
    /// of a CDN folder as the folder's file: address (escaped, so any folder name survives the loader's
    /// addresses). Anything else, a folder that is missing or one that is not a CDN folder, is refused.
    /// </summary>
    private static string CheckCdn(string given)
    {
        if (ContentAddress.IsRemote(given))
        {
            return given;
        }

        string? path = ContentAddress.LocalPath(given);
        if (path is null || (Uri.TryCreate(given, UriKind.Absolute, out var uri) && uri.IsUnc))
        {
            throw new AppException($"--cdn: {MessageText.Quote(ContentAddress.Redact(given))} is neither an http(s) address nor a file: address of a local folder");
        }

        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (File.Exists(folder))
        {
            throw new AppException($"--cdn: {MessageText.Quote(folder)} is a file, not a CDN folder");
        }

        if (!Directory.Exists(folder))
        {
            throw new AppException($"--cdn: the folder {MessageText.Quote(folder)} does not exist");
        }

        if (!IsCdnFolder(folder))
        {
            throw new AppException($"--cdn: {MessageText.Quote(folder)} is not a CDN folder: it has no {Path.GetRelativePath(folder, CdnVersionFile(folder))}");
        }

        return new Uri(folder).AbsoluteUri;
    }

    private static string? BuiltRemoteConfig(string builtinRoot) =>
        BesideBuiltin(builtinRoot, RemoteConfigFileName) is { } file && File.Exists(file) ? new Uri(file).AbsoluteUri : null;

    // What the content builder wrote next to the built-in folder under that name; none for a root folder.
    private static string? BesideBuiltin(string builtinRoot, string name) =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(builtinRoot)) is { } parent ? Path.Combine(parent, name) : null;

    /// <summary>The CDN folder the content builder wrote beside the built-in folder, as a file: address; none when there is none.</summary>
    private static string? BuiltCdn(string builtinRoot, ILogger log)
    {
        if (BesideBuiltin(builtinRoot, CdnFolderName) is not { } folder)
        {
            return null;
        }

        if (IsCdnFolder(folder))
        {
            log.LogDebug("The CDN is the CDN folder built beside the built-in content: {Folder}", folder);
            return new Uri(folder).AbsoluteUri;
        }

        log.LogDebug("No CDN: there is no CDN folder beside the built-in content ({Folder})", folder);
        return null;
    }

    private static Config LoadSettings(BuiltinContent builtin)
    {
        try
        {
            return builtin.resources.Load<Config>(Config.FILE_NAME)
                ?? throw new AppException($"the built-in content {MessageText.Quote(builtin.root)} holds no content settings '{Config.FILE_NAME}'");
        }
        catch (Exception ex) when (ex is ContentFormatException or ArgumentException)
        {
            throw new AppException($"the content settings in {MessageText.Quote(builtin.resources.folder)} are not valid: {ex.Message}", ex);
        }
    }

    /// <summary>The engine's decoders, with settings documents of the content settings read with another CDN base address.</summary>
    private static AssetDecoderRegistry DecodersWithCdn(string cdnUrl)
    {
        var shared = AssetDecoderRegistry.shared;
        var registry = new AssetDecoderRegistry(includeEngineDecoders: false);
        foreach (var type in new[] { AssetTypes.Text, AssetTypes.Audio, AssetTypes.Texture, AssetTypes.Sprite, AssetTypes.Atlas, AssetTypes.Manifest, AssetTypes.Template, AssetTypes.Scene })
        {
            if (shared.TryGet(type, out var decoder))
            {
                registry.Register(decoder);
            }
        }

        if (!shared.TryGet(AssetTypes.Settings, out var settings))
        {
            throw new InvalidOperationException("The engine has no reader of settings documents.");
        }

        registry.Register(new CdnUrlSettingsDecoder(settings, cdnUrl));
        return registry;
    }

    /// <summary>
    /// Reads settings documents as the engine does, except that the content settings' CDN base address
    /// ("_cdnUrl" of "_runtimeSettings") is replaced by the one the command line gave.
    /// </summary>
    private sealed class CdnUrlSettingsDecoder(IAssetDecoder inner, string cdnUrl) : IAssetDecoder
    {
        public string assetType => AssetTypes.Settings;

        public Type outputType => inner.outputType;

        public bool threadSafe => inner.threadSafe;

        public object Decode(AssetData asset)
        {
            JObject root;
            try
            {
                root = JObject.Parse(Encoding.UTF8.GetString(asset.data));
            }
            catch (JsonException)
            {
                return inner.Decode(asset); // the engine's reader gives the proper format error
            }

            if ((string?)root["type"] != Config.TypeName)
            {
                return inner.Decode(asset);
            }

            root["fields"] ??= new JObject();
            root["fields"]!["_runtimeSettings"] ??= new JObject();
            if (root["fields"]!["_runtimeSettings"] is not JObject runtime)
            {
                return inner.Decode(asset);
            }

            runtime["_cdnUrl"] = cdnUrl;
            return ContentDocuments.ReadSettings(root.ToString(Formatting.None), asset.ReadOptions());
        }
    }
}
