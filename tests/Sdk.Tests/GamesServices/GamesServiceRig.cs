using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Sdk.Tests.GamesServices;

/// <summary>A headless world with a scripted pointer and a games service over a store; callbacks are waited for with a generous wall-clock limit.</summary>
internal sealed class GamesServiceRig : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly ILoggerFactory _loggerFactory;

    public GamesServiceRig(ISavedGameStore? store = null, GamesServiceSettings? settings = null, bool activate = true)
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        this.log = log;
        pointer = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        world = new World(new WorldOptions { loggerFactory = _loggerFactory, input = pointer });
        host = new HeadlessHost(world, new FixedClock(1f / 60f));
        this.store = store ?? new MemorySavedGameStore();
        client = new GamesServiceClient(settings, this.store, world, _loggerFactory.CreateLogger("GamesService"));
        if (activate)
        {
            client.Initialize(new GamesClientConfiguration { enableSavedGames = true });
            client.Activate();
        }
    }

    public World world { get; }

    public HeadlessHost host { get; }

    public ScriptedPointer pointer { get; }

    public ISavedGameStore store { get; }

    public GamesServiceClient client { get; }

    public MemoryLoggerProvider log { get; }

    public GamesServiceSettings settings => client.settings;

    /// <summary>Starts an operation on the main thread and steps frames until its callback has run; the callback's arguments.</summary>
    public T Await<T>(Action<Action<T>> start)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Invoke(() => start(value => done.TrySetResult(value)));
        Assert.True(host.StepUntil(() => done.Task.IsCompleted, Limit), "The games service did not call back in time.");
        return done.Task.Result;
    }

    public SignInStatus SignIn(SignInInteractivity interactivity) => Await<SignInStatus>(back => client.Authenticate(interactivity, back));

    public (SavedGameRequestStatus status, SavedGameMetadata? metadata) Open(string name = "PlayerModel", SavedGameConflictPolicy policy = SavedGameConflictPolicy.UseMostRecentlySaved) =>
        Await<(SavedGameRequestStatus, SavedGameMetadata?)>(back => client.OpenWithAutomaticConflictResolution(name, SavedGameDataSource.ReadCacheOrNetwork, policy, (s, m) => back((s, m))));

    public (SavedGameRequestStatus status, byte[]? data) Read(SavedGameMetadata metadata) =>
        Await<(SavedGameRequestStatus, byte[]?)>(back => client.ReadBinaryData(metadata, (s, d) => back((s, d))));

    public (SavedGameRequestStatus status, SavedGameMetadata? metadata) Commit(SavedGameMetadata metadata, byte[] data, TimeSpan? played = null, string? description = null) =>
        Await<(SavedGameRequestStatus, SavedGameMetadata?)>(back => client.CommitUpdate(metadata, new SavedGameMetadataUpdate { playedTime = played, description = description }, data, (s, m) => back((s, m))));

    /// <summary>Opens and returns the opened handle, failing the test on another status.</summary>
    public SavedGameMetadata OpenOk(string name = "PlayerModel", SavedGameConflictPolicy policy = SavedGameConflictPolicy.UseMostRecentlySaved)
    {
        var (status, metadata) = Open(name, policy);
        Assert.Equal(SavedGameRequestStatus.Success, status);
        return metadata!;
    }

    /// <summary>Presses and releases on the centre of a widget, one frame each.</summary>
    public void Click(Component widget)
    {
        var at = world.Invoke(() => ((RectTransform)widget.transform).GetWorldBounds().center);
        pointer.Press(at.X, at.Y);
        host.Step();
        pointer.Release();
        host.Step();
    }

    public void Dispose()
    {
        client.Dispose();
        world.Dispose();
        _loggerFactory.Dispose();
    }
}
