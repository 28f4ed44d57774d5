using Zarvell.Engine;
using Zarvell.Sdk.Bridge;

namespace Zarvell.Sdk.Video;

/// <summary>
/// The simulated video-player plug-in of one world: offers the player class in the world's
/// <see cref="PlatformClassRegistry"/>, keeps the players it made, and runs their main-thread share
/// every frame (after the audio clocks have advanced). Disposed with the world, which stops the
/// players' platform threads.
/// </summary>
public sealed class VideoPlatform : IFrameSystem, IDisposable
{
    /// <summary>The class name the plug-in is offered under unless told otherwise.</summary>
    public const string DefaultClassName = "vidrella.YouTubePlayerView";

    private readonly World _world;
    private readonly IVideoSource _source;
    private readonly List<SimulatedVideoPlayer> _players = new();
    private bool _disposed;

    private VideoPlatform(World world, IVideoSource source, VideoPlayerSettings settings)
    {
        _world = world;
        _source = source;
        this.settings = settings;
    }

    /// <summary>The fault switches every player of this world reads.</summary>
    public VideoPlayerSettings settings { get; }

    /// <summary>The players made so far, oldest first.</summary>
    public IReadOnlyList<SimulatedVideoPlayer> players => _players;

    /// <summary>The plug-in of a world; none when it was not installed.</summary>
    public static VideoPlatform? For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.Get<VideoPlatform>();
    }

    /// <summary>
    /// Installs the plug-in in a world: the player class is offered under <paramref name="className"/>
    /// and constructed with the key; its videos come from <paramref name="source"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The world already has the plug-in.</exception>
    public static VideoPlatform Install(World world, IVideoSource source, VideoPlayerSettings? settings = null, string className = DefaultClassName)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (world.services.Get<VideoPlatform>() is not null)
        {
            throw new InvalidOperationException("The video-player plug-in is installed in this world already.");
        }

        var platform = new VideoPlatform(world, source, settings ?? new VideoPlayerSettings());
        world.services.Set(platform, owned: true);
        world.AddSystem(FramePhase.Input, platform);
        var registry = world.services.GetOrAdd(static w => new PlatformClassRegistry(w));
        registry.Register(className, (_, args) => platform.Create(PlatformArgs.Get<string>(className, args, 0)));
        return platform;
    }

    public void RunFrame(World world)
    {
        for (int i = 0; i < _players.Count; i++)
        {
            _players[i].ApplyFrame();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var player in _players)
        {
            player.Dispose();
        }
    }

    private SimulatedVideoPlayer Create(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var player = new SimulatedVideoPlayer(_world, key, settings, _source);
        _players.Add(player);
        return player;
    }
}
