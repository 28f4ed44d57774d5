using System.Text;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Game.Tests.Core;

/// <summary>
/// One launch of the game's model start-up over a data folder: durable preferences, the games service
/// over the folder's saved games (or none), a fixed wall clock and a fixed frame clock, and an application
/// context without the rest of the start-up. A new rig over the same folder is the next launch.
/// </summary>
internal sealed class CloudGameRig : IDisposable
{
    public const string Account = "Ann";

    /// <summary>Generous: every wait is for another thread's file work, or for a time-out of frame time.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly ILoggerFactory _loggerFactory;
    private bool _disposed;

    /// <param name="frameTime">Seconds per frame: short by default, so that no time-out of frame time is reached while another thread works.</param>
    public CloudGameRig(string dataFolder, GamesServiceSettings? settings = null, bool withGamesService = true, float frameTime = 0.001f, DateTime? now = null)
    {
        this.dataFolder = dataFolder;
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        this.log = log;
        preferences = SqlitePreferenceStore.InDirectory(dataFolder);
        world = new World(new WorldOptions { loggerFactory = _loggerFactory, preferences = preferences });
        host = new HeadlessHost(world, new FixedClock(frameTime));
        this.now = now ?? new DateTime(2027, 1, 1, 10, 0, 0, DateTimeKind.Local);
        LocalClock.Use(world, () => this.now);
        store = FolderSavedGameStore.InDataFolder(dataFolder);
        if (withGamesService)
        {
            var service = new GamesServiceClient(settings ?? new GamesServiceSettings { accountName = Account }, store, world, _loggerFactory.CreateLogger("GamesService"));
            world.services.Set(service, owned: true);
            client = service;
        }

        context = GameContext.ForTests(world, null, [], null);
        world.Invoke(context.SetUpDeviceModel);
    }

    public string dataFolder { get; }

    public MemoryLoggerProvider log { get; }

    public SqlitePreferenceStore preferences { get; }

    public World world { get; }

    public HeadlessHost host { get; }

    public FolderSavedGameStore store { get; }

    public GamesServiceClient? client { get; }

    public GamesServiceSettings settings => client!.settings;

    public GameContext context { get; }

    public DateTime now { get; set; }

    public IAuthService auth => context.authService!;

    public PlayerModel player => world.Invoke(() => PlayerModel.instance!);

    public int diamonds => world.Invoke(() => PlayerModel.instance!.diamondNumber.Value);

    /// <summary>The player model's text on the device.</summary>
    public string deviceCopy => world.Invoke(() => world.preferences.GetString(nameof(PlayerModel), string.Empty));

    /// <summary>Writes the device's player model before the launch, as an earlier launch left it.</summary>
    public static void SeedDevice(string dataFolder, int diamonds)
    {
        using var store = SqlitePreferenceStore.InDirectory(dataFolder);
        store.SetString(nameof(PlayerModel), Diamonds(diamonds));
    }

    /// <summary>Writes the cloud's saved game before the launch (and signs the account in or out), as another device left it.</summary>
    public static void SeedCloud(string dataFolder, string? text, bool signedIn, TimeSpan played = default)
    {
        var store = FolderSavedGameStore.InDataFolder(dataFolder);
        store.SetSignedIn(Account, signedIn);
        if (text is not null)
        {
            store.Write(Account, new StoredSavedGame(GooglePlayPersistanceProvider.SavedGameName, "seeded", played, DateTimeOffset.UtcNow, 1, Encoding.UTF8.GetBytes(text)));
        }
    }

    public static string Diamonds(int diamonds) => $$$"""{"_diamondNumber":{"value":{{{diamonds}}}}}""";

    /// <summary>The cloud's saved game of that name as stored now; none when it was never committed.</summary>
    public StoredSavedGame? Cloud(string name = GooglePlayPersistanceProvider.SavedGameName) => store.Read(Account, name);

    public string? cloudText => Cloud() is { } game ? Encoding.UTF8.GetString(game.data) : null;

    /// <summary>The diamonds of the cloud copy; none when there is none.</summary>
    public int? cloudDiamonds => cloudText is { Length: > 0 } text ? DiamondsOf(text) : null;

    /// <summary>The diamonds of a player model's text.</summary>
    public static int? DiamondsOf(string text) => text.Length == 0 ? null : JObject.Parse(text)["_diamondNumber"]?["value"]?.Value<int>();

    /// <summary>The model start-up: the sign-in service is made and its start-up awaited.</summary>
    public CloudGameRig StartModels()
    {
        Run(context.LoadPlayerModelAsync);
        return this;
    }

    /// <summary>Runs a flow on the main thread to its end, stepping frames.</summary>
    public void Run(Func<Task> flow) => host.Run(
        async () =>
        {
            await flow();
            return true;
        },
        Limit);

    /// <summary>Starts a flow on the main thread and steps frames until it has ended; the ended task.</summary>
    public Task RunToEnd(Func<Task> flow)
    {
        var task = world.Invoke(flow);
        StepUntil(() => task.IsCompleted, "the flow ends");
        return task;
    }

    public void StepUntil(Func<bool> condition, string what)
    {
        if (!host.StepUntil(() => world.Invoke(condition), Limit))
        {
            throw new TimeoutException($"{what}: not within {Limit.TotalSeconds} s");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        world.Dispose();
        preferences.Dispose();
        _loggerFactory.Dispose();
    }
}
