/*
 * Runs one song's play session as three kinds of cancellable step: start, continue and resume,
 * each keeping its CancellationTokenSource in a field while it is pending. OnEnter hooks the play
 * object's events up to cached delegates, resets the counters and begins the start step; a step
 * waits for a tap and then calls PlayAsync, ContinueAsync or ResumeAsync. From there events drive
 * the screen: progress moves the bar, the stars and the colours, and a win or failure opens a
 * follow-up panel whose answer leads to a new step or to closing. _isTranslating and _exiting keep
 * background switches and late answers from starting a step at the wrong time. OnExit cancels
 * pending steps and unsubscribes before it disposes the play object.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using R3;
using Vidrella;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.UI.Panels;
using Zarvell.UI.Tweening;

namespace Zarvell.Screens;

/// <summary>
/// The screen of a run. It drives the one play object: it waits for a tap before the run starts (and
/// after a continue, a pause or a replay), shows the score with a punch, the progress bar and the star
/// row, changes the colour theme at intervals, answers a win with the result screen and a failure with
/// the continue offer (a score of at least <see cref="RemoteConfig.MinContinueScore"/>) or the result
/// screen, acts on their answers, and pauses the run while the application is in the background.
/// A step that fails (other than by cancellation) shows the error view with retry and cancel. For a
/// streamed song it also drives the video player, with a loading view while the video prepares.
/// </summary>
public sealed class GamePanel : UIPanel, IParameterReceiver<SongInfo>
{
    /// <summary>The default colour-change divider, used when the remote one is not above 0.</summary>
    public const float DefaultColorChangeDivider = 40f;

    private Transition _toGameContinuePanel = new();
    private Transition _toGameSettlePanel = new();
    private Sprite[] _progressIcons = [];
    private RaycastArea? _touchArea;
    private SceneObject? _playGuide;
    private YouTubePlayer? _youTubePlayer;
    private SceneObject? _playerLoadingView;
    private SceneObject? _playerErrorView;
    private Button? _playerRetryBtn;
    private Button? _playerCancelBtn;
    private Text? _score;
    private DOPunchScale _scoreAnimation = new();
    private RectTransform? _progressBar;
    private Stars? _stars;
    /// <summary>
    /// Seconds the loading view may last before LoadingTimeout brings up the cancel and retry
    /// buttons; despite the name it sets no cache size here.
    /// </summary>
    private float _youtubeCacheSeconds = 10f;

    [RuntimeOnly]
    private ZarvellGamePlay? _gamePlay;
    /// <summary>
    /// Position in _ratios of the next threshold to pass: this is the stage, _progressRatioIndex
    /// the entry within it. GameProgressHandler moves both forward as progress grows, so a
    /// threshold lights its stars once; ResetState puts them back to 0.
    /// </summary>
    [RuntimeOnly]
    private int _progressStageIndex;
    [RuntimeOnly]
    private int _progressRatioIndex;
    [RuntimeOnly]
    private bool _isTranslating;
    [RuntimeOnly]
    private float _changeColorInterval;
    /// <summary>
    /// Music-clock time of the last theme change, or the level's start time when a run or a sped-up
    /// round begins.
    /// </summary>
    [RuntimeOnly]
    private float _lastChangeColorTime;
    [RuntimeOnly]
    private bool _showScore;
    [RuntimeOnly]
    private SongInfo? _songInfo;
    [RuntimeOnly]
    private ReplacementLayer? _replacementLayerField;
    [RuntimeOnly]
    private bool _youTubePlayerAlreadyInit;
    /// <summary>
    /// Source of the pending start step, for plain songs as well as video. It also stays set after
    /// a start that failed, so a return from the background then runs the start step again instead
    /// of a resume.
    /// </summary>
    [RuntimeOnly]
    private CancellationTokenSource? _ytPlayCts;
    [RuntimeOnly]
    private CancellationTokenSource? _ytContinueCts;
    [RuntimeOnly]
    private CancellationTokenSource? _ytResumeCts;

    /// <summary>
    /// Set at the beginning of OnExit and not cleared again; it stops CloseGame, background
    /// switches and late result-screen answers from acting on a screen that is leaving.
    /// </summary>
    [RuntimeOnly]
    private bool _exiting;
    [RuntimeOnly]
    private IReadOnlyList<IReadOnlyList<float>>? _ratios;
    /// <summary>
    /// The running loading timer, or null when none runs; null is what lets ShowPlayerLoadingView
    /// start a new one.
    /// </summary>
    [RuntimeOnly]
    private Routine? _loadingTimeout;
    /// <summary>
    /// Star rows still to be shown, as the stage (index into _progressIcons) and the number of
    /// stars to light.
    /// </summary>
    [RuntimeOnly]
    private Queue<(int stage, int count)>? _starQueueField;
    [RuntimeOnly]
    private bool _starsShowing;
    [RuntimeOnly]
    private List<string>? _scoreTextsField;
    [RuntimeOnly]
    private Handlers? _handlers;

    // Template values, set by the content builder.
    public Transition toGameContinuePanel { get => _toGameContinuePanel; set => _toGameContinuePanel = value ?? new Transition(); }

    public Transition toGameSettlePanel { get => _toGameSettlePanel; set => _toGameSettlePanel = value ?? new Transition(); }

    /// <summary>One icon per stage of the star-threshold table, for the star row.</summary>
    public Sprite[] progressIcons { get => _progressIcons; set => _progressIcons = value ?? []; }

    public RaycastArea? touchArea { get => _touchArea; set => _touchArea = value; }

    public SceneObject? playGuide { get => _playGuide; set => _playGuide = value; }

    public YouTubePlayer? youTubePlayer { get => _youTubePlayer; set => _youTubePlayer = value; }

    public SceneObject? playerLoadingView { get => _playerLoadingView; set => _playerLoadingView = value; }

    public SceneObject? playerErrorView { get => _playerErrorView; set => _playerErrorView = value; }

    public Button? playerRetryBtn { get => _playerRetryBtn; set => _playerRetryBtn = value; }

    public Button? playerCancelBtn { get => _playerCancelBtn; set => _playerCancelBtn = value; }

    public Text? score { get => _score; set => _score = value; }

    public DOPunchScale scoreAnimation { get => _scoreAnimation; set => _scoreAnimation = value ?? new DOPunchScale(); }

    /// <summary>The filled part of the progress bar; its parent is the whole bar.</summary>
    public RectTransform? progressBar { get => _progressBar; set => _progressBar = value; }

    public Stars? stars { get => _stars; set => _stars = value; }

    public float youtubeCacheSeconds { get => _youtubeCacheSeconds; set => _youtubeCacheSeconds = value; }

    /// <summary>True from the request of the continue offer or the result screen until the run goes on or the result screen has answered.</summary>
    public bool isTranslating => _isTranslating;

    /// <summary>Music-clock seconds between colour-theme changes; infinite when the run has no colour changes.</summary>
    public float changeColorInterval => _changeColorInterval;

    /// <summary>A start step is pending (waiting for its tap or starting the music).</summary>
    public bool isStartPending => _ytPlayCts is not null;

    /// <summary>A continue step is pending.</summary>
    public bool isContinuePending => _ytContinueCts is not null;

    /// <summary>A resume step is pending.</summary>
    public bool isResumePending => _ytResumeCts is not null;

    /// <summary>The view the replacement layer shows now (the tap guide, the loading view or the error view); none when none is.</summary>
    public SceneObject? shownView => _replacementLayer.current;

    /// <summary>Whether the touch area waits for the tap that starts or resumes the run.</summary>
    public bool isWaitingForTap => _touchArea is { } area && area.IsAlive() && area.sceneObject.activeSelf;

    // Runtime state starts empty in every copy of the template: it is made on first use.
    private ReplacementLayer _replacementLayer => _replacementLayerField ??= new ReplacementLayer();

    private Queue<(int stage, int count)> _starQueue => _starQueueField ??= new Queue<(int stage, int count)>();

    private List<string> _scoreTexts => _scoreTextsField ??= new List<string>();

    /// <summary>
    /// False as well while no song has been received, since a null song compares unequal to the
    /// video type.
    /// </summary>
    private bool IsVideo => _songInfo?.songType == SongType.Youtube;

    private ILogger Log => world.loggerFactory.CreateLogger("Screens");

    private ZarvellGamePlay PlayObject => _gamePlay ?? throw new InvalidOperationException("The play screen has not entered: it has no play object.");

    public void InputParameter(SongInfo songInfo) => _songInfo = songInfo;

    /// <summary>
    /// The interval between colour-theme changes for a round of <paramref name="clipLength"/> seconds
    /// and a divider <paramref name="divider"/> (the default 40 when it is not above 0): a third of the
    /// round or less, below the divider, so that a round holds a multiple of three intervals. A round of
    /// no length has no colour changes (an infinite interval).
    /// </summary>
    public static float ColorChangeInterval(float clipLength, float divider)
    {
        if (!float.IsFinite(clipLength) || clipLength <= 0f)
        {
            return float.PositiveInfinity;
        }

        if (!float.IsFinite(divider) || divider <= 0f)
        {
            divider = DefaultColorChangeDivider;
        }

        // k counts how many whole spans of three dividers fit in the round, and one more group of
        // three is then used, which keeps the interval below the divider. With divider 40, a round
        // of 90 s gives k = 0 and 90 / 3 = 30 s; a round of 120 s gives k = 1 and 120 / 6 = 20 s;
        // a round of 200 s gives k = 1 and about 33.3 s.
        float k = MathF.Floor(clipLength / (3f * divider));
        return clipLength / MathF.Max(3f, (k + 1f) * 3f);
    }

    protected override async Task OnEnter()
    {
        _gamePlay = GameContext.instance?.gamePlay as ZarvellGamePlay
            ?? throw new InvalidOperationException("The play screen needs the application context's play object.");
        _ratios = GameContext.instance?.gameProgressRatios ?? [];
        // Infinite until the real interval is worked out below, so a progress event that arrives
        // during the setup changes no colours.
        _changeColorInterval = float.PositiveInfinity;
        // The same Handlers object is used again in OnExit, so what is added here is exactly what
        // is removed there.
        var handlers = _handlers ??= new Handlers(this);
        _gamePlay.onWin += handlers.win;
        _gamePlay.onFailed += handlers.failed;
        _gamePlay.onProgress += handlers.progress;
        _gamePlay.onScore += handlers.score;

        // The error view offers retry and cancel for every kind of song; cancel leaves the screen.
        _replacementLayer.onShow += handlers.layerShow;
        _replacementLayer.onHide += handlers.layerHide;
        _playerCancelBtn?.onClick.AddListener(CloseGame);
        ShowCancelAndReplayBtns(false);
        if (IsVideo && _youTubePlayer is { } video)
        {
            video.sceneObject.SetActive(true);
            var level = _gamePlay.quonData;
            // The stream begins at the level's start time, or at 0 without a level, and the
            // decorator around it applies the remotely configured time offset. The play object
            // gets the decorated player, so this has to be in place before the start step calls
            // PlayAsync.
            var stream = new YouTubeStreamPlayer(video, _songInfo!.url) { time = level?.StartTime() ?? 0f };
            _gamePlay.currentPlayer = new TimeOffsetPlayerDecorator(stream) { timeOffset = RemoteConfig.AndroidYTSongTimeOffset.remoteValue.floatValue };
        }

        _changeColorInterval = ColorChangeInterval(_gamePlay.validClipLength, RemoteConfig.ColorChangeDivider.remoteValue.floatValue);
        if (_progressBar?.parent is { } bar)
        {
            // The whole bar is switched here, before ResetState, because GameProgressHandler sizes
            // the filled part only while the whole bar is active.
            bar.sceneObject.SetActive(RemoteConfig.ShowProgressBar.remoteValue.boolValue);
        }

        _showScore = RemoteConfig.ShowScore.remoteValue.boolValue;
        _score?.sceneObject.SetActive(_showScore);
        ResetState();
        // Not awaited: the start step lasts until the player taps, and waiting for it would hold
        // back the end of the enter step.
        PlayGame();
        await base.OnEnter();
    }

    protected override Task OnExit()
    {
        // Raised before anything is cancelled, so that work woken by the cancellations below
        // already sees the screen as leaving.
        _exiting = true;
        CancelAndDispose(ref _ytPlayCts);
        CancelAndDispose(ref _ytContinueCts);
        CancelAndDispose(ref _ytResumeCts);
        if (_gamePlay is { } gamePlay && _handlers is { } handlers)
        {
            gamePlay.onWin -= handlers.win;
            gamePlay.onFailed -= handlers.failed;
            gamePlay.onProgress -= handlers.progress;
            gamePlay.onScore -= handlers.score;
            // The listeners and event handlers go before Dispose, so nothing the play object
            // raises while it is being disposed reaches this screen.
            RemoveYTPlayingListener();
            gamePlay.Dispose();
        }

        return base.OnExit();
    }

    protected override Task OnEnterBackground(UIPanel pushPanel)
    {
        if (IsVideo && _youTubePlayer is { } video)
        {
            video.enabled = false;
        }

        return Task.CompletedTask;
    }

    protected override Task OnEnterForeground(UIPanel popPanel)
    {
        if (IsVideo && _youTubePlayer is { } video)
        {
            video.enabled = true;
        }

        // A song-loading screen opened over this one that finished and closed itself: a run anew.
        if (popPanel is GamePlayLoadingPanel { curState: GamePlayLoadingPanel.State.Normal } && _gamePlay is not null && !_exiting)
        {
            ResetState();
            PlayGame();
        }

        return Task.CompletedTask;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // While a follow-up panel is being opened or answered, its own flow decides what happens
        // to the run, so a background switch must neither pause nor resume it.
        if (_gamePlay is not { } gamePlay || _isTranslating || _exiting || isDestroyed)
        {
            return;
        }

        if (paused)
        {
            gamePlay.Pause();
            return;
        }

        // On return, the step that was pending is started over, since each kind ends in a
        // different call on the play object. A player who left before the first tap gets the start
        // step again, not a resume of a run that has not begun. With neither a start nor a
        // continue pending, the run is resumed, and an older resume step still waiting for its tap
        // is replaced.
        if (_ytPlayCts is not null)
        {
            CancelAndDispose(ref _ytPlayCts);
            PlayGame();
        }
        else if (_ytContinueCts is not null)
        {
            CancelAndDispose(ref _ytContinueCts);
            GameContinue();
        }
        else
        {
            CancelAndDispose(ref _ytResumeCts);
            GameResume();
        }
    }

    protected override void OnDestroy()
    {
        // Covers a screen destroyed without OnExit; after OnExit the fields are null and these
        // calls do nothing.
        CancelAndDispose(ref _ytPlayCts);
        CancelAndDispose(ref _ytContinueCts);
        CancelAndDispose(ref _ytResumeCts);
        base.OnDestroy();
    }

    private static void CancelAndDispose(ref CancellationTokenSource? source)
    {
        if (source is { } s)
        {
            // The field is cleared before Cancel because cancelling runs the registered callbacks
            // at once. Code that looks at the field from then on, such as the ReferenceEquals
            // checks at the end of a step, sees that the source no longer belongs to a pending
            // step.
            source = null;
            s.Cancel();
            s.Dispose();
        }
    }

    /// <summary>
    /// Puts score text, bar, stars and colour timing back to the beginning of a run. It does not
    /// touch the play object's own score or roundCnt, so a replay has to zero those first.
    /// </summary>
    private void ResetState()
    {
        _progressStageIndex = 0;
        _progressRatioIndex = 0;
        _starQueue.Clear();
        // Set before the GameProgressHandler call below, which compares the music clock with this
        // time to decide on a theme change.
        _lastChangeColorTime = PlayObject.quonData?.StartTime() ?? 0f;
        if (_score is { } score)
        {
            score.text = ScoreText(0);
        }

        GameProgressHandler(0f);
        RemoveYTPlayingListener();
    }

    // The start step: a tap, then the run; for a streamed song the video player is made ready first.
    private void PlayGame() => PlayGameAsync().Forget(Log);

    /// <summary>
    /// Has three ways out. Success clears and disposes the source; cancellation returns at once,
    /// because CancelAndDispose has already dealt with the source; a failure shows the error view
    /// with PlayGame as the retry action and leaves the source in its field, where the next
    /// PlayGame cancels and disposes it.
    /// </summary>
    private async Task PlayGameAsync()
    {
        // At most one start step: one still pending is called off.
        CancelAndDispose(ref _ytPlayCts);
        var source = new CancellationTokenSource();
        _ytPlayCts = source;
        var token = source.Token;
        var gamePlay = PlayObject;
        try
        {
            if (!IsVideo)
            {
                await WaitForUserInputAsync(token).ConfigureAwait(true);
                await gamePlay.PlayAsync(token).ConfigureAwait(true);
            }
            else
            {
                var video = _youTubePlayer ?? throw new InvalidOperationException("The play screen has no video player for a streamed song.");
                RemoveYTPlayingListener();
                ShowPlayerLoadingView();
                // While the video loads, retry merely asks for the loading view again, which
                // restarts the timer if it has run out; the preload under way is not repeated. A
                // real failure replaces this action with PlayGame below.
                _playerRetryBtn?.onClick.SetListener(ShowPlayerLoadingView);
                try
                {
                    if (!_youTubePlayerAlreadyInit)
                    {
                        await video.InitAsync(token).ConfigureAwait(true);
                        video.SetStyle(PlayerStyle.CHROMELESS);
                        // Set only after both initialisation calls have succeeded, so a failed
                        // initialisation is tried again on retry, while a replay goes straight to
                        // the preload.
                        _youTubePlayerAlreadyInit = true;
                    }

                    // Preloading comes before the wait for the tap, so that the video is ready
                    // when the player starts the run.
                    await video.PreloadAsync(_songInfo!.url, gamePlay.quonData?.StartTime() ?? 0f, token).ConfigureAwait(true);
                    await WaitForUserInputAsync(token).ConfigureAwait(true);
                    await gamePlay.PlayAsync(token).ConfigureAwait(true);
                }
                finally
                {
                    HidePlayerLoadingView();
                }

                // Attached once PlayAsync has completed, so buffering and playing events of the
                // preload do not reach the handlers meant for the running game.
                AddYTPlayingListener();
            }
        }
        catch (OperationCanceledException)
        {
            return; // whoever cancelled owns the source
        }
        catch (Exception ex) when (!isDestroyed)
        {
            Log.LogError("play game exception: {0}==========", FailureText.ForLog(ex));
            HidePlayerLoadingView();
            _playerRetryBtn?.onClick.SetListener(PlayGame);
            ShowErrorView();
            return;
        }

        // If another step has taken the field meanwhile, its source must stay there; this one was
        // then already cancelled and disposed by whoever replaced it.
        if (ReferenceEquals(_ytPlayCts, source))
        {
            _ytPlayCts = null;
            source.Dispose();
        }
    }

    private void GameContinue() => StepAsync(resume: false).Forget(Log);

    private void GameResume() => StepAsync(resume: true).Forget(Log);

    // The continue and the resume step: alike but for the field and the operation.
    private async Task StepAsync(bool resume)
    {
        var source = new CancellationTokenSource();
        if (resume)
        {
            CancelAndDispose(ref _ytResumeCts);
            _ytResumeCts = source;
        }
        else
        {
            CancelAndDispose(ref _ytContinueCts);
            _ytContinueCts = source;
        }

        var gamePlay = PlayObject;
        // Both operations share one signature, so the tap, the preload and the retry in
        // GamePerformAsync serve either of them.
        Func<CancellationToken, Task> op = resume ? gamePlay.ResumeAsync : gamePlay.ContinueAsync;
        try
        {
            await GamePerformAsync(op, source.Token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return; // the canceller disposes the source
        }

        if (resume && ReferenceEquals(_ytResumeCts, source))
        {
            _ytResumeCts = null;
        }
        else if (!resume && ReferenceEquals(_ytContinueCts, source))
        {
            _ytContinueCts = null;
        }

        source.Dispose();
    }

    /// <summary>
    /// A tap, then <paramref name="op"/>; for a streamed song the video is preloaded at the clock's time
    /// first, under the loading view. A failure (not a cancellation) shows the error view; its retry runs
    /// the whole step again.
    /// </summary>
    private async Task GamePerformAsync(Func<CancellationToken, Task> op, CancellationToken token)
    {
        bool video = IsVideo;
        var gamePlay = PlayObject;
        if (video)
        {
            RemoveYTPlayingListener();
            ShowPlayerLoadingView();
            _playerRetryBtn?.onClick.SetListener(ShowPlayerLoadingView);
        }

        try
        {
            bool failed = false;
            try
            {
                // Unlike the start step, which preloads at the level's start, this one takes the
                // music clock's current time, so that the video picks up where the run stopped.
                // Without a clock it falls back to 0.
                if (video && _youTubePlayer is { } player)
                {
                    await player.PreloadAsync(_songInfo!.url, gamePlay.smoothAudioTime?.time ?? 0f, token).ConfigureAwait(true);
                }

                await WaitForUserInputAsync(token).ConfigureAwait(true);
                await op(token).ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (Exception ex)
            {
                Log.LogError("The run could not go on: {Failure}", FailureText.ForLog(ex));
                failed = true;
            }

            if (failed)
            {
                if (video)
                {
                    HidePlayerLoadingView();
                }

                // Drops the loading-view action set above, so the next click on retry does nothing
                // but complete NextClickAsync.
                _playerRetryBtn?.onClick.RemoveAllListeners();
                ShowErrorView();
                // Without a retry button there is nothing to wait for: the step ends here, and
                // StepAsync clears its field and disposes the source.
                if (_playerRetryBtn is not { } retry)
                {
                    return;
                }

                await NextClickAsync(retry, token).ConfigureAwait(true);
                await GamePerformAsync(op, token).ConfigureAwait(true);
                // Returns without attaching the video listeners, because the nested call has
                // attached them if it succeeded.
                return;
            }
        }
        finally
        {
            if (video)
            {
                HidePlayerLoadingView();
            }
        }

        if (video)
        {
            AddYTPlayingListener();
        }
    }

    /// <summary>
    /// Turns the touch area on, shows the guide if there is one, and undoes both after the press. A
    /// cancellation leaves by exception before the undoing, so the area and guide stay up; a step
    /// that takes over sets them up again itself.
    /// </summary>
    private async Task WaitForUserInputAsync(CancellationToken token)
    {
        var area = _touchArea ?? throw new InvalidOperationException("The play screen has no touch area.");
        area.sceneObject.SetActive(true);
        if (_playGuide is { } guide)
        {
            _replacementLayer.Show(guide);
        }

        await NextPointerDownAsync(area.sceneObject, token).ConfigureAwait(true);
        _replacementLayer.Hide();
        area.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Turns the next press into a task. Press and cancellation each remove the handler and use a
    /// Try method, so whichever comes first decides the result and the other changes nothing.
    /// Continuations run asynchronously, so the waiting step does not go on inside the pointer
    /// event or inside Cancel.
    /// </summary>
    private static Task NextPointerDownAsync(SceneObject target, CancellationToken token)
    {
        var trigger = PointerEventTrigger.Get(target);
        var pressed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action<PointerEventData>? handler = null;
        handler = _ =>
        {
            trigger.pointerDown -= handler;
            pressed.TrySetResult();
        };
        trigger.pointerDown += handler;
        // With a token that is already cancelled this callback runs immediately, so the returned
        // task is cancelled rather than left waiting for a press.
        token.Register(() =>
        {
            trigger.pointerDown -= handler;
            pressed.TrySetCanceled(token);
        });
        return pressed.Task;
    }

    /// <summary>
    /// The same one-shot wait as NextPointerDownAsync, for a button click; the listener removes
    /// itself, so a later click does not run it again.
    /// </summary>
    private static Task NextClickAsync(Button button, CancellationToken token)
    {
        var clicked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action? handler = null;
        handler = () =>
        {
            button.onClick.RemoveListener(handler!);
            clicked.TrySetResult();
        };
        button.onClick.AddListener(handler);
        token.Register(() =>
        {
            button.onClick.RemoveListener(handler);
            clicked.TrySetCanceled(token);
        });
        return clicked.Task;
    }

    /// <summary>
    /// With an error view, the buttons appear through OnLayerShow, which recognises that view;
    /// without one they are switched on directly, so the player can still retry or leave.
    /// </summary>
    private void ShowErrorView()
    {
        if (_playerErrorView is { } view)
        {
            _replacementLayer.Show(view);
        }
        else
        {
            ShowCancelAndReplayBtns(true);
        }
    }

    private void GameScoreHandler(int score)
    {
        if (!_showScore || _score is not { } text)
        {
            return;
        }

        text.text = ScoreText(score);
        // The text is updated in any case, but the punch is played only while the play object is
        // enabled.
        if (PlayObject.enabled)
        {
            _scoreAnimation.Play(text.transform);
        }
    }

    // Score texts are made once per value, so a run does not build a string per landing.
    private string ScoreText(int score)
    {
        if (score < 0)
        {
            return score.ToString(CultureInfo.InvariantCulture);
        }

        // Index and value are equal in the list, so gaps are filled on the way: with only "0"
        // stored, a score of 3 adds "1", "2" and "3". Negative values have no index and are
        // formatted directly above.
        while (_scoreTexts.Count <= score)
        {
            _scoreTexts.Add(_scoreTexts.Count.ToString(CultureInfo.InvariantCulture));
        }

        return _scoreTexts[score];
    }

    /// <summary>
    /// Progress counts in rounds, so 1.25 is a quarter into the second round. The method updates
    /// the colour theme first, then the bar, then walks the star thresholds from where the last
    /// call stopped.
    /// </summary>
    private void GameProgressHandler(float progress)
    {
        UpdateGamePlayColorTheme(progress);
        var gamePlay = PlayObject;
        // The small subtraction keeps the end of a round from wrapping to an empty bar: with
        // roundCnt 0 and progress 1, the remainder is about 0.99999 and the bar is full. Once
        // roundCnt is 1, the same progress gives 0 and the bar is empty.
        float g = gamePlay.roundCnt < progress ? progress - 0.00001f : 0f;
        float f = MathF.Max(g, 0f) % 1f;
        if (_progressBar is { } bar && bar.parent is RectTransform whole && whole.sceneObject.activeSelf)
        {
            float height = bar.rect.height;
            // The filled part is never narrower than it is high: in a bar 400 wide and 20 high, a
            // fraction of 0.01 would be 4 wide and is drawn 20 wide.
            bar.sizeDelta = new Vector2(MathF.Max(f * whole.rect.width, height), height);
        }

        var ratios = _ratios ?? [];
        for (int i = _progressStageIndex; i < ratios.Count; i++)
        {
            var stage = ratios[i];
            for (int j = _progressRatioIndex; j < stage.Count; j++)
            {
                if (progress < stage[j])
                {
                    return;
                }

                // For a stage of 0.3, 0.6 and 1, a jump from 0 to 0.65 queues one star and then
                // two; the entry index is left at 2, so the next call tests 1 first.
                QueueStars(i, j + 1);
                _progressRatioIndex = j + 1;
            }

            // The walk stays on a stage until progress goes beyond its last threshold: at exactly
            // 1 the third star is queued, and the next stage begins at the first value above 1.
            // The count is tested first because an empty stage has no last entry to read.
            if (stage.Count == 0 || progress <= stage[^1])
            {
                return;
            }

            _progressStageIndex = i + 1;
            _progressRatioIndex = 0;
        }
    }

    // Thresholds passed together light the star row one after another, in order; the score text is
    // hidden while the row shows.
    private void QueueStars(int stage, int count)
    {
        _starQueue.Enqueue((stage, count));
        // A display already running picks the new entry up in its own loop; starting a second one
        // would show two rows at once.
        if (!_starsShowing)
        {
            ShowStarsAsync().Forget(Log);
        }
    }

    private async Task ShowStarsAsync()
    {
        _starsShowing = true;
        try
        {
            if (_showScore)
            {
                _score?.sceneObject.SetActive(false);
            }

            // The queue is read again after each awaited row, so thresholds passed meanwhile are
            // shown too. An entry without a star row or without an icon for its stage is taken out
            // and skipped.
            while (_starQueue.Count > 0 && !isDestroyed)
            {
                var (stage, count) = _starQueue.Dequeue();
                if (_stars is { } row && row.IsAlive() && stage < _progressIcons.Length && _progressIcons[stage] is { } icon)
                {
                    await row.Show(icon, count).ConfigureAwait(true);
                }
            }
        }
        finally
        {
            // In a finally block, so a row that fails neither blocks later stars nor leaves the
            // score text hidden.
            _starsShowing = false;
            if (_showScore && !isDestroyed)
            {
                _score?.sceneObject.SetActive(true);
            }
        }
    }

    private void UpdateGamePlayColorTheme(float progress)
    {
        var gamePlay = PlayObject;
        float t = gamePlay.smoothAudioTime?.time ?? 0f;
        // An infinite interval makes the first test true for any finite time, so the colours stay.
        // The second test skips a change at the end of a round: with a 90 s round from time 0 and
        // a 30 s interval, the theme changes at 30 and 60, but not at 90, when progress is a full
        // round past roundCnt.
        if (t - _lastChangeColorTime < _changeColorInterval || progress - gamePlay.roundCnt >= 1f)
        {
            return;
        }

        _lastChangeColorTime = t;
        gamePlay.ChangeColorTheme();
    }

    private void GameFailedHandler(AgentGameResult result)
    {
        // A score equal to the minimum still gets the offer: with a minimum of 100, a score of 99
        // goes to the result screen and 100 to the continue offer.
        if (result.Score < RemoteConfig.MinContinueScore.remoteValue.longValue)
        {
            ShowGameEndPanel(result);
        }
        else
        {
            ShowGameContinuePanel(result);
        }
    }

    private void ShowGameContinuePanel(AgentGameResult result) => ShowGameContinuePanelAsync(result).Forget(Log);

    private async Task ShowGameContinuePanelAsync(AgentGameResult result)
    {
        // Set before the transition begins, so a background switch during it is ignored. A failed
        // transition clears it again; otherwise the run would no longer react to pausing.
        _isTranslating = true;
        var stack = uiStack ?? throw new InvalidOperationException("The play screen is not on a panel stack.");

        // A declined offer opens the result screen itself: the first one pushed from now on answers.
        using var settle = new SettleWatch(stack);
        bool goOn;
        try
        {
            goOn = await stack.DoTransition<AgentGameResult, bool>(_toGameContinuePanel, result).ConfigureAwait(true);
        }
        catch
        {
            _isTranslating = false;
            throw;
        }

        if (goOn)
        {
            _isTranslating = false;
            // The play object is prepared before the continue step starts, and the flag is already
            // down, so going to the background during the wait for the tap restarts that step.
            PlayObject.PrepareContinue();
            GameContinue();
            return;
        }

        var (panel, answer) = await settle.task.ConfigureAwait(true);
        await HandleGameSettlePanelReturn(panel, answer).ConfigureAwait(true);
    }

    private void ShowGameEndPanel(AgentGameResult result) => ShowGameEndPanelAsync(result).Forget(Log);

    private async Task ShowGameEndPanelAsync(AgentGameResult result)
    {
        _isTranslating = true;
        var stack = uiStack ?? throw new InvalidOperationException("The play screen is not on a panel stack.");
        // The watch has to be listening before the transition starts, since it catches the panel
        // at the beginning of its push. The transition itself returns no answer here; the panel
        // and its answer come from the watch.
        using var settle = new SettleWatch(stack);
        try
        {
            await stack.DoTransition(_toGameSettlePanel, result).ConfigureAwait(true);
        }
        catch
        {
            _isTranslating = false;
            throw;
        }

        var (panel, answer) = await settle.task.ConfigureAwait(true);
        await HandleGameSettlePanelReturn(panel, answer).ConfigureAwait(true);
    }

    private async Task HandleGameSettlePanelReturn(GameSettlePanel panel, Task<GameSettlePanel.Result> answer)
    {
        var gamePlay = PlayObject;
        // The play field is hidden while the result screen is up; the replay and speed-up branches
        // show it again.
        gamePlay.rootGo.SetActive(false);
        GameSettlePanel.Result result;
        try
        {
            result = await answer.ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            Log.LogError("The result screen '{Panel}' gave no answer: {Failure}", panel.name, FailureText.ForLog(ex));
            // A failed answer is treated as None, which matches no case below, so just the
            // translating flag is cleared.
            result = GameSettlePanel.Result.None;
        }

        try
        {
            // The answer may arrive long after the panel opened; by then this screen may be gone
            // and its play object disposed.
            if (_exiting || isDestroyed)
            {
                return;
            }

            switch (result)
            {
                case GameSettlePanel.Result.Close:
                    CloseGame();
                    break;
                case GameSettlePanel.Result.Replay:
                    // Both are zeroed before ReplayGame, because its ResetState redraws the bar
                    // using roundCnt: with 0, a progress of 0 gives an empty bar.
                    gamePlay.score = 0;
                    gamePlay.roundCnt = 0;
                    ReplayGame();
                    break;
                case GameSettlePanel.Result.SpeedUp:
                    // The run goes on in a faster round with its score and stars kept, so
                    // ResetState is not called. Progress just past roundCnt, such as 1.001 after
                    // one round, empties the bar and moves the star walk beyond a stage that ends
                    // at 1.
                    _lastChangeColorTime = gamePlay.quonData?.StartTime() ?? 0f;
                    GameProgressHandler(gamePlay.roundCnt + 0.001f);
                    gamePlay.Reload();
                    gamePlay.SpeedUp();
                    gamePlay.rootGo.SetActive(true);
                    PlayGame();
                    break;
            }
        }
        finally
        {
            _isTranslating = false;
        }
    }

    private void ReplayGame()
    {
        var gamePlay = PlayObject;
        gamePlay.Reload();
        gamePlay.rootGo.SetActive(true);
        ResetState();
        PlayGame();
    }

    private void CloseGame()
    {
        if (_exiting)
        {
            return;
        }

        // The panel below is made visible before this one is hidden, so that there is a screen to
        // see while this one closes.
        if (underPanel is { } under)
        {
            under.sceneObject.SetActive(true);
        }

        sceneObject.SetActive(false);
        Close();
    }

    private void ShowCancelAndReplayBtns(bool show)
    {
        _playerCancelBtn?.sceneObject.SetActive(show);
        _playerRetryBtn?.sceneObject.SetActive(show);
    }

    private void OnLayerShow(SceneObject view) => ShowCancelAndReplayBtns(ReferenceEquals(view, _playerErrorView));

    private void OnLayerHide(SceneObject view) => ShowCancelAndReplayBtns(false);

    private void ShowPlayerLoadingView()
    {
        // Asking for the loading view again while the timer runs keeps the running timer, so
        // repeated buffering events cannot push the deadline back.
        _loadingTimeout ??= StartRoutine(LoadingTimeout());
        if (_playerLoadingView is { } view)
        {
            _replacementLayer.Show(view);
        }
    }

    private System.Collections.IEnumerator LoadingTimeout()
    {
        yield return Wait.Seconds(_youtubeCacheSeconds);
        // Cleared before the buttons appear, so that a click on retry can start a fresh timer.
        _loadingTimeout = null;
        OnYouTubePlayerLoadingTimeout();
    }

    private void OnYouTubePlayerLoadingTimeout() => ShowCancelAndReplayBtns(true);

    /// <summary>
    /// Hides whatever view the layer shows, not just the loading view, and stops the timer; callers
    /// that want the error view must therefore show it after this call.
    /// </summary>
    private void HidePlayerLoadingView()
    {
        _replacementLayer.Hide();
        StopRoutine(_loadingTimeout);
        _loadingTimeout = null;
    }

    private void AddYTPlayingListener()
    {
        if (_youTubePlayer is not { } video || _handlers is not { } handlers)
        {
            return;
        }

        // Removing first keeps each handler attached at most once, however many steps have run;
        // removing one that is not attached does nothing.
        RemoveYTPlayingListener();
        video.onBuffering += handlers.buffering;
        video.onPlaying += handlers.playing;
        video.onError += handlers.error;
    }

    private void RemoveYTPlayingListener()
    {
        if (_youTubePlayer is not { } video || _handlers is not { } handlers)
        {
            return;
        }

        video.onBuffering -= handlers.buffering;
        video.onPlaying -= handlers.playing;
        video.onError -= handlers.error;
    }

    /// <summary>
    /// A stall during the run brings the loading view and its timer back, until OnYTPlaying hides
    /// them.
    /// </summary>
    private void OnYTBuffering()
    {
        _playerRetryBtn?.onClick.SetListener(ShowPlayerLoadingView);
        ShowPlayerLoadingView();
    }

    private void OnYTPlaying() => HidePlayerLoadingView();

    private void OnYTError(ErrorReason reason)
    {
        Log.LogWarning("The video player failed during the run: {Reason}", reason);
        PlayObject.Pause();
        HidePlayerLoadingView();
        // This retry resumes the play object directly, without a new tap or preload and outside
        // _ytResumeCts, so the cancellations in this class do not reach it.
        _playerRetryBtn?.onClick.SetListener(() => PlayObject.ResumeAsync(CancellationToken.None).Forget(Log));
        ShowErrorView();
    }

    /// <summary>The play screen's handlers, made once so that subscribing and unsubscribing allocate nothing.</summary>
    private sealed class Handlers
    {
        public Handlers(GamePanel panel)
        {
            win = panel.ShowGameEndPanel;
            failed = panel.GameFailedHandler;
            progress = panel.GameProgressHandler;
            score = panel.GameScoreHandler;
            layerShow = panel.OnLayerShow;
            layerHide = panel.OnLayerHide;
            buffering = panel.OnYTBuffering;
            playing = panel.OnYTPlaying;
            error = panel.OnYTError;
        }

        public Action<AgentGameResult> win { get; }

        public Action<AgentGameResult> failed { get; }

        public Action<float> progress { get; }

        public Action<int> score { get; }

        public Action<SceneObject> layerShow { get; }

        public Action<SceneObject> layerHide { get; }

        public Action buffering { get; }

        public Action playing { get; }

        public Action<ErrorReason> error { get; }
    }

    /// <summary>Catches the first result screen the stack begins to push, and its answer, read from the moment it is pushed.</summary>
    private sealed class SettleWatch : IDisposable
    {
        private readonly TaskCompletionSource<(GameSettlePanel, Task<GameSettlePanel.Result>)> _found = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Created before the subscription, so the callback can dispose it even while Subscribe is
        /// still running; a subscription assigned after that is disposed on assignment.
        /// </summary>
        private readonly SingleAssignmentDisposable _subscription = new();

        public SettleWatch(UIStack stack)
        {
            _subscription.Disposable = stack.onBeginPush.Subscribe(p =>
            {
                // ReturnValue is asked for at the moment of the push, so the answer is being
                // listened for before the player can give one. TrySetResult lets the first panel
                // win.
                if (p is GameSettlePanel settle && _found.TrySetResult((settle, settle.ReturnValue<GameSettlePanel.Result>())))
                {
                    _subscription.Dispose();
                }
            });
        }

        public Task<(GameSettlePanel panel, Task<GameSettlePanel.Result> answer)> task => _found.Task;

        /// <summary>
        /// Ends the listening but does not complete the task, so a caller has to await the task
        /// before its using scope ends.
        /// </summary>
        public void Dispose() => _subscription.Dispose();
    }

    /// <summary>The score text's punch: running tweens of the target are completed first.</summary>
    [Serializable]
    public sealed class DOPunchScale : PocoAnimation<Transform, Vector3>
    {
        private int _vibrato = 4;
        private float _elasticity = 1f;

        public int vibrato { get => _vibrato; set => _vibrato = value; }

        public float elasticity { get => _elasticity; set => _elasticity = value; }

        public override Tween Play(Transform target, Vector3 endValue, float duration)
        {
            ArgumentNullException.ThrowIfNull(target);
            if (Tweens.IsTweening(target))
            {
                Tweens.Complete(target);
            }

            // SetTarget ties the tween to the transform, which is how the check above finds it
            // when the next score arrives before the punch is over.
            return target.TweenPunchScale(endValue, duration, _vibrato, _elasticity).SetTarget(target);
        }
    }
}
