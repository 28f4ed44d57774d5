using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Vidrella;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Extension;
using Zarvell.UI.Panels;
using Zarvell.UI.Tweening;

namespace Zarvell.Screens;

/// <summary>
/// The song preview player, a dialog the home screen opens over the song list with a list of songs and
/// the one to start with. A clip song plays from its preview start through the dialog's own audio
/// source, with a spinning disc, its cover and a progress arc; a video song plays in the video view.
/// Next and previous walk the list, wrapping at both ends (hidden for a list of one); the song's play
/// and unlock buttons sit below, and a native-ad slot refreshes its ad while the dialog is on top.
/// Every change of song clears the last one first: at most one clip bundle is held and at most one
/// clip load and one cover load run.
/// </summary>
public class AudioPlayerPanel : DialogPanel, IParameterReceiver<AudioPlayerPanel.InputData>, IProgress<float>
{
    /// <summary>Seconds between two progress-arc updates while a clip plays.</summary>
    public const float ProgressInterval = 0.033333335f;

    // "P0" with the sign right after the number ("46%").
    private static readonly NumberFormatInfo _percentFormat = MakePercentFormat();

    private Text? _songName;
    private YouTubePlayer? _youTubePlayer;
    private SceneObject? _audioPlayer;
    private PlayGameBtnGroup? _playGameBtnGroup;
    private Image? _cdCover;
    private Button? _playBtn;
    private Image? _playBtnIcon;
    private Text? _loadingText;
    private Button? _nextBtn;
    private Button? _previousBtn;
    private NativeAdView? _nativeAdView;
    private Prompt? _prompt;
    private SongsBase? _songs;
    private Sprite? _pauseIcon;
    private Transform? _disk;
    private DoRotate _diskAnim = new();
    private Image? _progress;
    private float _nativeAdRefreshInterval = 60f;

    [RuntimeOnly]
    private InputData? _inputData;
    [RuntimeOnly]
    private AudioSource? _audioSource;
    [RuntimeOnly]
    private SongInfo? _songInfo;
    [RuntimeOnly]
    private CancellationTokenSource? _loadAudioClipCts;
    [RuntimeOnly]
    private CancellationTokenSource? _loadCoverCts;
    [RuntimeOnly]
    private CancellationTokenSource? _refreshNativeAdCts;
    [RuntimeOnly]
    private IAssetBundle? _ab;
    [RuntimeOnly]
    private int _curSongIndex;
    [RuntimeOnly]
    private Sprite? _playIcon;
    [RuntimeOnly]
    private Tween? _diskTween;
    [RuntimeOnly]
    private bool _youtubePlayerFinishInit;
    [RuntimeOnly]
    private float _audioTime;
    [RuntimeOnly]
    private bool _playing;
    [RuntimeOnly]
    private bool _progressRunning;
    [RuntimeOnly]
    private float _progressWait;
    [RuntimeOnly]
    private float _arc;
    [RuntimeOnly]
    private Action? _onPlayClick;
    [RuntimeOnly]
    private Action? _onPauseClick;
    [RuntimeOnly]
    private Action? _onRetryClick;
    [RuntimeOnly]
    private Action? _onNextClick;
    [RuntimeOnly]
    private Action? _onPreviousClick;
    [RuntimeOnly]
    private Action? _onVideoPlaying;
    [RuntimeOnly]
    private Action? _onVideoPaused;
    [RuntimeOnly]
    private Action? _onVideoStopped;
    [RuntimeOnly]
    private Action? _onVideoLoadedOnce;

    public Text? songName { get => _songName; set => _songName = value; }

    public YouTubePlayer? youTubePlayer { get => _youTubePlayer; set => _youTubePlayer = value; }

    /// <summary>The group of clip-player widgets (disc, cover, play button, progress), shown for clip songs.</summary>
    public SceneObject? audioPlayer { get => _audioPlayer; set => _audioPlayer = value; }

    public PlayGameBtnGroup? playGameBtnGroup { get => _playGameBtnGroup; set => _playGameBtnGroup = value; }

    public Image? cdCover { get => _cdCover; set => _cdCover = value; }

    public Button? playBtn { get => _playBtn; set => _playBtn = value; }

    /// <summary>The play button's icon; its picture as built is the play icon.</summary>
    public Image? playBtnIcon { get => _playBtnIcon; set => _playBtnIcon = value; }

    public Text? loadingText { get => _loadingText; set => _loadingText = value; }

    public Button? nextBtn { get => _nextBtn; set => _nextBtn = value; }

    public Button? previousBtn { get => _previousBtn; set => _previousBtn = value; }

    public NativeAdView? nativeAdView { get => _nativeAdView; set => _nativeAdView = value; }

    public Prompt? prompt { get => _prompt; set => _prompt = value; }

    /// <summary>The song catalogue; the application context's when none is set.</summary>
    public SongsBase? songs { get => _songs; set => _songs = value; }

    /// <summary>The icon the play button shows while the preview plays.</summary>
    public Sprite? pauseIcon { get => _pauseIcon; set => _pauseIcon = value; }

    /// <summary>The disc that spins while the preview plays.</summary>
    public Transform? disk { get => _disk; set => _disk = value; }

    public DoRotate diskAnim { get => _diskAnim; set => _diskAnim = value ?? new DoRotate(); }

    /// <summary>The progress ring: a filled image whose fill is the arc length.</summary>
    public Image? progress { get => _progress; set => _progress = value; }

    /// <summary>Seconds between two native-ad refreshes while the dialog is on top.</summary>
    public float nativeAdRefreshInterval { get => _nativeAdRefreshInterval; set => _nativeAdRefreshInterval = value; }

    /// <summary>What the player was opened with.</summary>
    public InputData? inputData => _inputData;

    /// <summary>The song now shown; none before the parameter arrives.</summary>
    public SongInfo? songInfo => _songInfo;

    public int curSongIndex => _curSongIndex;

    /// <summary>The arc length last drawn, 0 to 1.</summary>
    public float arcLength => _arc;

    /// <summary>The clip preview is playing (not paused, loading or failed).</summary>
    public bool isPlaying => _playing;

    /// <summary>The dialog's own audio source (taken when the parameter arrives).</summary>
    public AudioSource? audioSource => _audioSource;

    private ILogger Log => world.loggerFactory.CreateLogger(nameof(AudioPlayerPanel));

    private bool isVideoSong => _songInfo?.songType == SongType.Youtube;

    /// <summary>
    /// The arc length for a source at <paramref name="time"/> seconds of a clip <paramref name="length"/>
    /// long whose preview starts at <paramref name="previewStart"/> (clamped into the clip): the share of
    /// the rest of the clip already played, within [0, 1].
    /// </summary>
    public static float ArcLength(float time, float previewStart, float length)
    {
        float start = PreviewStartIn(previewStart, length);
        float span = length - start;
        return span > 0f ? Mathf.Clamp01((time - start) / span) : 0f;
    }

    /// <summary>The preview start clamped into a clip of <paramref name="length"/> seconds.</summary>
    public static float PreviewStartIn(float previewStart, float length) =>
        Mathf.Clamp(float.IsFinite(previewStart) ? previewStart : 0f, 0f, MathF.Max(0f, length));

    public void InputParameter(InputData arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        _inputData = arg;
        _curSongIndex = arg.index;
        _songInfo = SongAt(_curSongIndex);
        ShowName(_songInfo);

        _audioSource = GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
        _playIcon = _playBtnIcon?.sprite;
        bool one = arg.songList.Count <= 1;
        if (one)
        {
            _nextBtn?.sceneObject.SetActive(false);
            _previousBtn?.sceneObject.SetActive(false);
        }
        else
        {
            _nextBtn?.onClick.AddListener(_onNextClick ??= Next);
            _previousBtn?.onClick.AddListener(_onPreviousClick ??= Previous);
        }
    }

    /// <summary>The clip load's progress: the loading text as a percentage without decimals.</summary>
    public void Report(float value)
    {
        if (_loadingText is { } text && text.IsAlive())
        {
            text.text = value.ToString("P0", _percentFormat);
        }
    }

    /// <summary>The next song of the list, the first after the last.</summary>
    public void Next()
    {
        if (_inputData is not { songList.Count: > 0 } input)
        {
            return;
        }

        _curSongIndex = _curSongIndex + 1 >= input.songList.Count ? 0 : _curSongIndex + 1;
        _songInfo = SongAt(_curSongIndex);
        ShowSong();
    }

    /// <summary>The previous song of the list, the last before the first.</summary>
    public void Previous()
    {
        if (_inputData is not { songList.Count: > 0 } input)
        {
            return;
        }

        _curSongIndex = _curSongIndex - 1 < 0 ? input.songList.Count - 1 : _curSongIndex - 1;
        _songInfo = SongAt(_curSongIndex);
        ShowSong();
    }

    protected override async Task OnEnter()
    {
        _nativeAdView?.Show();
        StartRefreshLoop();
        ShowSong();
        await base.OnEnter();
    }

    protected override async Task OnExit()
    {
        StopRefreshLoop();
        _nativeAdView?.Hide();
        if (isVideoSong && _youTubePlayer is { } player && player.IsAlive())
        {
            player.SetStyle(PlayerStyle.CHROMELESS);
            player.enabled = false;
        }
        else
        {
            Clear();
        }

        await base.OnExit();
    }

    protected override async Task OnEnterBackground(UIPanel pushPanel)
    {
        StopRefreshLoop();
        _nativeAdView?.Hide();
        if (isVideoSong && _youTubePlayer is { } player && player.IsAlive())
        {
            if (_onVideoStopped is not null)
            {
                player.onStopped -= _onVideoStopped;
            }

            if (player.isPlaying)
            {
                player.onLoaded += _onVideoLoadedOnce ??= OnVideoLoadedOnce;
            }

            player.enabled = false;
        }
        else
        {
            if (_audioSource is { } source && source.IsAlive())
            {
                _audioTime = source.time;
                source.Pause();
            }

            PauseDisk();
            _progressRunning = false;
        }

        await base.OnEnterBackground(pushPanel);
    }

    protected override async Task OnEnterForeground(UIPanel popPanel)
    {
        _nativeAdView?.Show();
        StartRefreshLoop();
        if (isVideoSong && _youTubePlayer is { } player && player.IsAlive())
        {
            player.enabled = true;
        }
        else if (_playing)
        {
            // Only a preview that was playing plays on; a paused one keeps its disc still too.
            if (_audioSource is { } source && source.IsAlive())
            {
                source.time = _audioTime;
                source.Play();
            }

            ResumeDisk();
            _progressRunning = true;
        }

        await base.OnEnterForeground(popPanel);
    }

    protected override void Update()
    {
        if (!_progressRunning)
        {
            return;
        }

        _progressWait -= Time.deltaTime;
        if (_progressWait > 0f)
        {
            return;
        }

        _progressWait = MathF.Max(_progressWait + ProgressInterval, 0f);
        UpdateProgress();
    }

    protected override void OnDestroy()
    {
        StopRefreshLoop();
        Clear();
        if (_youTubePlayer is { } player && player.IsAlive())
        {
            player.onPlaying -= _onVideoPlaying;
            player.onPaused -= _onVideoPaused;
            player.onStopped -= _onVideoStopped;
            player.onLoaded -= _onVideoLoadedOnce;
        }

        base.OnDestroy();
    }

    private SongInfo? SongAt(int index)
    {
        if (_inputData is not { } input || index < 0 || index >= input.songList.Count)
        {
            Log.LogWarning("The preview has no song at {Index} of its list of {Count}", index, _inputData?.songList.Count ?? 0);
            return null;
        }

        string id = input.songList[index];
        var song = Songs()?.GetSong(id);
        if (song is null)
        {
            Log.LogWarning("The song {SongId} of the preview is not in the catalogue", id);
        }

        return song;
    }

    // A song's name is a key of the string table; a plain text shows the key itself.
    private void ShowName(SongInfo? song)
    {
        if (_songName is not { } title || !title.IsAlive())
        {
            return;
        }

        string name = song?.name ?? string.Empty;
        title.text = name;
        if (title is UI.LocalizationText localized)
        {
            localized.localizationKey = name;
        }
    }

    private SongsBase? Songs() => _songs is { } s && s.IsAlive() ? s : GameContext.instance?.songs;

    // Shows the current song: clears the last one, binds the buttons, then starts the video or the clip.
    private void ShowSong()
    {
        Clear();
        if (_songInfo is not { } song)
        {
            return;
        }

        if (_playGameBtnGroup is { } buttons && buttons.IsAlive())
        {
            try
            {
                buttons.Init(song);
            }
            catch (ArgumentOutOfRangeException ex)
            {
                Log.LogError(ex, "The preview cannot offer song {SongId}", song.sid);
            }
        }

        ShowName(song);
        if (song.songType == SongType.Youtube)
        {
            _audioPlayer?.SetActive(false);
            if (_youTubePlayer is { } player && player.IsAlive())
            {
                player.sceneObject.SetActive(true);
                player.Init(OnVideoInit);
            }
        }
        else
        {
            _youTubePlayer?.sceneObject.SetActive(false);
            _audioPlayer?.SetActive(true);
            LoadAudioClipAsync(song).Forget(Log);
            LoadCoverAsync(song).Forget(Log);
        }
    }

    // Cancels the loads, stops and detaches the clip before its bundle goes, and resets the disc and the arc.
    private void Clear()
    {
        CancelAndDrop(ref _loadAudioClipCts);
        CancelAndDrop(ref _loadCoverCts);
        if (_audioSource is { } source && source.IsAlive())
        {
            source.Stop();
            source.clip = null;
        }

        if (_ab is { } bundle)
        {
            _ab = null;
            bundle.Unload(unloadAllLoadedObjects: true);
        }

        if (_disk is { } disk && disk.IsAlive())
        {
            Tweens.Kill(disk);
            disk.localRotation = Quaternion.Identity;
        }

        _diskTween = null;
        _playing = false;
        _progressRunning = false;
        SetArc(0f);
    }

    private async Task LoadAudioClipAsync(SongInfo song)
    {
        _playing = false;
        if (_playBtnIcon is { } icon)
        {
            icon.sprite = _playIcon;
            icon.sceneObject.SetActive(false);
        }

        if (_playBtn is { } button)
        {
            button.onClick.RemoveAllListeners();
            button.interactable = false;
        }

        _loadingText?.sceneObject.SetActive(true);
        Report(0f);
        CancelAndDrop(ref _loadAudioClipCts);
        var cts = new CancellationTokenSource();
        _loadAudioClipCts = cts;
        var token = cts.Token;
        IAssetBundle bundle;
        AudioClip clip;
        try
        {
            (bundle, clip) = await AssetBundleLoader.instance.LoadAudioClipAsync(song.sid, this, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex) when (!token.IsCancellationRequested && this.IsAlive())
        {
            Log.LogWarning(ex, "The preview of {SongId} could not be loaded", song.sid);
            _loadingText?.sceneObject.SetActive(false);
            if (_prompt is { } prompt)
            {
                prompt.ShowMsg(ex.Message, 1f);
            }

            if (_playBtn is { } retry)
            {
                retry.interactable = true;
                retry.onClick.RemoveAllListeners();
                retry.onClick.AddListener(_onRetryClick ??= Retry);
            }

            if (_playBtnIcon is { } again)
            {
                again.sprite = _playIcon;
                again.sceneObject.SetActive(true);
            }

            return;
        }

        // A load that ended as the song changed (or the dialog went) is no longer this dialog's.
        if (token.IsCancellationRequested || !this.IsAlive() || _audioSource is not { } source || !source.IsAlive())
        {
            bundle.Unload(unloadAllLoadedObjects: true);
            return;
        }

        _ab = bundle;
        source.clip = clip;
        source.time = PreviewStartIn(song.previewStart, clip.length);
        _loadingText?.sceneObject.SetActive(false);
        Play();
    }

    private async Task LoadCoverAsync(SongInfo song)
    {
        CancelAndDrop(ref _loadCoverCts);
        var cts = new CancellationTokenSource();
        _loadCoverCts = cts;
        var token = cts.Token;
        Sprite? cover;
        try
        {
            cover = Songs() switch
            {
                Core.Songs catalogue => await catalogue.LoadCoverAsync(song.sid, token),
                { } other => await WaitForCoverAsync(other.LoadCoverAsync(song.sid), token),
                null => null,
            };
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex)
        {
            // A missing cover leaves the disc's own picture; the player is not told.
            Log.LogDebug(ex, "No cover for the preview of {SongId}", song.sid);
            return;
        }

        if (!token.IsCancellationRequested && cover is not null && _cdCover is { } image && image.IsAlive())
        {
            image.sprite = cover;
        }
    }

    private static async Task<Sprite?> WaitForCoverAsync(Task<Sprite?> shared, CancellationToken token)
    {
        if (!shared.IsCompleted)
        {
            await Frames.WaitUntil(() => shared.IsCompleted, token);
        }

        return await shared;
    }

    private void Retry()
    {
        if (_songInfo is { } song && !isVideoSong)
        {
            LoadAudioClipAsync(song).Forget(Log);
        }
    }

    private void Play()
    {
        if (_playBtn is { } button)
        {
            button.interactable = true;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(_onPauseClick ??= Pause);
        }

        if (_playBtnIcon is { } icon)
        {
            icon.sprite = _pauseIcon;
            icon.sceneObject.SetActive(true);
        }

        _audioSource?.Play();
        _playing = true;
        ResumeDisk();
        _progressRunning = true;
        _progressWait = ProgressInterval;
        UpdateProgress();
    }

    private void Pause()
    {
        if (_playBtn is { } button)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(_onPlayClick ??= Play);
        }

        if (_playBtnIcon is { } icon)
        {
            icon.sprite = _playIcon;
        }

        _audioSource?.Pause();
        _playing = false;
        PauseDisk();
        _progressRunning = false;
    }

    // Resumes the disc's spin, or starts it: one endless tween targeted at the disc.
    private void ResumeDisk()
    {
        if (_disk is not { } disk || !disk.IsAlive())
        {
            return;
        }

        if (_diskTween is { isActive: true })
        {
            Tweens.Play(disk);
            return;
        }

        _diskTween = _diskAnim.Play(disk).SetTarget(disk);
    }

    private void PauseDisk()
    {
        if (_disk is { } disk && disk.IsAlive())
        {
            Tweens.Pause(disk);
        }
    }

    private void UpdateProgress()
    {
        if (_audioSource is { clip: { } clip } source && _songInfo is { } song)
        {
            SetArc(ArcLength(source.time, song.previewStart, clip.length));
        }
    }

    private void SetArc(float value)
    {
        _arc = Mathf.Clamp01(value);
        if (_progress is { } ring && ring.IsAlive())
        {
            ring.fillAmount = _arc;
        }
    }

    private void OnVideoInit(string result)
    {
        // The result is not examined: the video is asked to load either way.
        if (_youTubePlayer is not { } player || !player.IsAlive() || !player.enabled || _songInfo is not { } song)
        {
            return;
        }

        if (!_youtubePlayerFinishInit)
        {
            _youtubePlayerFinishInit = true;
            player.SetStyle(PlayerStyle.DEFAULT);
            player.onPlaying += _onVideoPlaying ??= OnVideoPlaying;
            player.onPaused += _onVideoPaused ??= OnVideoPaused;
        }

        player.LoadVideo(song.url, song.previewStart);
    }

    private void OnVideoPlaying()
    {
        if (_youTubePlayer is { } player)
        {
            _onVideoStopped ??= OnVideoStopped;
            player.onStopped -= _onVideoStopped;
            player.onStopped += _onVideoStopped;
        }
    }

    private void OnVideoPaused()
    {
        if (_youTubePlayer is { } player && _onVideoStopped is not null)
        {
            player.onStopped -= _onVideoStopped;
        }
    }

    // A video that stops while playing starts over at the preview start.
    private void OnVideoStopped()
    {
        if (_youTubePlayer is { } player && _songInfo is { } song)
        {
            player.LoadVideo(song.url, song.previewStart);
            player.onStopped -= _onVideoStopped;
        }
    }

    private void OnVideoLoadedOnce()
    {
        if (_youTubePlayer is { } player)
        {
            player.onLoaded -= _onVideoLoadedOnce;
            player.Play();
        }
    }

    private void StartRefreshLoop()
    {
        StopRefreshLoop();
        var cts = new CancellationTokenSource();
        _refreshNativeAdCts = cts;
        RefreshNativeAdLoopAsync(cts.Token).Forget(Log);
    }

    private void StopRefreshLoop() => CancelAndDrop(ref _refreshNativeAdCts);

    private async Task RefreshNativeAdLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                await Frames.Delay(_nativeAdRefreshInterval, scaled: true, token);
                if (_nativeAdView is not { } view || !view.IsAlive())
                {
                    return;
                }

                await view.RefreshAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
        }
    }

    private static void CancelAndDrop(ref CancellationTokenSource? source)
    {
        if (source is { } cts)
        {
            source = null;
            cts.Cancel();
        }
    }

    private static NumberFormatInfo MakePercentFormat()
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.PercentPositivePattern = 1;
        format.PercentNegativePattern = 1;
        return NumberFormatInfo.ReadOnly(format);
    }

    /// <summary>The panel's parameter: the song to start with and the list it walks.</summary>
    public sealed record InputData(int index, IReadOnlyList<string> songList);

    /// <summary>
    /// The disc's spin: to the end angles over the duration the short way, repeated without end, each
    /// turn going on from where the last one ended.
    /// </summary>
    [Serializable]
    public sealed class DoRotate : PocoAnimation<Transform, Vector3>
    {
        public override Tween Play(Transform target, Vector3 endValue, float duration) =>
            target.TweenLocalRotate(endValue, duration, RotateMode.Fast).SetLoops(-1, LoopType.Incremental);
    }
}
