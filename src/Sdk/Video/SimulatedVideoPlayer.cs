/*
 * Plays a catalogue video as sound plus an overlay panel, splitting the work between the main
 * thread and one background thread. Call checks a command's arguments and queues it; Run dequeues
 * it, Handle changes the state, and Tick then turns elapsed time and playback progress into
 * listener events. ApplyFrame goes first in a frame: it copies the state to the audio source and
 * the overlay, writes the position back, then wakes Run and waits for its turn to finish. The
 * state both threads use is guarded by _gate, while listener callbacks and media releases run
 * outside it. Dispose ends the thread before it gives back the media.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Bridge;

namespace Zarvell.Sdk.Video;

/// <summary>
/// The desktop's video-player plug-in: a platform object that plays a video of the
/// <see cref="VideoCatalogue"/> as its audio clip and shows its view (title, time and state) in the
/// world's overlay layer. It works like a native player: calls are queued for its own platform thread,
/// which handles them and raises the listener callbacks there; the main-thread part
/// (<see cref="ApplyFrame"/>, run by <see cref="VideoPlatform"/> every frame) drives the audio source
/// and the view, publishes the playback time, and then gives the platform thread its turn for the
/// frame. Queries (ready, playing, time) are answered at once. Times cross the bridge in whole
/// milliseconds.
/// </summary>
public sealed class SimulatedVideoPlayer : IPlatformObject, IDisposable
{
    /// <summary>The name of the overlay view and of the scene object that carries its audio.</summary>
    public const string ViewName = "VideoPlayerView";

    /// <summary>
    /// Bounds the main thread's wait in ApplyFrame: a listener that blocks the platform thread
    /// holds a frame up for five seconds at most, not forever.
    /// </summary>
    private static readonly TimeSpan _turnTimeout = TimeSpan.FromSeconds(5);
    private static readonly Color _viewColor = new(0.03f, 0.03f, 0.05f, 0.72f);

    /// <summary>
    /// Guards the fields that the main thread, the platform thread and callers of Call share. Hold
    /// it only for reading or changing state, not while running listeners or release actions.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Filled by Call and emptied by Run in arrival order, so a cueVideo followed by play is
    /// handled in that order.
    /// </summary>
    private readonly ConcurrentQueue<(string method, object?[] args)> _commands = new();
    /// <summary>
    /// Released once per frame by ApplyFrame and once by Dispose; Run sleeps on it between turns.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0);
    /// <summary>
    /// Released by Run at the end of a turn, which lets the waiting ApplyFrame go on.
    /// </summary>
    private readonly SemaphoreSlim _ticked = new(0);
    private readonly Thread _thread;
    private readonly World _world;
    private readonly VideoPlayerSettings _settings;
    private readonly IVideoSource _source;
    private readonly ILogger _log;
    /// <summary>
    /// Read without the lock by both threads, hence volatile.
    /// </summary>
    private volatile bool _stopped;

    // The frame clock as the main thread last published it.
    private double _now;

    // View and listeners.
    private bool _initialized;
    private Rect _rect;
    private int _style;
    private bool _touchable;
    private bool _viewEnabled = true;
    private IPlatformProxy? _playback;
    private IPlatformProxy? _state;

    // The video held.
    private string _videoId = string.Empty;
    private LoadState _load;
    /// <summary>
    /// Goes up by one with each cue, so a load that finishes late can tell that its video is no
    /// longer the one wanted.
    /// </summary>
    private int _loadGeneration;
    /// <summary>
    /// Set once the load for the current cue has been started; without it ApplyFrame would start
    /// another load in each frame until the media arrives.
    /// </summary>
    private bool _mediaRequested;
    private VideoMedia? _media;
    /// <summary>
    /// Stays set after the error has been reported, until the next cue, so the view can go on
    /// showing "Unavailable".
    /// </summary>
    private ErrorReasonValue? _loadFailure;
    private double _loadReadyAt;
    private bool _autoPlay;

    // Playback as asked for and as it is.
    private bool _wantPlaying;
    /// <summary>
    /// A position asked for but not yet given to the audio source; null when there is none.
    /// </summary>
    private int? _pendingSeekMs;
    private bool _buffering;
    private double _bufferingUntil;
    /// <summary>
    /// What the listener has been told, as opposed to _wantPlaying (what was asked for) and
    /// _audioPlaying (what the source does). It keeps onPlaying from being raised again in each
    /// turn.
    /// </summary>
    private bool _reportedPlaying;
    /// <summary>
    /// Set when the scripted error fires and not reset by a new cue, so that error comes at most
    /// once per player.
    /// </summary>
    private bool _errorFired;
    /// <summary>
    /// Set by the main thread when the clip runs out, and cleared by Tick when it reports the end.
    /// </summary>
    private bool _ended;
    private int _positionMs;
    private bool _audioPlaying;

    // Main thread only.
    private AudioSource? _audio;
    /// <summary>
    /// Whether the source was playing at the end of the last frame; ApplyFrame needs it to tell a
    /// clip that ran out from one not started yet.
    /// </summary>
    private bool _audioWasPlaying;
    private int _captionSecond = -1;
    private string _captionState = string.Empty;

    internal SimulatedVideoPlayer(World world, string key, VideoPlayerSettings settings, IVideoSource source)
    {
        _world = world;
        this.key = key;
        _settings = settings;
        _source = source;
        _log = world.loggerFactory.CreateLogger("VideoPlayer");
        _log.LogInformation("The video player was made (key {Key})", Mask(key));
        // Started last, because Run uses the fields set above. As a background thread it does not
        // keep the process alive.
        _thread = new Thread(Run) { IsBackground = true, Name = "video-platform" };
        _thread.Start();
    }

    /// <summary>
    /// A cue enters Loading; Tick moves on to Ready once the media is there and the latency has
    /// passed, or back to None when the load failed.
    /// </summary>
    private enum LoadState
    {
        None,
        Loading,
        Ready,
    }

    /// <summary>The key the player was made with.</summary>
    internal string key { get; }

    /// <summary>Whether the view has been made by a successful init.</summary>
    public bool isInitialized
    {
        get
        {
            lock (_gate)
            {
                return _initialized;
            }
        }
    }

    /// <summary>The video id cued or loaded last.</summary>
    public string videoId
    {
        get
        {
            lock (_gate)
            {
                return _videoId;
            }
        }
    }

    /// <summary>The view's rectangle in screen pixels (bottom-left origin).</summary>
    public Rect rect
    {
        get
        {
            lock (_gate)
            {
                return _rect;
            }
        }
    }

    /// <summary>The control style last set.</summary>
    public int style
    {
        get
        {
            lock (_gate)
            {
                return _style;
            }
        }
    }

    /// <summary>The first four characters of a secret and an ellipsis: what logs show of it.</summary>
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "(none)" : secret.Length <= 4 ? secret + "…" : string.Concat(secret.AsSpan(0, 4), "…");

    public object? Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        // An explicit null passed for the params array arrives as null, not as an empty array.
        args ??= [];
        switch (method)
        {
            case "isReady":
                lock (_gate)
                {
                    return _load == LoadState.Ready;
                }

            case "isPlaying":
                lock (_gate)
                {
                    // All three are needed: after a pause has been handled the source still sounds
                    // until the next ApplyFrame, yet the answer is already false.
                    return _audioPlaying && _wantPlaying && !_buffering;
                }

            case "getCurrentTimeMillis":
                lock (_gate)
                {
                    // A waiting seek wins over the measured position: after seekTo 5000 has been
                    // handled this answers 5000, even before the audio source has moved.
                    return _pendingSeekMs ?? _positionMs;
                }

            case "init":
                // The rectangle takes arguments 0 to 3 and the listener is argument 4. Checking
                // here makes a wrong argument fail in the caller's own call; Handle later casts
                // without checking.
                Check(method, args, 4);
                PlatformArgs.Get<IPlatformProxy>(method, args, 4);
                break;
            case "setRect":
                Check(method, args, 4);
                break;
            case "cueVideo" or "loadVideo":
                PlatformArgs.Get<string>(method, args, 0);
                PlatformArgs.Get<int>(method, args, 1);
                break;
            case "seekTo" or "setStyle":
                PlatformArgs.Get<int>(method, args, 0);
                break;
            case "setTouchable":
                PlatformArgs.Get<bool>(method, args, 0);
                break;
            case "enable":
                PlatformArgs.Get<IPlatformProxy>(method, args, 0);
                break;
            case "setPlaybackEventListener" or "setPlayerStateChangeListener":
                PlatformArgs.Get<IPlatformProxy>(method, args, 0);
                break;
            case "play" or "pause" or "disable":
                break;
            default:
                throw PlatformArgs.Unknown(VideoPlatform.DefaultClassName, method);
        }

        // The command takes effect in a later part of the platform thread's work, so a query made
        // right after it can still answer from the state before.
        _commands.Enqueue((method, args));
        return null;
    }

    /// <summary>Stops the platform thread, the audio and the view.</summary>
    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        // Run may be asleep on the semaphore; this wakes it so that it sees _stopped and leaves
        // its loop.
        _wake.Release();
        // Waiting first keeps the platform thread from handling a cue while the media is being
        // released; the limit keeps a blocked listener from hanging the shutdown.
        _thread.Join(TimeSpan.FromSeconds(5));
        ReleaseMedia();
    }

    /// <summary>
    /// The main thread's share of a frame: publishes the clock, starts media loads, drives the audio
    /// source and the overlay view from the platform's state, publishes the playback time, then wakes the
    /// platform thread.
    /// </summary>
    internal void ApplyFrame()
    {
        bool startLoad = false;
        string loadId = string.Empty;
        int loadGeneration = 0;
        AudioClip? clip;
        bool shouldPlay;
        int? seek;
        lock (_gate)
        {
            // Tick and the deadlines set by Cue and Seek use this published value, so they stay in
            // step with the frame clock and not with the thread's own time.
            _now = _world.time.unscaledTimeAsDouble;
            if (_load == LoadState.Loading && _media is null && !_mediaRequested && _loadFailure is null)
            {
                _mediaRequested = true;
                startLoad = true;
                loadId = _videoId;
                loadGeneration = _loadGeneration;
            }

            clip = _media?.clip;
            // Without a clip the seek stays pending. A video cued at 30000 ms therefore keeps its
            // start position until the media has loaded, and is moved there in the first frame
            // that has the clip.
            seek = clip is null ? null : _pendingSeekMs;
            if (seek is not null)
            {
                _pendingSeekMs = null;
            }

            shouldPlay = _wantPlaying && !_buffering && _load == LoadState.Ready && _viewEnabled && clip is not null;
        }

        if (startLoad)
        {
            // Called outside the lock, since an async method runs on the caller's thread up to its
            // first real wait.
            LoadMediaAsync(loadId, loadGeneration).Forget(_log);
        }

        var audio = Audio();
        if (!ReferenceEquals(audio.clip, clip))
        {
            audio.clip = clip;
            // A new clip has not played yet; with the old flag, its silent source would be taken
            // for one that had reached its end.
            _audioWasPlaying = false;
        }

        if (seek is { } ms)
        {
            // Milliseconds become seconds: 2500 gives 2.5.
            audio.time = ms / 1000f;
        }

        bool ended = false;
        if (shouldPlay && !audio.isPlaying)
        {
            // A source that was playing and stopped without being told to has reached the clip's end.
            if (_audioWasPlaying && clip is not null)
            {
                ended = true;
                // Puts the source at the end, so that the position published below is the clip's
                // full length.
                audio.time = clip.length;
            }
            else
            {
                audio.Play();
            }
        }
        else if (!shouldPlay && audio.isPlaying)
        {
            audio.Pause();
        }

        bool playing = audio.isPlaying;
        _audioWasPlaying = playing;
        // Rounds to whole milliseconds, halves to the even number: 0.0625 s is 62.5 ms and gives
        // 62.
        int position = clip is null ? 0 : (int)Math.Round(audio.time * 1000.0, MidpointRounding.ToEven);
        lock (_gate)
        {
            _audioPlaying = playing;
            // A seek still waiting for its clip, or one that came in since the first lock, must
            // not be covered by the old position.
            if (_pendingSeekMs is null)
            {
                _positionMs = position;
            }

            if (ended)
            {
                _ended = true;
                // Without this, the next frame would find a silent source that should play and
                // start the clip again.
                _wantPlaying = false;
            }
        }

        UpdateView(position);

        // The platform thread takes one turn per frame, and the frame waits for it, so the player's
        // timing follows the frame clock whatever the machine's speed.
        _wake.Release();
        // A timeout during shutdown is expected, so it is not logged.
        if (!_ticked.Wait(_turnTimeout) && !_stopped)
        {
            _log.LogWarning("The video player's platform thread did not answer within {Seconds} s", _turnTimeout.TotalSeconds);
        }
    }

    private static void Check(string method, object?[] args, int ints)
    {
        for (int i = 0; i < ints; i++)
        {
            PlatformArgs.Get<int>(method, args, i);
        }
    }

    private AudioSource Audio()
    {
        // The scene object can be destroyed from outside, for instance with its scene; a new one
        // is then made, and ApplyFrame gives it the clip when its own differs.
        if (_audio.IsAlive())
        {
            return _audio!;
        }

        var obj = new SceneObject(ViewName, _world);
        _audio = obj.AddComponent<AudioSource>();
        return _audio;
    }

    /// <summary>
    /// Loads the media and stores either it or the failure for Tick to report; it raises no event
    /// itself. The generation is the cue's number at the start of the load.
    /// </summary>
    private async Task LoadMediaAsync(string id, int generation)
    {
        VideoMedia? media = null;
        ErrorReasonValue? failure = null;
        try
        {
            media = await _source.LoadAsync(id, CancellationToken.None).ConfigureAwait(true);
        }
        catch (KeyNotFoundException)
        {
            _log.LogWarning("The video player has no video '{Id}'", id);
            failure = new ErrorReasonValue(2, "NOT_PLAYABLE");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogWarning("The video '{Id}' could not be loaded: {Message}", id, ex.Message);
            failure = new ErrorReasonValue(3, "NETWORK_ERROR");
        }

        Action? stale = null;
        lock (_gate)
        {
            // Example: "a" is cued as generation 1 and "b" as 2 before "a" has loaded. The result
            // for 1 no longer matches, so its media is given back and its failure, if any,
            // dropped. A load that ends after Dispose is treated the same way.
            if (generation != _loadGeneration || _stopped)
            {
                stale = media?.release;
            }
            else if (media is not null)
            {
                _media = media;
            }
            else
            {
                _loadFailure = failure;
            }
        }

        stale?.Invoke();
    }

    private void ReleaseMedia()
    {
        Action? release;
        lock (_gate)
        {
            release = _media?.release;
            // Taken out under the lock, so that Cue and Dispose cannot both release the same
            // media.
            _media = null;
        }

        try
        {
            release?.Invoke();
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
        {
            // The content loader went away first (the world is closing): nothing is left to give back to.
            _log.LogDebug("The video's clip could not be given back: {Message}", ex.Message);
        }
    }

    private void UpdateView(int positionMs)
    {
        var overlay = UiSystem.For(_world).overlay;
        Rect rect;
        bool shown;
        bool touchable;
        string state;
        string title;
        float length;
        lock (_gate)
        {
            // An empty rectangle hides the view even when it is initialized and enabled.
            shown = _initialized && _viewEnabled && _rect.width > 0 && _rect.height > 0;
            rect = _rect;
            touchable = _touchable;
            title = _media?.title ?? string.Empty;
            length = _media?.clip.length ?? 0f;
            // The first match wins. The failure is tested first because Tick sets the load state
            // back to None after one, which would otherwise read "No video".
            state = _loadFailure is not null ? "Unavailable"
                : _load == LoadState.Loading ? "Loading"
                : _buffering ? "Buffering"
                : _reportedPlaying ? "Playing"
                : _load == LoadState.Ready ? "Paused"
                : "No video";
        }

        if (!shown)
        {
            overlay.Hide(ViewName);
            return;
        }

        var view = overlay.Find(ViewName) ?? overlay.Show(ViewName, rect);
        view.screenRect = rect;
        view.color = _viewColor;
        view.blocksInput = touchable;
        int second = positionMs / 1000;
        // Builds the caption only when the whole second or the state changes, not in each frame.
        // Comparing references is enough, as the states are string literals, which share one
        // instance.
        if (second != _captionSecond || !ReferenceEquals(state, _captionState) || view.caption is null)
        {
            _captionSecond = second;
            _captionState = state;
            view.caption = title.Length == 0 ? state : string.Create(CultureInfo.InvariantCulture, $"{title}   {Clock(second)} / {Clock((int)length)}   {state}");
        }
    }

    /// <summary>
    /// Minutes are not carried into hours: 75 gives "1:15" and 3725 gives "62:05".
    /// </summary>
    private static string Clock(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    // ----- the platform thread -----
    private void Run()
    {
        while (!_stopped)
        {
            _wake.Wait();
            if (_stopped)
            {
                break;
            }

            try
            {
                // Commands come before Tick, so their effects can be reported in the same turn. If
                // one throws, the rest of the queue and the Tick wait for the next turn.
                while (_commands.TryDequeue(out var command))
                {
                    Handle(command.method, command.args);
                }

                Tick();
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "The video player's platform thread failed on a call");
            }
            finally
            {
                // Released even after a failure; otherwise ApplyFrame would wait out its full
                // timeout.
                _ticked.Release();
            }
        }
    }

    /// <summary>
    /// Runs on the platform thread. The casts rely on the checks that Call made before queueing.
    /// </summary>
    private void Handle(string method, object?[] args)
    {
        switch (method)
        {
            case "init":
                Init(new Rect((int)args[0]!, (int)args[1]!, (int)args[2]!, (int)args[3]!), (IPlatformProxy)args[4]!);
                break;
            case "setRect":
                lock (_gate)
                {
                    _rect = new Rect((int)args[0]!, (int)args[1]!, (int)args[2]!, (int)args[3]!);
                }

                break;
            case "cueVideo":
                Cue((string)args[0]!, (int)args[1]!, autoPlay: false);
                break;
            case "loadVideo":
                Cue((string)args[0]!, (int)args[1]!, autoPlay: true);
                break;
            case "seekTo":
                Seek((int)args[0]!);
                break;
            case "play":
                Play();
                break;
            case "pause":
                Pause();
                break;
            case "enable":
                lock (_gate)
                {
                    _viewEnabled = true;
                }

                // Enabling does not resume playback, because "disable" cleared the wish to play;
                // the game has to ask for it again.
                Raise(() => ((IPlatformProxy)args[0]!).Invoke("run"));
                break;
            case "disable":
                bool wasPlaying;
                lock (_gate)
                {
                    _viewEnabled = false;
                    // Read before it is cleared: onPaused is raised only if the listener had been
                    // told that the video plays.
                    wasPlaying = _reportedPlaying;
                    _wantPlaying = false;
                    _autoPlay = false;
                    _reportedPlaying = false;
                }

                if (wasPlaying)
                {
                    RaisePlayback("onPaused");
                }

                break;
            case "setStyle":
                lock (_gate)
                {
                    _style = (int)args[0]!;
                }

                break;
            case "setTouchable":
                lock (_gate)
                {
                    _touchable = (bool)args[0]!;
                }

                break;
            case "setPlaybackEventListener":
                lock (_gate)
                {
                    _playback = (IPlatformProxy)args[0]!;
                }

                break;
            case "setPlayerStateChangeListener":
                lock (_gate)
                {
                    _state = (IPlatformProxy)args[0]!;
                }

                break;
        }
    }

    private void Init(Rect rect, IPlatformProxy listener)
    {
        // A failure set in the settings comes before the check for an empty key. On failure the
        // view's state is left as it was.
        string? failure = _settings.initFailure;
        if (failure is null && string.IsNullOrEmpty(key))
        {
            failure = "The video player needs a developer key.";
        }

        if (failure is not null)
        {
            _log.LogWarning("The video player's init failed: {Failure}", failure);
            Raise(() => listener.Invoke("onFailure", failure));
            return;
        }

        lock (_gate)
        {
            _initialized = true;
            _rect = rect;
        }

        Raise(() => listener.Invoke("onSuccess"));
    }

    private void Cue(string id, int ms, bool autoPlay)
    {
        bool sameMedia;
        Action? release = null;
        lock (_gate)
        {
            // Cueing the same id again keeps the loaded media but still goes through Loading, its
            // latency and a new onLoaded.
            sameMedia = _media is not null && string.Equals(id, _videoId, StringComparison.Ordinal);
            if (!sameMedia)
            {
                release = _media?.release;
                _media = null;
                _mediaRequested = false;
            }

            _videoId = id;
            _loadGeneration++;
            _load = LoadState.Loading;
            _loadFailure = null;
            // With the clock at 10.0 and a latency of 0.5 the video is ready at 10.5 at the
            // earliest. A negative latency counts as zero.
            _loadReadyAt = _now + Math.Max(0f, _settings.loadLatency);
            _autoPlay = autoPlay;
            // Drops an earlier play; after loadVideo, Tick sets it again through _autoPlay once
            // the video is ready.
            _wantPlaying = false;
            _reportedPlaying = false;
            _buffering = false;
            _ended = false;
            _pendingSeekMs = Math.Max(0, ms);
        }

        release?.Invoke();
        RaiseState("onLoading");
    }

    private void Seek(int ms)
    {
        lock (_gate)
        {
            _pendingSeekMs = Math.Max(0, ms);
            _buffering = true;
            // With the clock at 12.0 and a buffering time of 0.3, buffering ends in the first turn
            // at or after 12.3. With zero it can end in this same turn's Tick.
            _bufferingUntil = _now + Math.Max(0f, _settings.bufferingTime);
            _reportedPlaying = false;
            _ended = false;
        }

        RaisePlayback("onSeekTo", ms);
        RaisePlayback("onBuffering", true);
    }

    private void Play()
    {
        bool empty;
        lock (_gate)
        {
            // After a failed load the player does not count as empty, so play raises no second
            // error.
            empty = _load == LoadState.None && _loadFailure is null;
            if (!empty)
            {
                _wantPlaying = true;
                _ended = false;
            }
        }

        if (empty)
        {
            RaiseState("onError", new ErrorReasonValue(7, "EMPTY_PLAYLIST"));
        }
    }

    private void Pause()
    {
        lock (_gate)
        {
            _wantPlaying = false;
            _autoPlay = false;
            _reportedPlaying = false;
        }

        RaisePlayback("onPaused");
    }

    // Timed state changes, checked every time the thread wakes (each frame and each call).
    private void Tick()
    {
        string? loaded = null;
        ErrorReasonValue? failed = null;
        bool bufferingEnded = false;
        bool startedPlaying = false;
        ErrorReasonValue? scripted = null;
        bool ended = false;
        lock (_gate)
        {
            if (_load == LoadState.Loading && _loadFailure is { } failure)
            {
                // The failure itself stays stored; leaving Loading is what keeps it from being
                // reported again in the next turn.
                _load = LoadState.None;
                _wantPlaying = false;
                failed = failure;
            }
            else if (_load == LoadState.Loading && _media is not null && _now >= _loadReadyAt)
            {
                // Both conditions are needed: fast media waits for the latency, and slow media
                // delays the readiness past it.
                _load = LoadState.Ready;
                loaded = _videoId;
                if (_autoPlay)
                {
                    _wantPlaying = true;
                    _autoPlay = false;
                }
            }

            // A seek made during loading keeps buffering until the load is over. The load was
            // checked just above, so both can end in one turn.
            if (_buffering && _now >= _bufferingUntil && _load != LoadState.Loading)
            {
                _buffering = false;
                bufferingEnded = true;
            }

            // Waits for the audio source to have really started: a play handled in this turn
            // starts the sound in the next ApplyFrame, and onPlaying follows in the turn after
            // that.
            if (_wantPlaying && _audioPlaying && !_buffering && !_reportedPlaying)
            {
                _reportedPlaying = true;
                startedPlaying = true;
            }

            int errorAt = _settings.errorAtMillis;
            // A negative setting turns the scripted error off; zero fires it as soon as playback
            // is reported.
            if (errorAt >= 0 && !_errorFired && _reportedPlaying && _positionMs >= errorAt)
            {
                _errorFired = true;
                _wantPlaying = false;
                _reportedPlaying = false;
                // If playback was to be reported in this same turn, the listener gets only the
                // error.
                startedPlaying = false;
                scripted = new ErrorReasonValue(_settings.errorReason, ReasonName(_settings.errorReason));
            }

            if (_ended)
            {
                _ended = false;
                _reportedPlaying = false;
                ended = true;
            }
        }

        // The events are raised after the lock is released, so a slow listener, or one waiting for
        // another thread that queries the player, does not block on it.
        if (failed is not null)
        {
            RaiseState("onError", failed);
        }

        if (loaded is not null)
        {
            RaiseState("onLoaded", loaded);
        }

        if (bufferingEnded)
        {
            RaisePlayback("onBuffering", false);
        }

        if (startedPlaying)
        {
            RaisePlayback("onPlaying");
        }

        if (scripted is not null)
        {
            _log.LogInformation("The video player fails as scripted: {Reason}", scripted.name);
            RaiseState("onError", scripted);
        }

        if (ended)
        {
            RaisePlayback("onStopped");
            RaiseState("onVideoEnded");
        }
    }

    /// <summary>
    /// Gives a scripted error the name that belongs to its ordinal; a number outside 0 to 12 keeps
    /// its value and is named "UNKNOWN".
    /// </summary>
    private static string ReasonName(int ordinal) => ordinal switch
    {
        0 => "EMBEDDING_DISABLED",
        1 => "BLOCKED_FOR_APP",
        2 => "NOT_PLAYABLE",
        3 => "NETWORK_ERROR",
        4 => "UNAUTHORIZED_OVERLAY",
        5 => "PLAYER_VIEW_TOO_SMALL",
        6 => "PLAYER_VIEW_NOT_VISIBLE",
        7 => "EMPTY_PLAYLIST",
        8 => "AUTOPLAY_DISABLED",
        9 => "USER_DECLINED_RESTRICTED_CONTENT",
        10 => "USER_DECLINED_HIGH_BANDWIDTH",
        11 => "UNEXPECTED_SERVICE_DISCONNECTION",
        12 => "INTERNAL_ERROR",
        _ => "UNKNOWN",
    };

    private void RaisePlayback(string method, params object?[] args)
    {
        IPlatformProxy? listener;
        lock (_gate)
        {
            // The listener is read at the time of the event, so a replacement set earlier in the
            // same turn already gets it; with none set the event is dropped.
            listener = _playback;
        }

        if (listener is not null)
        {
            Raise(() => listener.Invoke(method, args));
        }
    }

    private void RaiseState(string method, params object?[] args)
    {
        IPlatformProxy? listener;
        lock (_gate)
        {
            listener = _state;
        }

        if (listener is not null)
        {
            Raise(() => listener.Invoke(method, args));
        }
    }

    // A listener that throws is the game's fault: logged, and the player goes on.
    private void Raise(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "A video-player listener failed");
        }
    }

    /// <summary>The platform's error enumeration value: its "ordinal" and "name" are read by method name.</summary>
    private sealed class ErrorReasonValue : IPlatformObject
    {
        public ErrorReasonValue(int ordinal, string name)
        {
            this.ordinal = ordinal;
            this.name = name;
        }

        public int ordinal { get; }

        public string name { get; }

        public object? Call(string method, params object?[] args) => method switch
        {
            "ordinal" => ordinal,
            "name" => name,
            _ => throw PlatformArgs.Unknown("ErrorReason", method),
        };
    }
}
