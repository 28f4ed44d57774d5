using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Gameplay;

/// <summary>The play object as the rest of the game sees it: the run's events and its life-cycle operations.</summary>
public interface IGamePlay : IDisposable
{
    event Action<AgentGameResult>? onWin;

    event Action<AgentGameResult>? onFailed;

    event Action<int>? onStar;

    event Action<float>? onProgress;

    event Action<int>? onScore;

    /// <summary>The play object's own scene object; users show and hide it.</summary>
    SceneObject rootGo { get; }

    Task Load(Core.SongInfo song, IProgress<float>? progress, CancellationToken token, int modelThemeIndex = -1, int envThemeIndex = -1, int colorThemeIndex = -1);

    Task PlayAsync(CancellationToken token);

    void Replay();

    void Pause();

    Task ResumeAsync(CancellationToken token);

    Task ContinueAsync(CancellationToken token);

    void Reload();
}

/// <summary>
/// The run life cycle: the one-time creation step, loading a level, and the operations that start,
/// pause, resume, continue, reload, replay and end a run.
/// </summary>
public sealed partial class ZarvellGamePlay : IGamePlay
{
    // Values set on the template.
    private float _musicFadeInDuration = 1f;
    private float _musicFadeOutDuration = 1f;
    private XorEncryptor? _encryptor;

    // Run state.
    [RuntimeOnly]
    private bool _created;

    [RuntimeOnly]
    private bool _alreadyWarm;

    [RuntimeOnly]
    private Task? _generatorTablesLoad;

    [RuntimeOnly]
    private IAssetBundle? _songAb;

    [RuntimeOnly]
    private IAssetBundleLoader? _contentLoader;

    // Counts song loads: a load installs its clip only while it is the latest one and has not been
    // abandoned (AbandonLoads, Dispose); otherwise it gives back what it loaded.
    [RuntimeOnly]
    private int _loadGeneration;

    [RuntimeOnly]
    private int _colorThemeChanges;

    /// <summary>Carried for the play screen; nothing in the run reads it.</summary>
    public float musicFadeInDuration => _musicFadeInDuration;

    /// <summary>The least music fade-out at the level end.</summary>
    public float musicFadeOutDuration
    {
        get => _musicFadeOutDuration;
        internal set => _musicFadeOutDuration = value;
    }

    public SceneObject rootGo => sceneObject;

    /// <summary>The loaded level.</summary>
    public QuonData? quonData => _level;

    /// <summary>The run clock; none before the creation step.</summary>
    public SmoothAudioTime? smoothAudioTime => _smoothAudioTime;

    /// <summary>Seconds from the level's start to its last note.</summary>
    public float validClipLength => _level is null ? 0f : _lastBeatNodeTime - _level.StartTime();

    /// <summary>The fade-out of the level end, fixed when a level is loaded.</summary>
    public float fadeOutDuration => _fadeOutDuration;

    /// <summary>A play object made from its template runs the creation step as it wakes.</summary>
    protected override void Awake()
    {
        if (_carrier is not null && _ballSettings.ball is not null)
        {
            EnsureCreated();
        }
    }

    /// <summary>
    /// The creation step, once: ball contacts, swipe limits, rest positions, look-ahead, the run clock
    /// over the play object's audio source, the pools, the platform scaler, and (when the template did
    /// not bring them) the load of the generator's two tables from content. A play object made from a
    /// template runs it when it wakes; one built in code runs it at its first load.
    /// </summary>
    public void EnsureCreated()
    {
        if (_created)
        {
            return;
        }

        var ball = _ballSettings.ball ?? throw new InvalidOperationException("The play object has no ball.");
        if (_carrier is null)
        {
            throw new InvalidOperationException("The play object has no carrier.");
        }

        _created = true;
        ball.onCollisionEnterEv -= OnBallCollisionEnter;
        ball.onCollisionEnterEv += OnBallCollisionEnter;
        _swipeLimits = [.. RemoteConfig.SwipeLimits.remoteValue.floatArrayValue];
        ConfigureGeneratorRemoteValues(
            RemoteConfig.GamePlayStartCenterLength.remoteValue.floatValue,
            RemoteConfig.TileGroupFloor.remoteValue.intValue,
            RemoteConfig.TileGroupCeiling.remoteValue.intValue);
        _ballOriginPos = ball.transform.localPosition;
        _cameraOriginPos = _cameraSettings.camera?.transform.localPosition ?? Vector3.Zero;
        float boundary = _roadSettings.preloadBoundary?.localPosition.Z ?? 0f;
        _preloadTime = boundary > 0f ? boundary / _carrierSpeed : 2f;
        _audioSource ??= GetComponent<AudioSource>();
        _audioSourcePlayer = _audioSource is null ? null : new AudioSourcePlayer(_audioSource);
        _smoothAudioTime ??= new SmoothAudioTime(() => _currentPlayer);
        EnsureEffectPools();
        _ = platformScaler;
        InitWorldBend();
        if (_patternWeightLookup is null)
        {
            _generatorTablesLoad = LoadGeneratorTablesAsync();
        }
    }

    /// <summary>
    /// Loads a level into the play object: the start position, the fade-out, the generators and the
    /// first stretch of road. Frame updates stay off until <see cref="PlayAsync"/>. Theme indices
    /// below 0 mean a random choice.
    /// </summary>
    public async Task Load(QuonData level, int modelThemeIndex = -1, int envThemeIndex = -1, int colorThemeIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(level);
        EnsureCreated();
        await GeneratorTablesAsync().ConfigureAwait(true);
        LoadNow(level);
        LoadThemes(modelThemeIndex, envThemeIndex, colorThemeIndex);
        WarmUp();
        Preload();
    }

    /// <summary>Where songs and the generator's tables are loaded from; the process's loader when none is set.</summary>
    public IAssetBundleLoader contentLoader
    {
        get => _contentLoader ?? AssetBundleLoader.instance;
        set => _contentLoader = value;
    }

    /// <summary>The cipher of the songs' level texts.</summary>
    public XorEncryptor? encryptor
    {
        get => _encryptor;
        internal set => _encryptor = value;
    }

    /// <summary>How many colour changes the play screen has asked for since the play object was made.</summary>
    internal int colorThemeChanges => _colorThemeChanges;

    /// <summary>
    /// Loads a song's level and, for a song played from an audio clip, its clip, which becomes the
    /// play object's music; the clip's bundle is kept until <see cref="Dispose"/>. A streamed song
    /// leaves the music source as it was (the play screen installs the stream). Each load reports
    /// its own share of <paramref name="progress"/>. Failures and cancellation reach the caller.
    /// A load that a later load has superseded, or that <see cref="AbandonLoads"/> or
    /// <see cref="Dispose"/> has abandoned, runs to its end (its downloads still reach the cache) but
    /// installs nothing: it gives back every bundle it took and ends as cancelled.
    /// </summary>
    public async Task<QuonData> LoadLevelAsync(Core.SongInfo song, IProgress<float>? progress, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(song);
        int generation = ++_loadGeneration;
        EnsureCreated();
        await GeneratorTablesAsync().ConfigureAwait(true);
        await LoadEnvThemesAsync(token).ConfigureAwait(true);
        var cipher = _encryptor ?? throw new InvalidOperationException("The play object has no level cipher.");
        var loader = contentLoader;
        using var parts = ProgressDispatcher.instance.Create(progress);
        var levelLoad = Extension.MiscExtension.LoadLevelAsync(loader, song.sid, cipher, parts.CreateProgress(), token);
        if (song.songType != Core.SongType.Cdn)
        {
            var streamed = await levelLoad.ConfigureAwait(true);
            ThrowIfNotWanted(generation);
            return streamed;
        }

        var clipLoad = Extension.MiscExtension.LoadAudioClipAsync(loader, song.sid, parts.CreateProgress(), token);
        QuonData level;
        try
        {
            level = await levelLoad.ConfigureAwait(true);
        }
        catch
        {
            // The level failed: the clip's bundle, if it came, is given back so nothing stays held.
            await ReleaseAsync(clipLoad).ConfigureAwait(true);
            throw;
        }

        var loaded = await clipLoad.ConfigureAwait(true);
        if (generation != _loadGeneration)
        {
            loaded.bundle.Unload(true);
            ThrowIfNotWanted(generation);
        }

        _songAb?.Unload(true);
        _songAb = loaded.bundle;
        UseAudioClip(loaded.clip);
        return level;
    }

    /// <summary>
    /// Lets every song load still running finish (its downloads still reach the cache) without
    /// installing anything: each gives back what it loaded. The song already installed stays.
    /// </summary>
    public void AbandonLoads() => _loadGeneration++;

    private void ThrowIfNotWanted(int generation)
    {
        if (generation != _loadGeneration)
        {
            throw new OperationCanceledException("A later song load, or the end of the play object's use of the song, superseded this load.");
        }
    }

    // The generator's tables: waits for their load, and tries again a load that failed at creation, so
    // that the failure reaches this caller (the song-loading screen) instead of breaking later runs.
    // A load that failed before its first await has already cleared the field when it is stored, so a
    // failed load held here is started again too.
    private Task GeneratorTablesAsync()
    {
        if (_patternWeightLookup is not null)
        {
            return Task.CompletedTask;
        }

        if (_generatorTablesLoad is not { IsFaulted: false, IsCanceled: false })
        {
            _generatorTablesLoad = LoadGeneratorTablesAsync();
        }

        return _generatorTablesLoad;
    }

    // Gives back the bundle of a load that has ended, when it came.
    private static void GiveBackIfLoaded<T>(Task<(IAssetBundle bundle, T? asset)> load)
        where T : class
    {
        if (load.IsCompletedSuccessfully)
        {
            load.Result.bundle.Unload(true);
        }
    }

    private static async Task ReleaseAsync(Task<(IAssetBundle bundle, AudioClip clip)> load)
    {
        try
        {
            var (bundle, _) = await load.ConfigureAwait(true);
            bundle.Unload(true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The clip's own failure is not the one the caller hears about.
        }
    }

    /// <summary>A song loaded whole (no cut): <see cref="LoadLevelAsync"/>, then <see cref="Load(QuonData, int, int, int)"/>.</summary>
    public async Task Load(Core.SongInfo song, IProgress<float>? progress, CancellationToken token, int modelThemeIndex = -1, int envThemeIndex = -1, int colorThemeIndex = -1)
    {
        var level = await LoadLevelAsync(song, progress, token).ConfigureAwait(true);
        await Load(level, modelThemeIndex, envThemeIndex, colorThemeIndex).ConfigureAwait(true);
    }

    /// <summary>Starts the run: the music, the first jump from the start platform (which is not judged), frame updates on.</summary>
    public async Task PlayAsync(CancellationToken token)
    {
        await EnableAsync(false, token).ConfigureAwait(true);
        StartJumping();
    }

    /// <summary>Stops the run where it is (music paused, frame updates off).</summary>
    public void Pause() => Disable();

    /// <summary>Goes on from a pause.</summary>
    public Task ResumeAsync(CancellationToken token) => EnableAsync(true, token);

    /// <summary>
    /// Gets a failed run ready to go on: after a wall hit the hit block and the rest of its row are hidden; after a missed
    /// platform that platform is centred and still, the road near the ball is cleared of traps and
    /// centred, and the ball goes back to its rest position.
    /// </summary>
    public void PrepareContinue()
    {
        if (_hitWall is not null)
        {
            HideHitWallRow(_hitWall);
            return;
        }

        if (_targetPlatform is { } missed)
        {
            var pos = missed.transform.localPosition;
            missed.transform.localPosition = new Vector3(0f, pos.Y, pos.Z);
            missed.horizontalSpeed = 0f;
        }

        _platformGenerator?.Continue();
        if (_ballSettings.ball is { } ball)
        {
            ball.transform.localPosition = _ballOriginPos;
        }

        ShowSmokeTrail(false);
    }

    /// <summary>Goes on after <see cref="PrepareContinue"/>: a missed platform counts as a landing and the next jump starts.</summary>
    public async Task ContinueAsync(CancellationToken token)
    {
        ShowSmokeTrail(true);
        await EnableAsync(true, token).ConfigureAwait(true);
        _runFailed = false;
        if (_hitWall is null)
        {
            SafeLanding(ReferenceEquals(_currentPlayer, _audioSourcePlayer));
        }
        else
        {
            _hitWall = null;
        }
    }

    /// <summary>Back to the level start without loading anything again; score and round count are kept.</summary>
    public void Reload()
    {
        ResetState();
        onScore?.Invoke(score);
        if (_level is not null)
        {
            Preload();
        }
    }

    /// <summary>
    /// <see cref="Reload"/>, then a new run started without waiting for it: a failure to start is logged,
    /// and a reset of the run (a reload or <see cref="Dispose"/>) before the music starts calls the start off.
    /// </summary>
    public void Replay()
    {
        Reload();
        PlayAsync(runCancellationToken).Forget(world.logger);
    }

    /// <summary>Puts everything of a run back to the level start; a win still pending from the level end is called off.</summary>
    public void ResetState()
    {
        EndRunWaits();
        _hitWall = null;
        _platformGenerator?.Reset();
        ResetWalls();
        _notePosIndex = -1;
        ResetScenery();
        _jumpStartPos = _jumpEndPos = -1f;
        _levelEnded = false;
        _runFailed = false;
        if (_ballSettings.ball is { } ball)
        {
            // The fly-out of a won round must not go on moving the ball of the next run.
            Tweens.Kill(ball.transform);
            ball.transform.localPosition = _ballOriginPos;
        }

        if (_cameraSettings.camera is { } camera)
        {
            camera.transform.localPosition = _cameraOriginPos;
        }

        if (_currentPlayer is { } player)
        {
            player.pitch = 1f;
        }

        if (_audioSource is { } source)
        {
            Tweens.Kill(source);
            source.volume = 1f;
        }

        if (_level is not null)
        {
            InitStartPos();
        }

        platformScaler.Reset();
        ResetWorldBend();
        ResetGems();
        ShowSmokeTrail(false);
        _startFly = true;
    }

    /// <summary>Ends the play object's use of the song: counts zeroed, road emptied, level and generators forgotten, object hidden.</summary>
    public void Dispose()
    {
        _loadGeneration++;
        roundCnt = 0;
        score = 0;
        ResetState();
        enabled = false;
        _platformPool?.Clear(callOnBeforeRent: false);
        _platformEffectPool?.Clear(callOnBeforeRent: false);
        _sparkEffectPool?.Clear(callOnBeforeRent: false);
        _trapPool?.Clear(callOnBeforeRent: false);
        DropWallGenerator();
        _wallPool?.Clear(callOnBeforeRent: false);
        DisposeGems();
        _ballSettings.ball?.Dispose();
        _songAb?.Unload(true);
        _songAb = null;
        _level = null;
        _notePositions = [];
        DropPlatformGenerator();
        DisposeScenery();
        if (!isDestroyed)
        {
            sceneObject.SetActive(false);
        }
    }

    // What a load does once the generator's tables are there, all at once: the object active, the
    // generator dropped when the level changed and made for it, the note positions, the run clock and
    // the carrier at the level's start, and the music fade-out after the last note (long enough for the
    // last wall, never past the level's stop).
    private void LoadNow(QuonData level)
    {
        sceneObject.SetActive(true);
        if (!ReferenceEquals(level, _level))
        {
            DropPlatformGenerator();
            DropWallGenerator();
        }

        _level = level;
        _notePositions = NotePositions(level);
        _notePosIndex = -1;
        InitStartPos();
        EnsurePlatformGenerator();
        EnsureWallGenerator();
        generatorMaxSpeedUpLevel = _roundSpeedUpFactors.Length;
        _lastBeatNodeTime = level.LastNoteTime();
        float span = 0f;
        float wallStart = 0f;
        if (level.walls.Count > 0)
        {
            (wallStart, span) = level.LastWallDuration();
        }

        float afterLast = level.StopTime() - _lastBeatNodeTime;
        _fadeOutDuration = Math.Min(Math.Max(_musicFadeOutDuration, span + Math.Max(0f, wallStart - _lastBeatNodeTime)), afterLast);
        _fadeOutDuration = Math.Max(_fadeOutDuration, 0f);
    }

    /// <summary>The run clock (and the player) at the level's start, the carrier at its road position.</summary>
    private void InitStartPos()
    {
        float start = _level!.StartTime();
        if (_smoothAudioTime is { } clock)
        {
            clock.time = start;
        }

        if (_carrier is { } carrier)
        {
            carrier.localPosition = new Vector3(0f, 0f, start * _carrierSpeed);
        }
    }

    // The road's pools for the loaded level; once per play object, a spark is rented and returned so
    // its pool has one ready.
    private void WarmUp()
    {
        ReserveRoadObjects();
        ReserveWallBlocks();
        InitGems();
        ReserveScenery();
        if (_alreadyWarm)
        {
            return;
        }

        _alreadyWarm = true;
        var spark = sparkEffectPool.Rent();
        sparkEffectPool.Return(spark);
    }

    // The start note, and the road laid up to the look-ahead without the spawn animation.
    private void Preload()
    {
        UpdateWorldBend();
        _notePosIndex = Math.Min(_notePosIndex + 1, _notePositions.Length - 1);
        EnsurePlatformGenerator().Update(_level!.StartTime() + _preloadTime, withSpawnAnim: false);
        UpdateWalls(_level!.StartTime() + _preloadTime);
        UpdateScenery(_level!.StartTime() + _preloadTime);
    }

    private async Task EnableAsync(bool frameUpdates, CancellationToken token)
    {
        _ballSettings.ball?.SetCollisionEnabled(true);
        _lastMousePosX = Input.mousePosition.X;
        var player = _currentPlayer ?? throw new InvalidOperationException("The play object has no music source: load a song first.");
        enabled = false;
        await player.PlayAsync(token).ConfigureAwait(true);
        enabled = frameUpdates;
        SetPlatformsEnabled(true);
    }

    // The synchronous end of PlayAsync: the start platform leaves the queue unjudged and the first jump begins.
    private void StartJumping()
    {
        _targetPlatform = EnsurePlatformGenerator().DequeuePlatform();
        if (_notePosIndex + 1 < _notePositions.Length)
        {
            JumpToNextPlatform();
        }

        ShowSmokeTrail(true);
        enabled = true;
    }

    // The smoke trail shows only above the low-end shader level.
    private void ShowSmokeTrail(bool show)
    {
        if (world.renderSettings.isLowQuality || _ballSettings.ball?.smokeTrail is not { } trail)
        {
            return;
        }

        if (show && trail.TryGetComponent<TrailRenderer>(out var ribbon))
        {
            ribbon.Clear();
        }

        trail.SetActive(show);
    }

    private float[] NotePositions(QuonData level)
    {
        int count = 0;
        foreach (var group in level.noteGroups)
        {
            count += group.notes.Count;
        }

        var positions = new float[count];
        int i = 0;
        foreach (var group in level.noteGroups)
        {
            foreach (var note in group.notes)
            {
                positions[i++] = level.ToActualTime(note.time) * _carrierSpeed;
            }
        }

        return positions;
    }

    // The generator's two tables from content, when the template did not bring them; a failure is
    // logged and the next load tries again. The two loads run side by side and both are waited for:
    // when one fails, the other's bundle is given back, and when both fail, both failures are passed
    // on (as one AggregateException), so that no bundle stays held and no failure goes unobserved.
    private async Task LoadGeneratorTablesAsync()
    {
        try
        {
            var loader = contentLoader;

            // The remote values name the tables; a name the manifest lacks falls back to the default.
            var manifest = await loader.GetManifestAsync().ConfigureAwait(true);
            string patternName = RemoteConfig.PatternConfig.AsAssetBundleName(manifest);
            string moveName = RemoteConfig.MoveConfig.AsAssetBundleName(manifest);
            var pattern = loader.LoadAssetAsync<TextAsset>(patternName.ToLowerInvariant(), patternName);
            var move = loader.LoadAssetAsync<TextAsset>(moveName.ToLowerInvariant(), moveName);
            try
            {
                await Task.WhenAll(pattern, move).ConfigureAwait(true);
            }
            catch
            {
                GiveBackIfLoaded(pattern);
                GiveBackIfLoaded(move);
                if (pattern.IsFaulted && move.IsFaulted)
                {
                    throw new AggregateException(
                        $"Neither of the road generator's tables ('{patternName}', '{moveName}') could be loaded.",
                        [.. pattern.Exception!.InnerExceptions, .. move.Exception!.InnerExceptions]);
                }

                throw; // the one failure (or cancellation) as it is
            }

            var (patternBundle, patternText) = pattern.Result;
            var (moveBundle, moveText) = move.Result;
            try
            {
                ConfigureGenerator(
                    PatternWeightTable.Parse(patternText?.text ?? throw new InvalidDataException($"The bundle '{patternName}' has no text asset of that name.")),
                    MoveConfig.FromJson(moveText?.text ?? throw new InvalidDataException($"The bundle '{moveName}' has no text asset of that name.")));
            }
            finally
            {
                patternBundle.Unload(true);
                moveBundle.Unload(true);
            }
        }
        catch (Exception ex)
        {
            world.logger.LogError(ex, "The road generator's tables could not be loaded; the next level load tries again");
            _generatorTablesLoad = null;
            throw;
        }
    }

    /// <summary>Makes <paramref name="clip"/> the song: the play object's audio source plays it and the run clock follows it.</summary>
    internal void UseAudioClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureCreated();
        var source = _audioSource ?? throw new InvalidOperationException("The play object has no audio source.");
        source.clip = clip;
        _currentPlayer = _audioSourcePlayer;
    }
}
