using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zarvell.Sdk.GamesServices;

/// <summary>One saved game as stored: what its metadata shows, a revision that grows with every commit, and its data.</summary>
public sealed record StoredSavedGame(string name, string description, TimeSpan playedTime, DateTimeOffset lastModified, long revision, byte[] data);

/// <summary>
/// Where the games service keeps, per account, whether it is signed in and its saved games. Called on
/// the service's thread only, one call at a time.
/// </summary>
public interface ISavedGameStore
{
    bool IsSignedIn(string account);

    void SetSignedIn(string account, bool signedIn);

    /// <summary>The saved game of that name; none when it was never committed.</summary>
    /// <exception cref="InvalidDataException">The stored saved game is damaged; the store has kept it aside, so the next read finds none.</exception>
    StoredSavedGame? Read(string account, string name);

    void Write(string account, StoredSavedGame game);
}

/// <summary>Saved-game names the service takes: letters, digits, '.', '_' and '-', 1 to 100 of them, not starting with '.'.</summary>
public static class SavedGameNames
{
    public const int MaxLength = 100;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.')
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>A store in memory, for tests and for a games service that keeps nothing across runs.</summary>
public sealed class MemorySavedGameStore : ISavedGameStore
{
    private readonly ConcurrentDictionary<string, bool> _signedIn = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string account, string name), StoredSavedGame> _games = new();

    public bool IsSignedIn(string account) => _signedIn.TryGetValue(account, out bool on) && on;

    public void SetSignedIn(string account, bool signedIn) => _signedIn[account] = signedIn;

    public StoredSavedGame? Read(string account, string name) => _games.TryGetValue((account, name), out var game) ? game : null;

    public void Write(string account, StoredSavedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _games[(account, game.name)] = game;
    }
}

/// <summary>
/// A store in a folder (the data folder's "games-services"): a folder per account, named by a hash of the
/// account's name so that no name can reach outside it, holding "account.json" (the signed-in state) and
/// one file per saved game ("saved/NAME.savedgame": the metadata, the data in base 64 and its SHA-256).
/// Every file is written whole through a temporary file and a rename. A saved game that cannot be read
/// back exactly (not JSON, a field missing, a checksum that does not match) is moved aside beside itself
/// ("….corrupt") and logged, never overwritten.
/// </summary>
public sealed class FolderSavedGameStore : ISavedGameStore
{
    /// <summary>The folder of the store inside a data folder.</summary>
    public const string FolderName = "games-services";

    /// <summary>The largest saved-game file the store reads.</summary>
    public const long MaxFileLength = 16L << 20;

    private const string Extension = ".savedgame";
    private readonly ILogger _log;

    public FolderSavedGameStore(string root, ILogger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        this.root = Path.GetFullPath(root);
        _log = log ?? NullLogger.Instance;
    }

    /// <summary>The store of a data folder: its "games-services" folder.</summary>
    public static FolderSavedGameStore InDataFolder(string dataFolder, ILogger? log = null) => new(Path.Combine(dataFolder, FolderName), log);

    public string root { get; }

    public bool IsSignedIn(string account)
    {
        string path = AccountFile(account);
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            var json = JObject.Parse(File.ReadAllText(path, Encoding.UTF8));
            return json.Value<bool?>("signedIn") == true && json.Value<string>("account") == account;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException)
        {
            string backup = AtomicFile.MoveAside(path);
            _log.LogWarning(ex, "The games service's account state could not be read; it was kept as {Backup} and the account counts as signed out", Path.GetFileName(backup));
            return false;
        }
    }

    public void SetSignedIn(string account, bool signedIn)
    {
        var json = new JObject { ["account"] = account, ["signedIn"] = signedIn };
        AtomicFile.WriteAllBytes(AccountFile(account), Encoding.UTF8.GetBytes(json.ToString(Formatting.None)));
    }

    public StoredSavedGame? Read(string account, string name)
    {
        string path = GameFile(account, name);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileLength)
            {
                throw new InvalidDataException($"the file holds {info.Length} bytes, more than {MaxFileLength}");
            }

            return Parse(File.ReadAllText(path, Encoding.UTF8), name);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            string backup = AtomicFile.MoveAside(path);
            _log.LogError(ex, "The saved game {Name} is damaged; it was kept as {Backup} and the next open starts a new one", name, Path.GetFileName(backup));
            throw new InvalidDataException($"The saved game '{name}' is damaged; it was kept as '{Path.GetFileName(backup)}'.", ex);
        }
    }

    public void Write(string account, StoredSavedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var json = new JObject
        {
            ["name"] = game.name,
            ["description"] = game.description,
            ["playedTimeTicks"] = game.playedTime.Ticks,
            ["lastModified"] = game.lastModified.ToString("O", CultureInfo.InvariantCulture),
            ["revision"] = game.revision,
            ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(game.data)),
            ["data"] = Convert.ToBase64String(game.data),
        };
        AtomicFile.WriteAllBytes(GameFile(account, game.name), Encoding.UTF8.GetBytes(json.ToString(Formatting.None)));
    }

    private static StoredSavedGame Parse(string text, string name)
    {
        var json = JObject.Parse(text);
        string stored = Required<string>(json, "name");
        if (!string.Equals(stored, name, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the file names the saved game '{stored}'");
        }

        byte[] data = Convert.FromBase64String(Required<string>(json, "data"));
        string sha = Required<string>(json, "sha256");
        if (!string.Equals(sha, Convert.ToHexStringLower(SHA256.HashData(data)), StringComparison.Ordinal))
        {
            throw new InvalidDataException("its data does not match its checksum");
        }

        long ticks = Required<long>(json, "playedTimeTicks");
        if (ticks < 0)
        {
            throw new InvalidDataException("its played time is negative");
        }

        var modified = DateTimeOffset.Parse(Required<string>(json, "lastModified"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        return new StoredSavedGame(name, Required<string>(json, "description"), TimeSpan.FromTicks(ticks), modified, Required<long>(json, "revision"), data);
    }

    private static T Required<T>(JObject json, string key) =>
        json.TryGetValue(key, StringComparison.Ordinal, out var token) && token.Type != JTokenType.Null
            ? token.Value<T>() ?? throw new InvalidDataException($"its field '{key}' is empty")
            : throw new InvalidDataException($"it has no field '{key}'");

    private string AccountFolder(string account) =>
        Path.Combine(root, "account-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(account)).AsSpan(0, 12)));

    private string AccountFile(string account) => Path.Combine(AccountFolder(account), "account.json");

    private string GameFile(string account, string name)
    {
        if (!SavedGameNames.IsValid(name))
        {
            throw new ArgumentException($"'{name}' is not a saved-game name.", nameof(name));
        }

        return Path.Combine(AccountFolder(account), "saved", name + Extension);
    }
}
