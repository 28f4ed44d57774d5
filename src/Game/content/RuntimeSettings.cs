using System.Runtime.Serialization;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>Where a bundle of the bundle table is read from.</summary>
public enum BundleType
{
    /// <summary>Always from the built-in folder, with the built-in manifest's hash and dependencies.</summary>
    Static = 0,

    /// <summary>From the built-in folder while the current manifest's hash equals the built-in one; else from the CDN.</summary>
    Patchable = 1,

    /// <summary>Always from the CDN. A bundle the table does not list is treated as this.</summary>
    Remote = 2,
}

/// <summary>One row of the bundle table: the stable guid content references use, the manifest name and the delivery type.</summary>
[Serializable]
public sealed class Bundle
{
    private string _guid = string.Empty;
    private string _name = string.Empty;
    private BundleType _type;

    public string guid
    {
        get => _guid;
        init => _guid = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The bundle's name in the manifest.</summary>
    public string name
    {
        get => _name;
        init => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public BundleType type
    {
        get => _type;
        init => _type = value;
    }

    public override string ToString() => $"{_name} ({_type}, {_guid})";
}

/// <summary>
/// The content library's run-time settings: the built-in content version, the CDN, the request
/// time-outs, the flags of the manifest choice, the optional request processor and the bundle table.
/// Read from the settings asset; the lookups by guid and by name are rebuilt whenever the record has
/// been read. Bundle names in the table are lower-cased like every requested name, so a lookup matches
/// whatever case the table was written in.
/// </summary>
[Serializable]
public sealed class RuntimeSettings : IDeserializationCallback
{
    private static readonly Dictionary<string, Bundle> _noBundles = new(StringComparer.Ordinal);

    private int _version = 1;
    private string? _cdnUrl;
    private int _timeout = 3;
    private int _loadVersionTimeout = 3;
    private int _loadManifestTimeout = 3;
    private bool _appendHashToAbName;
    private bool _autoUpdateManifest = true;
    private WebRequestProcessor? _webRequestProcessor;
    private Bundle[]? _bundles;

    [NonSerialized]
    private Dictionary<string, Bundle> _guid2BundleDic = _noBundles;

    [NonSerialized]
    private Dictionary<string, Bundle> _name2BundleDic = _noBundles;

    /// <summary>Content version of the built-in manifest and bundles.</summary>
    public int version
    {
        get => _version;
        init => _version = value;
    }

    /// <summary>CDN base address; none or empty means no remote content.</summary>
    public string? cdnUrl
    {
        get => _cdnUrl;
        init => _cdnUrl = value;
    }

    /// <summary>Time-out in seconds of each bundle request (0 or less: none).</summary>
    public int timeout
    {
        get => _timeout;
        init => _timeout = value;
    }

    /// <summary>Time-out in seconds of the remote version request.</summary>
    public int loadVersionTimeout
    {
        get => _loadVersionTimeout;
        init => _loadVersionTimeout = value;
    }

    /// <summary>Time-out in seconds of each manifest request.</summary>
    public int loadManifestTimeout
    {
        get => _loadManifestTimeout;
        init => _loadManifestTimeout = value;
    }

    /// <summary>The CDN address of a bundle ends in "_" and its hash.</summary>
    public bool appendHashToAbName
    {
        get => _appendHashToAbName;
        init => _appendHashToAbName = value;
    }

    /// <summary>False: the built-in manifest is used and the CDN is never asked.</summary>
    public bool autoUpdateManifest
    {
        get => _autoUpdateManifest;
        init => _autoUpdateManifest = value;
    }

    /// <summary>Rewrites every CDN request (signs it, for example); none by default.</summary>
    public WebRequestProcessor? webRequestProcessor
    {
        get => _webRequestProcessor;
        init => _webRequestProcessor = value;
    }

    /// <summary>The bundle table.</summary>
    /// <exception cref="ArgumentException">Two rows share a guid or a name, or a name is not a valid bundle name.</exception>
    public IReadOnlyList<Bundle> bundles
    {
        get => _bundles ?? [];
        init
        {
            _bundles = value is null ? null : [.. value];
            BuildDictionaries();
        }
    }

    /// <summary>The table by guid.</summary>
    public IReadOnlyDictionary<string, Bundle> guid2BundleDic => _guid2BundleDic;

    /// <summary>The table by lower-case bundle name.</summary>
    public IReadOnlyDictionary<string, Bundle> name2BundleDic => _name2BundleDic;

    void IDeserializationCallback.OnDeserialization(object? sender) => BuildDictionaries();

    internal static TimeSpan Seconds(int seconds) => seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;

    private void BuildDictionaries()
    {
        if (_bundles is null || _bundles.Length == 0)
        {
            _guid2BundleDic = _noBundles;
            _name2BundleDic = _noBundles;
            return;
        }

        var byGuid = new Dictionary<string, Bundle>(_bundles.Length, StringComparer.Ordinal);
        var byName = new Dictionary<string, Bundle>(_bundles.Length, StringComparer.Ordinal);
        foreach (var bundle in _bundles)
        {
            if (bundle is null)
            {
                throw new ArgumentException("The bundle table has an empty row.");
            }

            string name = BundleNames.Validate(bundle.name.ToLowerInvariant(), nameof(bundles));
            if (bundle.guid.Length == 0)
            {
                throw new ArgumentException($"Bundle '{name}' of the bundle table has no guid.");
            }

            if (!byGuid.TryAdd(bundle.guid, bundle))
            {
                throw new ArgumentException($"The bundle table lists guid '{bundle.guid}' twice.");
            }

            if (!byName.TryAdd(name, bundle))
            {
                throw new ArgumentException($"The bundle table lists bundle '{name}' twice.");
            }
        }

        _guid2BundleDic = byGuid;
        _name2BundleDic = byName;
    }
}
