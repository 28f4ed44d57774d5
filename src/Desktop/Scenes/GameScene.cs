using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Screens;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// The game itself: the main scene made from its content template, whose application context runs the
/// start-up behind the start-up loading screen and then opens the home screen. <see cref="OpenSongWhenHomeIsUp"/>
/// is the way from the command line straight to a run of one song, through the game's own screens.
/// </summary>
internal static class GameScene
{
    /// <summary>How long the end of a run waits for the models it saved to reach the disk.</summary>
    public static readonly TimeSpan SaveFlushLimit = TimeSpan.FromSeconds(5);

    /// <summary>The built-in bundle that holds the main scene.</summary>
    public const string BundleName = "main";

    /// <summary>The main scene in <see cref="BundleName"/>.</summary>
    public const string SceneName = "Main";

    /// <summary>
    /// The main scene's content reference: the scene <see cref="SceneName"/> of the bundle that the content
    /// settings' bundle table lists as <see cref="BundleName"/>, loaded as the only scene.
    /// </summary>
    /// <exception cref="AppException">The bundle table does not list the main scene's bundle.</exception>
    public static SceneReference MainScene()
    {
        var loader = AssetBundleLoader.instance as BaseAssetBundleLoader
            ?? throw new AppException("the content loader cannot load by guid, so it cannot load the main scene");
        return loader.runtimeSettings.name2BundleDic.TryGetValue(BundleName, out var bundle)
            ? new SceneReference(bundle.guid, SceneName, LoadSceneMode.Single)
            : throw new AppException($"the content settings list no bundle '{BundleName}' for the main scene");
    }

    /// <summary>
    /// Loads the main scene's bundle (its files are read on worker threads) and decodes the scene's
    /// document, which the bundle keeps, without making the scene: <see cref="LoadAsync"/> later only
    /// makes its objects. Run it on the world's main thread.
    /// </summary>
    public static async Task<IAssetBundle> PreloadAsync()
    {
        var bundle = await AssetBundleLoader.instance.LoadAsync(BundleName);
        try
        {
            await bundle.LoadAssetAsync<SceneAsset>(SceneName);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The scene's load decodes it again and reports what is wrong with it.
        }

        return bundle;
    }

    /// <summary>
    /// Loads the main scene through its content reference, as the only scene, and returns its application
    /// context, which starts the game at once. A bundle from <paramref name="preloading"/> is given back once
    /// the scene holds its own. Run it on the world's main thread.
    /// </summary>
    /// <exception cref="AppException">The content holds no main scene, or the scene has no application context.</exception>
    public static async Task<GameContext> LoadAsync(Task<IAssetBundle>? preloading = null)
    {
        var preloaded = preloading is null ? null : await preloading;
        try
        {
            Scene scene;
            try
            {
                scene = await MainScene().LoadAsync();
            }
            catch (KeyNotFoundException ex)
            {
                throw new AppException($"the built-in content has no main scene ('{SceneName}' in bundle '{BundleName}')", ex);
            }

            return scene.FindRootComponent<GameContext>()
                ?? throw new AppException($"the main scene '{scene.name}' has no application context");
        }
        finally
        {
            preloaded?.Unload(unloadAllLoadedObjects: false);
        }
    }

    /// <summary>
    /// Goes from the start-up to a run of the song through the screens: once the home screen is up (on
    /// top of the stack, no push running, its first windows closed), checks the song against the catalogue and opens the
    /// song-loading screen for it as the home screen's row would. Ends when that screen has entered.
    /// Start it on the world's main thread.
    /// </summary>
    /// <exception cref="AppException">The catalogue has no such song (the message lists the songs it offers), the song cannot be loaded now, or the song-loading screen could not be opened.</exception>
    public static async Task OpenSongWhenHomeIsUp(World world, string songId)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(songId);
        // The first windows (the first-run guide, the daily reward) come first: a song opened under them
        // would be covered before its loading screen has entered.
        await Frames.WaitUntil(static () => HomeScreen() is not null && GameContext.instance?.firstWindowsDone == true);
        var home = HomeScreen()!;
        var songs = GameContext.instance?.songs ?? throw new AppException("the game reached its home screen without a song catalogue");
        if (songs.GetSong(songId) is null)
        {
            throw UnknownSong(songId, songs);
        }

        bool opened;
        try
        {
            opened = await home.OpenSongAsync(songId);
        }
        catch (Exception ex) when (ex is not AppException)
        {
            throw new AppException($"--song: the song-loading screen could not be opened for {MessageText.Quote(songId)}: {ex.Message}", ex);
        }

        if (!opened)
        {
            throw new AppException($"--song: the song {MessageText.Quote(songId)} cannot be loaded now (its content is not here and there is no network)");
        }

        world.logger.LogInformation("Opened the song-loading screen for {SongId}", songId);
    }

    /// <summary>
    /// The one-line message of a song the catalogue lacks, with the songs it offers this device (which
    /// needs the device model: outside the game, it is read here for the purpose).
    /// </summary>
    public static AppException UnknownSong(string songId, Songs songs)
    {
        ArgumentNullException.ThrowIfNull(songs);
        if (LocalModel.instance is null)
        {
            new DataSaver(new PrefsPersistanceProvider("{}")).Load<LocalModel>();
        }

        return new AppException($"--song: the catalogue has no song {MessageText.Quote(songId)}; its songs are {string.Join(", ", songs.songIds)}");
    }

    /// <summary>
    /// The end of a run of the game: the app counts as quitting, the application is paused (which saves
    /// the models, as a minimised or closed window does) and the stored preferences are put on disk
    /// before the process goes on to exit.
    /// </summary>
    public static void End(World world, SqlitePreferenceStore preferences, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(preferences);

        // Whatever is under way now (a screen coming in, a load) ends with the world: quietly, as the app quits.
        world.RequestQuit();
        world.SetApplicationPause(true);
        if (!preferences.Flush(SaveFlushLimit))
        {
            log.LogWarning("The saved game did not reach the disk within {Seconds} s; the writes go on until the app closes", SaveFlushLimit.TotalSeconds);
        }
    }

    /// <summary>
    /// Makes a bot play the song through the screens: the world's input becomes a scripted pointer over
    /// <paramref name="screenInput"/> (the window's input, or none headless) that the bot presses, drags
    /// and clicks with.
    /// </summary>
    public static ScreenAutoplay AddAutoplay(World world, GameContext context, IInputSource? screenInput)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(context);
        return world.Invoke(() =>
        {
            var stack = context.uiStack ?? throw new AppException("the main scene has no panel stack");
            var pointer = new ScriptedPointer { screenSource = screenInput };
            if (screenInput is null)
            {
                pointer.dpi = InputState.FallbackDpi;
            }

            pointer.position = new System.Numerics.Vector2(pointer.screenWidth / 2f, pointer.screenHeight / 2f);
            world.inputSource = pointer;
            var driver = new SceneObject("Autoplay", world).AddComponent<ScreenAutoplay>();
            driver.Configure(stack, pointer);
            return driver;
        });
    }

    /// <summary>
    /// Logs "home screen ready after N ms" (from the process's start) once the first frame with the home
    /// screen on top has run; the start-up benchmark reads that line.
    /// </summary>
    public static void LogWhenHomeIsUp(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Invoke(async () =>
        {
            await Frames.WaitUntil(static () => HomeScreen() is not null);
            await Frames.NextFrame();
            world.logger.LogInformation("home screen ready after {Milliseconds:0} ms", MillisecondsSinceProcessStart());
        }).Forget(world.logger);
    }

    /// <summary>Milliseconds from the process's start to now (the process's start time is read only after "now", so reading it does not count).</summary>
    public static double MillisecondsSinceProcessStart()
    {
        var now = DateTime.UtcNow;
        return (now - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    private static MainPanel? HomeScreen() =>
        GameContext.instance?.uiStack is { isPushing: false, topPanel: MainPanel home } ? home : null;
}
