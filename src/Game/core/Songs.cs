using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Extension;
using Zarvell.Screens;

namespace Zarvell.Core;

/// <summary>What the screens ask of the song catalogue.</summary>
public abstract class SongsBase : SettingsAsset
{
    /// <summary>The visible song ids of the player's country, in the country's order (a new list at each read).</summary>
    public abstract IReadOnlyList<string> songIds { get; }

    /// <summary>The tab tags (evaluated anew at each enumeration).</summary>
    public abstract IEnumerable<string> songTypes { get; }

    /// <summary>The ids that would become visible now (evaluated anew at each enumeration).</summary>
    public abstract IEnumerable<string> newSongs { get; }

    /// <summary>The record of a song; none when the song table lacks the id.</summary>
    public abstract SongInfo? GetSong(string songId);

    public abstract IReadOnlyList<string> GetSongListBySearch(string key);

    public abstract IReadOnlyList<string> GetSongListByType(string tag);

    /// <summary>The song's cover, shared by every caller; none when it cannot be had.</summary>
    public abstract Task<Sprite?> LoadCoverAsync(string songId);

    /// <summary>Whether the id is in the player's country list (not merely in the song table).</summary>
    public abstract bool Contains(string songId);
}

/// <summary>
/// The song catalogue. <see cref="InitAsync(IProgress{float}?)"/> reads the song, country and tag tables
/// from the catalogue bundle (named by the remote value <see cref="RemoteConfig.DataSheetVersion"/>) and
/// fixes the player's country: the stored preference "country_code", or on the first launch the IP
/// lookup's answer when the tables hold it, else "default". A stored code that the current tables lack
/// is not used for this run ("default" is) and is left stored, so a content version that brings the
/// country back brings the player's list back. A song becomes visible once it has been displayed to the
/// player, or once the device's launch count, today's three-star count and the hours since the first
/// launch all exceed the song's gates.
/// </summary>
public sealed class Songs : SongsBase
{
    /// <summary>The stored preference that holds the player's country code.</summary>
    /// <summary>The content bundle holding the catalogue asset (named like its type) and the assets it refers to.</summary>
    public const string CatalogueBundle = "catalogue";

    public const string COUNTRY_CODE = "country_code";

    /// <summary>The entry both keyed tables hold, used when no usable country is known.</summary>
    public const string DefaultCountry = "default";

    private const string CountryTableSuffix = "_Android";

    private string _songsJsonName = string.Empty;
    private string _countrySoundsJsonName = string.Empty;
    private string _songTagsJsonName = string.Empty;
    private AbstractIpGeolocation? _ipGeolocation;
    private string _allSongsKey = string.Empty;
    private string _favoritesKey = string.Empty;
    private string _cdCoverAbNameFormat = string.Empty;
    private XorEncryptor? _encryptor;
    private Prompt? _prompt;
    private string _networkErrKey = string.Empty;

    [RuntimeOnly]
    private IReadOnlyDictionary<string, SongInfo> _songsInfo = new Dictionary<string, SongInfo>(StringComparer.Ordinal);

    [RuntimeOnly]
    private IReadOnlyList<string> _songTags = [];

    [RuntimeOnly]
    private Dictionary<string, Task<Sprite?>> _loadCoverTaskCache = new(StringComparer.Ordinal);

    [RuntimeOnly]
    private HashSet<string> _songsSet = new(StringComparer.Ordinal);

    [RuntimeOnly]
    private CountryList? _countryList;

    [RuntimeOnly]
    private string _countryCode = string.Empty;

    [RuntimeOnly]
    private IAssetBundleLoader? _loader;

    [RuntimeOnly]
    private INetworkReachability? _reachability;

    [RuntimeOnly]
    private BuiltinBundles? _builtinBundles;

    [RuntimeOnly]
    private bool _builtinBundlesRead;

    /// <summary>The catalogue as the content builder writes it: the editor values.</summary>
    /// <param name="songsJsonName">Name of the song-table asset.</param>
    /// <param name="countrySoundsJsonName">Stem of the country-table asset's name ("_Android" follows).</param>
    /// <param name="songTagsJsonName">Name of the tag-table asset.</param>
    /// <param name="ipGeolocation">The country lookup of the first launch.</param>
    /// <param name="allSongsKey">Tag of the all-songs tab.</param>
    /// <param name="favoritesKey">Tag of the favourites tab.</param>
    /// <param name="cdCoverAbNameFormat">Format of a cover bundle's name, {0} = song id.</param>
    /// <param name="encryptor">The cipher of the song and country tables.</param>
    /// <param name="prompt">Where the network-error toast is shown.</param>
    /// <param name="networkErrKey">Localisation key of the network-error toast.</param>
    public Songs(
        string songsJsonName,
        string countrySoundsJsonName,
        string songTagsJsonName,
        AbstractIpGeolocation? ipGeolocation,
        string allSongsKey,
        string favoritesKey,
        string cdCoverAbNameFormat,
        XorEncryptor? encryptor,
        Prompt? prompt,
        string networkErrKey)
    {
        _songsJsonName = songsJsonName ?? throw new ArgumentNullException(nameof(songsJsonName));
        _countrySoundsJsonName = countrySoundsJsonName ?? throw new ArgumentNullException(nameof(countrySoundsJsonName));
        _songTagsJsonName = songTagsJsonName ?? throw new ArgumentNullException(nameof(songTagsJsonName));
        _ipGeolocation = ipGeolocation;
        _allSongsKey = allSongsKey ?? throw new ArgumentNullException(nameof(allSongsKey));
        _favoritesKey = favoritesKey ?? throw new ArgumentNullException(nameof(favoritesKey));
        _cdCoverAbNameFormat = cdCoverAbNameFormat ?? throw new ArgumentNullException(nameof(cdCoverAbNameFormat));
        _encryptor = encryptor;
        _prompt = prompt;
        _networkErrKey = networkErrKey ?? throw new ArgumentNullException(nameof(networkErrKey));
    }

    private Songs()
    {
    }

    public string songsJsonName => _songsJsonName;

    public string countrySoundsJsonName => _countrySoundsJsonName;

    public string songTagsJsonName => _songTagsJsonName;

    public AbstractIpGeolocation? ipGeolocation => _ipGeolocation;

    public XorEncryptor? encryptor => _encryptor;

    public Prompt? prompt => _prompt;

    public string networkErrKey => _networkErrKey;

    /// <summary>Tag of the all-songs tab.</summary>
    public string allSongsTag => _allSongsKey;

    /// <summary>Tag of the favourites tab.</summary>
    public string favoritesTag => _favoritesKey;

    /// <summary>Format of a cover bundle's name, {0} = song id.</summary>
    public string cdCoverAbNameFormat => _cdCoverAbNameFormat;

    /// <summary>Whether the network is worth asking; the content loader's services' when none is set.</summary>
    public INetworkReachability? reachability
    {
        get => _reachability;
        set => _reachability = value;
    }

    /// <summary>The country whose list and tabs this run uses; empty before <see cref="InitAsync(IProgress{float}?)"/>.</summary>
    internal string countryCode => _countryCode;

    public override IReadOnlyList<string> songIds
    {
        get
        {
            var list = CheckReady();
            var player = PlayerModel.instance;
            var device = Device();
            var now = DateTime.Now;
            var ids = new List<string>(list.songs.Count);
            foreach (var id in list.songs)
            {
                if (IsVisible(id, player, device, now))
                {
                    ids.Add(id);
                }
            }

            return ids;
        }
    }

    public override IEnumerable<string> newSongs
    {
        get
        {
            CheckReady();
            return NewSongs();
        }
    }

    public override IEnumerable<string> songTypes
    {
        get
        {
            CheckReady();
            return SongTypes();
        }
    }

    /// <summary>Reads the tables and fixes the country, through the content loader of the process.</summary>
    /// <exception cref="InvalidDataException">A table is missing or unreadable, or the tables lack the "default" country.</exception>
    public Task InitAsync(IProgress<float>? progress = null) => InitAsync(AssetBundleLoader.instance, progress);

    /// <summary><see cref="InitAsync(IProgress{float}?)"/> through a given loader, which the covers and the loadability check use from then on.</summary>
    public async Task InitAsync(IAssetBundleLoader loader, IProgress<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var log = EngineLog.For("Songs");
        var handler = ((loader as BaseAssetBundleLoader)?.progressDispatcher ?? ProgressDispatcher.instance).Create(progress);
        try
        {
            var bundlePart = handler.CreateProgress();
            IProgress<float>? countryPart = handler.CreateProgress();
            var assetsPart = handler.CreateProgress();

            // The bundle-name reading checks the manifest, so make sure the loader has chosen one.
            var manifest = await loader.GetManifestAsync();
            string bundleName = RemoteConfig.DataSheetVersion.AsAssetBundleName(manifest);
            var bundle = await loader.LoadAsync(bundleName, bundlePart);
            Dictionary<string, SongInfo> songs;
            Dictionary<string, CountryList> countries;
            Dictionary<string, List<string>> tags;
            try
            {
                var texts = await bundle.LoadAllAssetsAsync<TextAsset>(assetsPart);
                var byName = new Dictionary<string, TextAsset>(texts.Length, StringComparer.Ordinal);
                foreach (var text in texts)
                {
                    byName.TryAdd(text.name, text);
                }

                string countryTable = _countrySoundsJsonName + CountryTableSuffix;
                songs = CatalogueTables.ReadSongs(Decipher(Table(byName, _songsJsonName, bundle.name)), $"Song table '{_songsJsonName}'");
                countries = CatalogueTables.ReadCountries(Decipher(Table(byName, countryTable, bundle.name)), $"Country table '{countryTable}'");
                tags = CatalogueTables.ReadTags(Table(byName, _songTagsJsonName, bundle.name).text, $"Tag table '{_songTagsJsonName}'");
            }
            finally
            {
                bundle.Unload(unloadAllLoadedObjects: true);
            }

            if (!countries.ContainsKey(DefaultCountry) || !tags.ContainsKey(DefaultCountry))
            {
                throw new InvalidDataException($"The catalogue of bundle '{bundle.name}' has no \"{DefaultCountry}\" entry in its country and tag tables.");
            }

            var preferences = World.Current.preferences;
            string code = preferences.GetString(COUNTRY_CODE, string.Empty);
            if (code.Length == 0)
            {
                countryPart?.Report(0.5f);
                code = await LookUpCountryAsync(countries, tags, log);
                preferences.SetString(COUNTRY_CODE, code);
            }
            else if (!countries.ContainsKey(code) || !tags.ContainsKey(code))
            {
                log.LogWarning("The stored country \"{Code}\" is not in this catalogue; the \"{Default}\" songs are used for now and the stored country is kept.", code, DefaultCountry);
                code = DefaultCountry;
            }

            var country = countries[code];
            var known = new List<string>(country.songs.Count);
            List<string>? unknown = null;
            foreach (var id in country.songs)
            {
                if (songs.ContainsKey(id))
                {
                    known.Add(id);
                }
                else
                {
                    (unknown ??= []).Add(id);
                }
            }

            if (unknown is not null)
            {
                log.LogWarning("The song list of \"{Code}\" names songs the song table lacks; they are left out: {Ids}", code, string.Join(", ", unknown));
            }

            _songsInfo = songs;
            _songTags = tags[code];
            _countryList = new CountryList(known, country.dispCount);
            _songsSet = new HashSet<string>(known, StringComparer.Ordinal);
            _countryCode = code;
            _loader = loader;
            _builtinBundles = null;
            _builtinBundlesRead = false;
            countryPart?.Report(1f);
        }
        finally
        {
            handler.Dispose();
        }
    }

    public override SongInfo? GetSong(string songId) =>
        songId is not null && _songsInfo.TryGetValue(songId, out var info) ? info : null;

    public override bool Contains(string songId) => songId is not null && _songsSet.Contains(songId);

    /// <summary>
    /// The ids, in the given order, whose song's name, an artist or a non-empty album contains
    /// <paramref name="key"/> as the player sees it: each is a key of the string table, compared in its
    /// text in the interface language (the key itself without a string table). A substring search in
    /// the current culture with case ignored; an empty key keeps every known id.
    /// </summary>
    public IReadOnlyList<string> Filter(IEnumerable<string> songs, string key)
    {
        ArgumentNullException.ThrowIfNull(songs);
        key ??= string.Empty;
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        var texts = key.Length == 0 ? null : Localization();
        var kept = new List<string>();
        foreach (var id in songs)
        {
            var info = GetSong(id);
            if (info is null)
            {
                continue;
            }

            bool found = Has(compare, Shown(texts, info.name), key) || (info.album.Length > 0 && Has(compare, Shown(texts, info.album), key));
            for (int i = 0; !found && i < info.artists.Count; i++)
            {
                found = Has(compare, Shown(texts, info.artists[i]), key);
            }

            if (found)
            {
                kept.Add(id);
            }
        }

        return kept.ToArray();
    }

    public override IReadOnlyList<string> GetSongListBySearch(string key) => Filter(songIds, key);

    /// <summary>The visible ids whose song's tag is <paramref name="tag"/> (ordinal comparison), in order.</summary>
    public override IReadOnlyList<string> GetSongListByType(string tag)
    {
        var ids = new List<string>();
        foreach (var id in songIds)
        {
            if (string.Equals(_songsInfo[id].tag, tag, StringComparison.Ordinal))
            {
                ids.Add(id);
            }
        }

        return ids;
    }

    /// <summary>
    /// The song's cover, one load shared by every caller: the sprite named by the song id from the
    /// bundle <see cref="cdCoverAbNameFormat"/> names, tried up to <c>AlbumAtlasRetryTimes</c> times,
    /// each attempt cut after <c>AlbumAtlasTimeoutSec</c> and followed on failure by a pause of
    /// <c>AlbumAtlasRetryIntervalSec</c> (scaled frame time). None when every attempt failed or the
    /// bundle has no such sprite; the answer is kept for the life of the catalogue.
    /// </summary>
    public override Task<Sprite?> LoadCoverAsync(string songId)
    {
        ArgumentException.ThrowIfNullOrEmpty(songId);
        if (!_loadCoverTaskCache.TryGetValue(songId, out var task))
        {
            task = LoadCoverOnceAsync(songId);
            _loadCoverTaskCache[songId] = task;
        }

        return task;
    }

    /// <summary>Waits for the shared cover load; cancelling ends this wait only, the load goes on for the others.</summary>
    /// <exception cref="OperationCanceledException">The token was cancelled first.</exception>
    public async Task<Sprite?> LoadCoverAsync(string songId, CancellationToken cancellationToken)
    {
        var shared = LoadCoverAsync(songId);
        if (!shared.IsCompleted)
        {
            await Frames.WaitUntil(() => shared.IsCompleted, cancellationToken);
        }

        return await shared;
    }

    /// <summary>
    /// Whether the song can be loaded now: its audio bundle is in the download cache, or is read from
    /// the built-in folder, or the network is reachable. Otherwise the network-error toast is shown for
    /// one second and the answer is false.
    /// </summary>
    public bool IsLoadableAndAlert(string songId)
    {
        ArgumentException.ThrowIfNullOrEmpty(songId);
        var loader = _loader ?? AssetBundleLoader.instance;
        var reach = _reachability ?? BundleLoaderServices.current?.reachability;
        if (loader.IsCachedSong(songId) || reach is null || reach.isReachable || IsBuiltinSong(loader, songId))
        {
            return true;
        }

        string text = Localization() is { } localization ? localization[_networkErrKey] : _networkErrKey;
        if (_prompt is null)
        {
            EngineLog.For("Songs").LogWarning("No network to load song {SongId}, and no prompt to say so: {Message}", songId, text);
        }
        else
        {
            _prompt.ShowMsg(text, 1f);
        }

        return false;
    }

    private static string Shown(UI.Localization? texts, string key) => texts is null ? key : texts[key];

    private static bool Has(CompareInfo compare, string source, string key) =>
        compare.IndexOf(source, key, CompareOptions.IgnoreCase) >= 0;

    private static TextAsset Table(Dictionary<string, TextAsset> byName, string name, string bundleName) =>
        byName.TryGetValue(name, out var text)
            ? text
            : throw new InvalidDataException($"Bundle '{bundleName}' has no catalogue table '{name}'.");

    private static LocalModel Device() =>
        LocalModel.instance ?? throw new InvalidOperationException("The device model is not loaded; the catalogue's display gates need it.");

    private static UI.Localization? Localization()
    {
        try
        {
            return UI.Localization.instance;
        }
        catch (Exception ex) when (ex is IOException or ContentFormatException or InvalidOperationException)
        {
            EngineLog.For("Songs").LogWarning(ex, "The localisation asset cannot be loaded; the key is shown instead");
            return null;
        }
    }

    private static bool PassesGates(SongInfo info, LocalModel device, DateTime now) =>
        device.startCnt > info.delaySession
        && device.threeStarSongsNum > info.delayFinish
        && (now - device.firstEnterGameTime).TotalHours > info.delayHour;

    private bool IsVisible(string id, PlayerModel? player, LocalModel device, DateTime now) =>
        (player is not null && player.IsDisplay(id)) || PassesGates(_songsInfo[id], device, now);

    private CountryList CheckReady() =>
        _countryList ?? throw new InvalidOperationException("The song catalogue is used before InitAsync has finished.");

    private IEnumerable<string> NewSongs()
    {
        var player = PlayerModel.instance;
        var device = Device();
        var now = DateTime.Now;
        foreach (var id in _countryList!.songs)
        {
            if ((player is null || !player.IsDisplay(id)) && PassesGates(_songsInfo[id], device, now))
            {
                yield return id;
            }
        }
    }

    private IEnumerable<string> SongTypes()
    {
        yield return _allSongsKey;
        yield return _favoritesKey;
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in songIds)
        {
            used.Add(_songsInfo[id].tag);
        }

        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tag in _songTags)
        {
            if (used.Contains(tag) && given.Add(tag))
            {
                yield return tag;
            }
        }
    }

    private string Decipher(TextAsset table) =>
        _encryptor is null
            ? throw new InvalidOperationException("The catalogue has no cipher for its song and country tables.")
            : _encryptor.Decrypt(table);

    /// <summary>The first launch's country: the lookup's code when it succeeded and both tables hold it, else "default".</summary>
    private async Task<string> LookUpCountryAsync(Dictionary<string, CountryList> countries, Dictionary<string, List<string>> tags, ILogger log)
    {
        if (_ipGeolocation is null)
        {
            log.LogWarning("The catalogue has no country lookup; the country is \"{Default}\".", DefaultCountry);
            return DefaultCountry;
        }

        if (!_ipGeolocation.hasService)
        {
            log.LogDebug("No country lookup service is set; the country is \"{Default}\".", DefaultCountry);
            return DefaultCountry;
        }

        AbstractIpGeolocation.Response answer;
        try
        {
            answer = await _ipGeolocation.Get(string.Empty);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogWarning(ex, "The country lookup failed; the country is \"{Default}\".", DefaultCountry);
            return DefaultCountry;
        }

        string? code = answer.CountryCode;
        if (answer.Result == AbstractIpGeolocation.Response.Status.success && code is { Length: > 0 } && countries.ContainsKey(code) && tags.ContainsKey(code))
        {
            return code;
        }

        log.LogInformation("The country lookup gave no country of this catalogue ({Status}, \"{Code}\"); the country is \"{Default}\".", answer.Result, code, DefaultCountry);
        return DefaultCountry;
    }

    private async Task<Sprite?> LoadCoverOnceAsync(string songId)
    {
        var loader = _loader ?? AssetBundleLoader.instance;
        var log = EngineLog.For("Songs");
        long times = RemoteConfig.AlbumAtlasRetryTimes.remoteValue.longValue;
        float timeout = RemoteConfig.AlbumAtlasTimeoutSec.remoteValue.longValue;
        float interval = RemoteConfig.AlbumAtlasRetryIntervalSec.remoteValue.longValue;
        for (long r = 0; r < times; r++)
        {
            using (var timer = Frames.Timeout(timeout))
            {
                try
                {
                    string bundleName = string.Format(CultureInfo.InvariantCulture, _cdCoverAbNameFormat, songId).ToLowerInvariant();
                    var (bundle, cover) = await loader.LoadAssetAsync<Sprite>(bundleName, songId, null, timer.Token);
                    if (cover is null)
                    {
                        // Nothing in it will be used; a retry would not find the sprite either.
                        bundle.Unload(unloadAllLoadedObjects: true);
                        log.LogWarning("Cover bundle '{Bundle}' has no sprite '{SongId}'.", bundleName, songId);
                    }

                    return cover;
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.LogWarning("Cover of {SongId}, attempt {Attempt} of {Times}, failed: {Reason}", songId, r + 1, times, ex is OperationCanceledException ? "timed out" : ex.Message);
                }
            }

            await Frames.Delay(interval);
        }

        return null;
    }

    private bool IsBuiltinSong(IAssetBundleLoader loader, string songId)
    {
        if (!_builtinBundlesRead)
        {
            _builtinBundlesRead = true;
            if (loader is RealAssetBundleLoader real)
            {
                try
                {
                    _builtinBundles = BuiltinBundles.Read(real);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentFormatException)
                {
                    EngineLog.For("Songs").LogWarning(ex, "The built-in manifest cannot be read; no song counts as built in");
                }
            }
        }

        if (_builtinBundles is null)
        {
            return false;
        }

        var manifest = loader.GetManifestAsync();
        return _builtinBundles.IsBuiltin(songId.ToLowerInvariant(), manifest.IsCompletedSuccessfully ? manifest.Result : null);
    }
}
