using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Content;
using Zarvell.ContentBuilder;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Desktop;

/// <summary>
/// The app's content set-up: the data folder (preferences and, with --data-dir, the download cache),
/// the built-in content folder (--content, or the one built into the data folder on first run), the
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
    /// <summary>The folder of the data folder that holds built-in content built on first run.</summary>
    public const string BuiltContentFolder = "content";

    /// <summary>The download cache's folder inside a data folder given with --data-dir.</summary>
    public const string CacheFolder = "bundles";

    private const string BuildPrefix = "build-";

    // Builds of the earlier layout, the built-in folder alone; removed like older builds.
    private const string OldBuildPrefix = "builtin-";
    private const string TemporaryPrefix = ".building-";

    // In a build folder: what the sources and the builder looked like on disk when it was made or last matched.
    private const string StampFileName = "sources.stamp";

    private readonly HttpContentTransport _http;
    private bool _disposed;

    private DesktopContent(string dataDirectory, BuiltinContent builtin, string? cdnUrl, Config settings, SqlitePreferenceStore preferences, BundleCache cache, HttpContentTransport http, ILogger log)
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
        string root = options.contentDirectory is { } given ? CheckContentFolder(given) : EnsureBuiltContent(Path.Combine(dataDirectory, BuiltContentFolder), log);
        cdnUrl ??= BuiltCdn(root, log);
        var builtin = OpenBuiltin(root, cdnUrl);
        var settings = LoadSettings(builtin);

        SqlitePreferenceStore preferences;
        try
        {
            preferences = SqlitePreferenceStore.InDirectory(dataDirectory, loggerFactory.CreateLogger("Preferences"));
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
        var http = new HttpContentTransport(logger: loggerFactory.CreateLogger("Http"));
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

    /// <summary>
    /// The built-in content folder built from the content builder's sources, under <paramref name="folder"/>
    /// in a build folder named by the build's fingerprint, which holds the built-in folder ("builtin") and
    /// beside it the CDN folder ("cdn"): reused while the sources and the builder are the same, built anew
    /// (and the older build removed) when they change. A build is written into a temporary folder and
    /// renamed into place, so a half-written build is never used.
    /// </summary>
    /// <returns>The built-in folder of the build.</returns>
    /// <exception cref="AppException">The content cannot be built.</exception>
    internal static string EnsureBuiltContent(string folder, ILogger log)
    {
        // Most starts find the build by the stamp alone, without loading the builder or reading the sources.
        string stamp = SourcesStamp();
        if (StampedBuild(folder, stamp) is { } stamped)
        {
            return Path.Combine(stamped, ContentBuild.BuiltinFolderName);
        }

        var build = new ContentBuild();
        string target;
        try
        {
            target = Path.Combine(folder, BuildPrefix + build.Fingerprint().ToString()[..16]);
            if (IsCompleteBuild(target))
            {
                WriteStamp(target, stamp, log);
                return Path.Combine(target, ContentBuild.BuiltinFolderName);
            }

            // A build is renamed into place whole, so a part missing was removed by hand: build it again.
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }

            Directory.CreateDirectory(folder);
            string temporary = Path.Combine(folder, TemporaryPrefix + Guid.NewGuid().ToString("N"));
            try
            {
                build.Build(temporary);
                FlushToDisk(temporary);
                try
                {
                    Directory.Move(temporary, target);
                }
                catch (IOException) when (Directory.Exists(target))
                {
                    // Another run of the app built the same content at the same time; its copy is as good.
                }
            }
            finally
            {
                if (Directory.Exists(temporary))
                {
                    Directory.Delete(temporary, recursive: true);
                }
            }
        }
        catch (ContentBuildException ex)
        {
            throw new AppException($"the built-in content could not be built: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"the built-in content could not be written to {MessageText.Quote(folder)}: {ex.Message}", ex);
        }

        log.LogInformation("Built the built-in content and its CDN folder into {Folder}", target);
        WriteStamp(target, stamp, log);
        RemoveOldBuilds(folder, target, log);
        return Path.Combine(target, ContentBuild.BuiltinFolderName);
    }

    /// <summary>
    /// The builder's code (each assembly's module version) and every source file's path, length and time of
    /// last change. While it stays the same, so does the build's fingerprint, which reads every byte.
    /// </summary>
    internal static string SourcesStamp()
    {
        var text = new StringBuilder("zarvell-content-stamp-1\n");
        foreach (var assembly in new[] { typeof(ContentBuild).Assembly, typeof(Config).Assembly, typeof(AssetBundle).Assembly })
        {
            text.Append("code ").Append(assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        }

        string sources = ContentBuild.DefaultSourceDirectory;
        if (Directory.Exists(sources))
        {
            var files = Directory.GetFiles(sources, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                var info = new FileInfo(file);
                text.Append("file ").Append(Path.GetRelativePath(sources, file).Replace('\\', '/'))
                    .Append(' ').Append(info.Length).Append(' ').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
            }
        }

        return text.ToString();
    }

    // The complete build whose stamp is the given one, if any.
    private static string? StampedBuild(string folder, string stamp)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        foreach (string dir in Directory.EnumerateDirectories(folder, BuildPrefix + "*"))
        {
            string file = Path.Combine(dir, StampFileName);
            try
            {
                if (File.Exists(file) && string.Equals(File.ReadAllText(file), stamp, StringComparison.Ordinal) && IsCompleteBuild(dir))
                {
                    return dir;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable stamp only means the fingerprint is worked out again.
            }
        }

        return null;
    }

    // Written beside the build by write-then-rename; a failure costs only the next start's fingerprint.
    private static void WriteStamp(string build, string stamp, ILogger log)
    {
        string file = Path.Combine(build, StampFileName);
        string temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllText(temporary, stamp);
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogDebug(ex, "The stamp of the built-in content in {Folder} could not be written", build);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                log.LogDebug(cleanup, "The stamp's temporary file {File} could not be removed", temporary);
            }
        }
    }

    // Every file of a build on the disk before the build is renamed into place: a power cut after the
    // rename must not leave a build whose files are empty or cut short.
    private static void FlushToDisk(string folder)
    {
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            stream.Flush(flushToDisk: true);
        }
    }

    private static bool IsCompleteBuild(string build) =>
        Directory.Exists(Path.Combine(build, ContentBuild.BuiltinFolderName)) && IsCdnFolder(Path.Combine(build, ContentBuild.CdnFolderName));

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

    private static string CheckContentFolder(string given)
    {
        string root = Path.GetFullPath(given);
        if (File.Exists(root))
        {
            throw new AppException($"--content: {MessageText.Quote(root)} is a file, not a folder");
        }

        if (!Directory.Exists(root))
        {
            throw new AppException($"--content: the folder {MessageText.Quote(root)} does not exist");
        }

        var content = new BuiltinContent(root);
        string settings = Path.Combine(content.resources.folder, Config.FILE_NAME + BuiltinResources.Extension);
        foreach (var required in new[] { settings, content.manifestPath })
        {
            if (!File.Exists(required))
            {
                throw new AppException($"--content: {MessageText.Quote(root)} is not a built-in content folder: it has no {Path.GetRelativePath(root, required)}");
            }
        }

        return root;
    }

    private static string CdnVersionFile(string folder) => Path.Combine(folder, BuiltinContent.PlatformFolder, ContentBuild.VersionFileName);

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
        BesideBuiltin(builtinRoot, ContentBuild.RemoteConfigFileName) is { } file && File.Exists(file) ? new Uri(file).AbsoluteUri : null;

    // What the content builder wrote next to the built-in folder under that name; none for a root folder.
    private static string? BesideBuiltin(string builtinRoot, string name) =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(builtinRoot)) is { } parent ? Path.Combine(parent, name) : null;

    /// <summary>The CDN folder the content builder wrote beside the built-in folder, as a file: address; none when there is none.</summary>
    private static string? BuiltCdn(string builtinRoot, ILogger log)
    {
        if (BesideBuiltin(builtinRoot, ContentBuild.CdnFolderName) is not { } folder)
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

    private static void RemoveOldBuilds(string folder, string current, ILogger log)
    {
        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            string name = Path.GetFileName(dir);
            bool oldBuild = (name.StartsWith(BuildPrefix, StringComparison.Ordinal) || name.StartsWith(OldBuildPrefix, StringComparison.Ordinal))
                && !string.Equals(dir, current, StringComparison.Ordinal);
            bool abandoned = name.StartsWith(TemporaryPrefix, StringComparison.Ordinal) && Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddHours(-1);
            if (!oldBuild && !abandoned)
            {
                continue;
            }

            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.LogDebug(ex, "An older build of the built-in content ({Folder}) could not be removed", dir);
            }
        }
    }

    /// <summary>The engine's decoders, with settings documents of the content settings read with another CDN base address.</summary>
    private static AssetDecoderRegistry DecodersWithCdn(string cdnUrl)
    {
        var shared = AssetDecoderRegistry.shared;
        var registry = new AssetDecoderRegistry(includeEngineDecoders: false);
        foreach (var type in new[] { AssetTypes.Text, AssetTypes.Audio, AssetTypes.Texture, AssetTypes.Sprite, AssetTypes.Atlas, AssetTypes.Manifest, AssetTypes.Template })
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
