using System.Collections;
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Extension;
using Zarvell.Gameplay;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The screen between choosing a song and playing it. Opened with the song's id, it has the play object
/// load the song's level and music, shows the progress as a ring with a percentage, offers the choice
/// between the song's highlight and the whole song when the level has a highlight, and then hands over
/// to the play screen. A load that takes longer than <see cref="RemoteConfig.SongDataTimeoutSec"/>
/// shows a timeout view, a failed one an error view; both offer retry and home. A load abandoned by
/// home or superseded by a retry installs nothing in the play object (<see cref="ZarvellGamePlay.AbandonLoads"/>).
/// </summary>
public sealed class GamePlayLoadingPanel : UIPanel, IParameterReceiver<string>, IProgress<float>
{
    private Transition _toGamePanel = new();
    private SongsBase? _songs;
    private LocalizationText? _songName;
    private Image? _cover;
    private Text? _progressText;
    private LocalizationText? _infoText;
    private SceneObject? _exceptionText;
    private SceneObject? _exceptionView;
    private Button? _homeBtn;
    private Button? _viewHomeBtn;
    private Button? _retryBtn;
    private float _interpolationSpeed = 1f;
    private Image? _progressArc;
    private SceneObject? _gamePlayModeView;
    private Button? _essenceModeBtn;
    private Button? _completeModeBtn;
    private string _essenceModeEventToken = string.Empty;
    private string _completeModeEventToken = string.Empty;

    [RuntimeOnly]
    private float _curProgress;
    [RuntimeOnly]
    private IGamePlay? _gamePlay;
    [RuntimeOnly]
    private SongInfo? _songInfo;
    [RuntimeOnly]
    private State _curState;

    [RuntimeOnly]
    private Exception? _lastFailure;
    [RuntimeOnly]
    private Routine? _updateProgressCo;
    [RuntimeOnly]
    private Routine? _checkTimeoutCo;
    [RuntimeOnly]
    private CancellationTokenSource? _cts;
    [RuntimeOnly]
    private QuonData? _level;
    [RuntimeOnly]
    private int _loadId;
    [RuntimeOnly]
    private int _shownPercent;
    [RuntimeOnly]
    private bool _goingToPlay;
    [RuntimeOnly]
    private bool _choiceOpen;
    [RuntimeOnly]
    private bool _homeChosen;
    [RuntimeOnly]
    private Func<bool>? _levelArrived;

    /// <summary>Where a load stands.</summary>
    public enum State
    {
        /// <summary>Loading, or loaded.</summary>
        Normal = 0,

        /// <summary>The load takes longer than the time-out; it goes on.</summary>
        Timeout = 1,

        /// <summary>The load failed.</summary>
        Exception = 2,
    }

    /// <summary>Where the current load stands.</summary>
    public State curState => _curState;

    /// <summary>What the last failed load or go-to-play failed with; none while nothing has failed.</summary>
    public Exception? lastFailure => _lastFailure;

    /// <summary>The ring's length, 0 to 1.</summary>
    public float ringLength => _progressArc?.fillAmount ?? 0f;

    /// <summary>The song being loaded; none before the parameter.</summary>
    public SongInfo? songInfo => _songInfo;

    /// <summary>The loaded level, then the level cut for play; none while a load runs.</summary>
    public QuonData? level => _level;

    // Template values, set by the content builder.
    public Transition toGamePanel { get => _toGamePanel; set => _toGamePanel = value ?? new Transition(); }

    public SongsBase? songs { get => _songs; set => _songs = value; }

    public LocalizationText? songName { get => _songName; set => _songName = value; }

    public Image? cover { get => _cover; set => _cover = value; }

    public Text? progressText { get => _progressText; set => _progressText = value; }

    public LocalizationText? infoText { get => _infoText; set => _infoText = value; }

    public SceneObject? exceptionText { get => _exceptionText; set => _exceptionText = value; }

    public SceneObject? exceptionView { get => _exceptionView; set => _exceptionView = value; }

    public Button? homeBtn { get => _homeBtn; set => _homeBtn = value; }

    /// <summary>A second home button, in the timeout and error view.</summary>
    public Button? viewHomeBtn { get => _viewHomeBtn; set => _viewHomeBtn = value; }

    public Button? retryBtn { get => _retryBtn; set => _retryBtn = value; }

    public float interpolationSpeed { get => _interpolationSpeed; set => _interpolationSpeed = value; }

    public Image? progressArc { get => _progressArc; set => _progressArc = value; }

    public SceneObject? gamePlayModeView { get => _gamePlayModeView; set => _gamePlayModeView = value; }

    public Button? essenceModeBtn { get => _essenceModeBtn; set => _essenceModeBtn = value; }

    public Button? completeModeBtn { get => _completeModeBtn; set => _completeModeBtn = value; }

    public string essenceModeEventToken { get => _essenceModeEventToken; set => _essenceModeEventToken = value ?? string.Empty; }

    public string completeModeEventToken { get => _completeModeEventToken; set => _completeModeEventToken = value ?? string.Empty; }

    private ILogger Log => world.loggerFactory.CreateLogger("Screens");

    private ZarvellGamePlay PlayObject => _gamePlay as ZarvellGamePlay
        ?? throw new InvalidOperationException("The song-loading screen needs the application context's play object.");

    /// <summary>The song's id: its record, its name, its cover, and the play object.</summary>
    public void InputParameter(string arg)
    {
        _songInfo = arg is null ? null : _songs?.GetSong(arg);
        _gamePlay = GameContext.instance?.gamePlay;
        if (_songInfo is null)
        {
            Log.LogError("The song-loading screen was opened for '{SongId}', which the catalogue does not hold", arg);
            return;
        }

        if (_songName is { } name)
        {
            name.localizationKey = _songInfo.name;
        }

        ShowCoverAsync(_songInfo.sid).Forget(Log);
    }

    /// <summary>The load's progress, 0 to 1.</summary>
    public void Report(float value) => _curProgress = value;

    protected override void Awake()
    {
        base.Awake();
        _retryBtn?.onClick.AddListener(Retry);
        _homeBtn?.OnClickOnce(Home);
        _viewHomeBtn?.OnClickOnce(Home);
        _essenceModeBtn?.onClick.AddListener(ChooseEssence);
        _completeModeBtn?.onClick.AddListener(ChooseComplete);
        ShowChoiceView(false);
        if (_exceptionView is { } view)
        {
            view.SetActive(false);
        }

        _shownPercent = -1;
        SetRing(0f);
    }

    protected override async Task OnEnter()
    {
        await base.OnEnter();
        StartLoad();
    }

    protected override Task OnExit()
    {
        StopAllRoutines();
        _updateProgressCo = _checkTimeoutCo = null;
        return base.OnExit();
    }

    protected override void OnDestroy()
    {
        _cts?.Dispose();
        _cts = null;
        base.OnDestroy();
    }

    private void StartLoad() => LoadAsync().Forget(Log);

    private async Task LoadAsync()
    {
        int load = ++_loadId;
        _level = null;
        StopRoutine(_updateProgressCo);
        StopRoutine(_checkTimeoutCo);
        _updateProgressCo = StartRoutine(UpdateProgress());
        _checkTimeoutCo = StartRoutine(CheckTimeout());
        _cts?.Dispose();
        _cts = new CancellationTokenSource();
        var token = _cts.Token;
        try
        {
            var song = _songInfo ?? throw new InvalidOperationException("The song-loading screen has no song to load.");
            var level = await PlayObject.LoadLevelAsync(song, new LoadSink(this, load), token).ConfigureAwait(true);
            if (load == _loadId && !isDestroyed)
            {
                _level = level;
            }
        }
        catch (OperationCanceledException)
        {
            // A cancelled or superseded load ends quietly.
        }
        catch (Exception ex)
        {
            if (load == _loadId && !isDestroyed && !_homeChosen)
            {
                Fail(ex, "loading the song");
            }
        }
    }

    /// <summary>A failure the player is told about with the generic text; the log gets the redacted detail.</summary>
    private void Fail(Exception failure, string step)
    {
        Log.LogError("The song-loading screen failed {Step} of '{SongId}': {Failure}", step, _songInfo?.sid, FailureText.ForLog(failure));
        _curState = State.Exception;
        _lastFailure = failure;
        StopRoutine(_updateProgressCo);
        StopRoutine(_checkTimeoutCo);
        _updateProgressCo = _checkTimeoutCo = null;
        _gamePlay?.Dispose();
        ShowChoiceView(false);
        ShowExceptionView(true);
    }

    private IEnumerator UpdateProgress()
    {
        while (true)
        {
            float length = ringLength;
            if (Mathf.Approximately(length, 1f))
            {
                SetRing(1f);
                _levelArrived ??= () => _level is not null;
                yield return Wait.Until(_levelArrived);
                _curState = State.Normal;
                if (_level!.IsSupportEssence())
                {
                    StopRoutine(_checkTimeoutCo);
                    _checkTimeoutCo = null;
                    ShowTimeoutView(false);
                    _choiceOpen = true;
                    ShowChoiceView(true);
                }
                else
                {
                    _choiceOpen = true;
                    ChooseComplete();
                }

                _updateProgressCo = null;
                yield break;
            }

            SetRing(Mathf.MoveTowards(length, _curProgress, _interpolationSpeed * Time.deltaTime));
            yield return null;
        }
    }

    private IEnumerator CheckTimeout()
    {
        yield return Wait.Seconds(RemoteConfig.SongDataTimeoutSec.remoteValue.floatValue);
        _checkTimeoutCo = null;
        _curState = State.Timeout;
        ShowTimeoutView(true);
    }

    private void SetRing(float length)
    {
        if (_progressArc is { } arc)
        {
            arc.fillAmount = length;
        }

        int percent = Math.Clamp((int)MathF.Floor(length * 100f), 0, 100);
        if (percent != _shownPercent && _progressText is { } text)
        {
            _shownPercent = percent;
            text.text = _percentages[percent];
        }
    }

    // The choice is taken once per finished load: a second click, on either button, does nothing.
    private void ChooseEssence()
    {
        if (_level is not { } level || !_choiceOpen || _homeChosen)
        {
            return;
        }

        _level = level.CloneWithinRange(level.startBeat, level.stopBeat);
        GoToPlay();
        ReportAttributionEvent(_essenceModeEventToken);
    }

    private void ChooseComplete()
    {
        if (_level is not { } level || !_choiceOpen || _homeChosen)
        {
            return;
        }

        _level = level.CloneWithinRange(level.headBeat, level.tailBeat);
        GoToPlay();
        ReportAttributionEvent(_completeModeEventToken);
    }

    private void GoToPlay()
    {
        _choiceOpen = false;
        _goingToPlay = true;
        StopRoutine(_checkTimeoutCo);
        _checkTimeoutCo = null;
        ShowChoiceView(false);
        GoToPlayAsync().Forget(Log);
    }

    private async Task GoToPlayAsync()
    {
        try
        {
            await PlayObject.Load(_level!, -1, -1, -1).ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            _goingToPlay = false;
            if (!isDestroyed)
            {
                Fail(ex, "setting up the run");
            }

            return;
        }

        if (isDestroyed || _homeChosen)
        {
            return;
        }

        if (underPanel is MainPanel && uiStack is { } stack)
        {
            await stack.DoTransition(_toGamePanel, _songInfo!).ConfigureAwait(true);
        }
        else
        {
            Close();
        }
    }

    private void Retry()
    {
        if (_homeChosen || _goingToPlay)
        {
            return;
        }

        if (_curState == State.Timeout)
        {
            _cts?.Cancel();
            StopRoutine(_updateProgressCo);
            _updateProgressCo = null;
            _gamePlay?.Dispose();
        }
        else if (_curState == State.Normal)
        {
            return; // nothing to retry: no retry button is shown
        }

        _curState = State.Normal;
        ShowExceptionView(false);
        _curProgress = 0f;
        StartLoad();
    }

    private void Home()
    {
        if (_homeChosen)
        {
            return;
        }

        _homeChosen = true;
        if (_homeBtn is { } home)
        {
            home.interactable = false;
        }

        if (_viewHomeBtn is { } viewHome)
        {
            viewHome.interactable = false;
        }

        if (_curState == State.Timeout)
        {
            _cts?.Cancel();
            _gamePlay?.Dispose();
        }
        else if (_gamePlay is ZarvellGamePlay gamePlay)
        {
            // The load goes on, so its downloads still reach the cache, but it installs nothing; a song
            // it has already installed is given back, as nobody will play it.
            gamePlay.AbandonLoads();
            if (_level is not null)
            {
                gamePlay.Dispose();
            }
        }

        if (underPanel is MainPanel)
        {
            Close();
        }
        else
        {
            uiStack?.Pop(2, false).Forget(Log);
        }
    }

    private void ReportAttributionEvent(string token)
    {
        if (!string.IsNullOrEmpty(token))
        {
            // No install-attribution service runs on the desktop; the event is only logged.
            Log.LogInformation("Attribution event {Token}", token);
        }
    }

    private async Task ShowCoverAsync(string songId)
    {
        if (_songs is not { } songs || _cover is null)
        {
            return;
        }

        var sprite = await songs.LoadCoverAsync(songId).ConfigureAwait(true);
        if (sprite is not null && _cover.IsAlive())
        {
            _cover.sprite = sprite;
            _cover.color = Color.white;
        }
    }

    private void ShowExceptionView(bool b)
    {
        _exceptionView?.SetActive(b);
        _infoText?.sceneObject.SetActive(!b);
        _exceptionText?.SetActive(b);
    }

    private void ShowTimeoutView(bool b)
    {
        ShowExceptionView(b);
        _exceptionText?.SetActive(!b);
        _infoText?.sceneObject.SetActive(b);
    }

    private void ShowChoiceView(bool b) => _gamePlayModeView?.SetActive(b);

    private static readonly string[] _percentages = MakePercentages();

    private static string[] MakePercentages()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }

    /// <summary>Hands the progress of one load to the panel while that load is the current one.</summary>
    private sealed class LoadSink : IProgress<float>
    {
        private readonly GamePlayLoadingPanel _panel;
        private readonly int _load;

        public LoadSink(GamePlayLoadingPanel panel, int load)
        {
            _panel = panel;
            _load = load;
        }

        public void Report(float value)
        {
            if (_panel._loadId == _load)
            {
                _panel.Report(value);
            }
        }
    }
}
