using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.Services;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The result screen of a run. When it gets the run it records score and progress in the player
/// model, marks a won round as a three-star song of the day, counts the score up, lights the stars the
/// progress earned one by one, shows a new record once both have ended and shows the gems won; its own
/// animation (started when the count-up ends) ends its enter step. It answers the play screen with
/// close, replay or speed up; its buttons do nothing until its enter step has ended. The gems are
/// credited once: when the screen exits, or when the application is paused while it is up.
/// </summary>
public sealed class GameSettlePanel : UIPanel, IParameterReceiver<AgentGameResult>, IReturnValueProvider<GameSettlePanel.Result>
{
    /// <summary>The animation event that ends the screen's own animation.</summary>
    public const string AnimFinishEvent = nameof(OnAnimFinish);

    public Button? backBtn;
    public Button? replayBtn;
    public LocalizationText? songName;
    public Text? score;

    private Button? _speedUpBtn;
    private Text? _speedUpText;
    private SceneObject? _newRecord;
    private RectTransform? _levelScores;
    private ScoreAnimation _scoreAnimation = new();
    private NativeAdView? _nativeAdView;
    private SongsBase? _songsBase;
    private LevelScoreIconPair[] _levelScoreIconPairs = [];
    private Text? _rewardNum;
    private float _starAnimInterval = 0.5f;
    private string[] _scoreSoundEffects = [];
    private float _noSpeedUpOffset;
    private WeightHaptic _weightHaptic = new();
    private SceneObject? _winTitle;
    private SceneObject? _failTitle;

    [RuntimeOnly]
    private AgentGameResult? _result;
    [RuntimeOnly]
    private TaskCompletionSource? _animTcs;
    [RuntimeOnly]
    private Task? _starAnimTask;
    [RuntimeOnly]
    private bool _isStarAnimComplete;
    [RuntimeOnly]
    private Result _returnValue;
    [RuntimeOnly]
    private bool _isNewRecord;
    [RuntimeOnly]
    private bool _entered;
    [RuntimeOnly]
    private bool _answered;
    [RuntimeOnly]
    private bool _gemsCredited;
    [RuntimeOnly]
    private string _songId = string.Empty;
    [RuntimeOnly]
    private Animator? _panelAnimator;
    [RuntimeOnly]
    private List<Image>? _imagesField;
    [RuntimeOnly]
    private int _litStars;

    /// <summary>What the play screen does next.</summary>
    public enum Result
    {
        None = 0,
        Close = 1,
        Replay = 2,
        SpeedUp = 3,
    }

    public Result returnValue => _returnValue;

    // Template values, set by the content builder.
    public Button? speedUpBtn { get => _speedUpBtn; set => _speedUpBtn = value; }

    /// <summary>The speed-up button's text that shows the next round's level.</summary>
    public Text? speedUpText { get => _speedUpText; set => _speedUpText = value; }

    public SceneObject? newRecord { get => _newRecord; set => _newRecord = value; }

    /// <summary>One child per star of a stage; a child's animator (under it, inactive) is its lit star.</summary>
    public RectTransform? levelScores { get => _levelScores; set => _levelScores = value; }

    public ScoreAnimation scoreAnimation { get => _scoreAnimation; set => _scoreAnimation = value ?? new ScoreAnimation(); }

    public NativeAdView? nativeAdView { get => _nativeAdView; set => _nativeAdView = value; }

    public SongsBase? songsBase { get => _songsBase; set => _songsBase = value; }

    /// <summary>Per stage of the star-threshold table: the unlit and the lit star.</summary>
    public LevelScoreIconPair[] levelScoreIconPairs { get => _levelScoreIconPairs; set => _levelScoreIconPairs = value ?? []; }

    public Text? rewardNum { get => _rewardNum; set => _rewardNum = value; }

    public float starAnimInterval { get => _starAnimInterval; set => _starAnimInterval = value; }

    /// <summary>A sound-effect name per star.</summary>
    public string[] scoreSoundEffects { get => _scoreSoundEffects; set => _scoreSoundEffects = value ?? []; }

    /// <summary>How far the back and replay buttons move towards each other when the speed-up button is hidden.</summary>
    public float noSpeedUpOffset { get => _noSpeedUpOffset; set => _noSpeedUpOffset = value; }

    public WeightHaptic weightHaptic { get => _weightHaptic; set => _weightHaptic = value ?? new WeightHaptic(); }

    /// <summary>The title of a won round; the other title shows otherwise.</summary>
    public SceneObject? winTitle { get => _winTitle; set => _winTitle = value; }

    public SceneObject? failTitle { get => _failTitle; set => _failTitle = value; }

    /// <summary>The run shown.</summary>
    public AgentGameResult? result => _result;

    /// <summary>The score beat the song's stored best.</summary>
    public bool isNewRecord => _isNewRecord;

    /// <summary>The star animation has ended.</summary>
    public bool isStarAnimComplete => _isStarAnimComplete;

    /// <summary>How many stars the star animation has lit so far.</summary>
    public int litStars => _litStars;

    /// <summary>The enter step has ended: the buttons answer from now on.</summary>
    public bool entered => _entered;

    /// <summary>The run's gems have been added to the player's diamonds.</summary>
    public bool gemsCredited => _gemsCredited;

    private ILogger Log => world.loggerFactory.CreateLogger("Screens");

    private List<Image> _images => _imagesField ??= new List<Image>(4);

    /// <summary>The run: recorded, then shown (score count-up, stars, gems, speed-up).</summary>
    public void InputParameter(AgentGameResult arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        _result = arg;
        _songId = LocalModel.instance?.curSongId ?? string.Empty;
        var player = PlayerModel.instance;
        if (player is not null && _songId.Length > 0)
        {
            _isNewRecord = player.GetSongScore(_songId).bestScore < arg.Score;
            player.CreateOrUpdateSongScore(_songId, arg.Score, arg.Progress);
        }

        var song = _songId.Length > 0 ? _songsBase?.GetSong(_songId) : null;
        if (songName is { } name && song is not null)
        {
            name.localizationKey = song.name;
        }

        bool wonRound = arg.Progress >= 1f && IsWhole(arg.Progress);
        _winTitle?.SetActive(wonRound);
        _failTitle?.SetActive(!wonRound);
        if (_rewardNum is { } reward)
        {
            if (arg.Gem <= 0)
            {
                reward.transform.parent?.sceneObject.SetActive(false);
            }
            else
            {
                reward.text = arg.Gem.ToString(CultureInfo.InvariantCulture);
            }
        }

        var ratios = GameContext.instance?.gameProgressRatios ?? [];
        IReadOnlyList<float> thresholds = [];
        if (ratios.Count > 0)
        {
            int stage = UILevelScore.GetStageIndex(arg.Progress, ratios);
            thresholds = ratios[stage];
            var pair = stage < _levelScoreIconPairs.Length ? _levelScoreIconPairs[stage] : null;
            SetStarSprites(thresholds.Count, pair);
        }

        _starAnimTask = PlayStarAnimAsync(thresholds, arg.Progress, _starAnimInterval);
        if (score is { } text)
        {
            _scoreAnimation.Play(text, arg.Score).OnComplete(OnCountUpEnd);
        }
        else
        {
            OnCountUpEnd();
        }

        bool speedUp = song?.songType == SongType.Cdn && arg.Progress > 0f && IsWhole(arg.Progress);
        if (_speedUpBtn is { } button)
        {
            button.sceneObject.SetActive(speedUp);
            if (speedUp)
            {
                int max = (GameContext.instance?.gamePlay as ZarvellGamePlay)?.maxSpeedUpLevel ?? int.MaxValue;
                int level = (int)MathF.Min(arg.Progress, max);
                if ((_speedUpText ?? button.GetComponentInChildren<Text>(includeInactive: true)) is { } label)
                {
                    label.text = level.ToString(CultureInfo.InvariantCulture);
                }
            }
        }

        if (!speedUp)
        {
            MoveButton(backBtn, _noSpeedUpOffset);
            MoveButton(replayBtn, -_noSpeedUpOffset);
        }

        if (wonRound && _songId.Length > 0)
        {
            LocalModel.instance?.AddThreeStarSong(_songId);
        }
    }

    /// <summary>Completes the screen's own animation (an animation event at the end of its clip).</summary>
    public void OnAnimFinish() => (_animTcs ??= new TaskCompletionSource()).TrySetResult();

    /// <summary>Plays the star animation for the first stage's thresholds at progress 1, with 0.5 s steps.</summary>
    public Task TestVibrationEffect()
    {
        var ratios = GameContext.instance?.gameProgressRatios ?? [];
        return PlayStarAnimAsync(ratios.Count > 0 ? ratios[0] : [], 1f, 0.5f);
    }

    protected override void Awake()
    {
        base.Awake();
        _animTcs ??= new TaskCompletionSource();
        _panelAnimator = sceneObject.GetComponent<Animator>();
        _panelAnimator?.RegisterEvent(AnimFinishEvent, OnAnimFinish);
        backBtn?.onClick.AddListener(() => Answer(Result.Close));
        replayBtn?.onClick.AddListener(() => Answer(Result.Replay));
        _speedUpBtn?.onClick.AddListener(() => Answer(Result.SpeedUp));
        _newRecord?.SetActive(false);
    }

    protected override async Task OnEnter()
    {
        _animTcs ??= new TaskCompletionSource();
        var enter = EnterAndShowAdAsync();
        await Task.WhenAll(_animTcs.Task, _starAnimTask ?? Task.CompletedTask, enter).ConfigureAwait(true);
        if (PlayerModel.instance is { } player && _songsBase is { } songs)
        {
            player.AddDisplaySong([.. songs.newSongs]);
        }

        _entered = true;
    }

    protected override Task OnExit()
    {
        if (score is { } text && Tweens.IsTweening(text))
        {
            Tweens.Kill(text);
        }

        CreditGems();
        _nativeAdView?.Hide();
        return base.OnExit();
    }

    protected override Task OnEnterBackground(UIPanel pushPanel)
    {
        _nativeAdView?.Hide();
        return Task.CompletedTask;
    }

    protected override Task OnEnterForeground(UIPanel popPanel)
    {
        _nativeAdView?.Show();
        return Task.CompletedTask;
    }

    /// <summary>The process may end while it is in the background: the run's gems are credited now, once.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _result is not null)
        {
            CreditGems();
        }
    }

    private static bool IsWhole(float value) => MathF.Floor(value) == value;

    private async Task EnterAndShowAdAsync()
    {
        await base.OnEnter().ConfigureAwait(true);
        _nativeAdView?.Show();
    }

    private void Answer(Result answer)
    {
        if (!_entered || _answered)
        {
            return;
        }

        _answered = true;
        _returnValue = answer;
        Close();
    }

    private void CreditGems()
    {
        if (_gemsCredited || _result is not { } result)
        {
            return;
        }

        _gemsCredited = true;
        if (result.Gem != 0 && PlayerModel.instance is { } player)
        {
            player.diamondNumber.Value += result.Gem;
        }
    }

    // The count-up has ended: the new-record mark once the stars are done too, then the screen's own animation.
    private void OnCountUpEnd()
    {
        if (isDestroyed)
        {
            return;
        }

        if (_isNewRecord)
        {
            ShowNewRecordAsync().Forget(Log);
        }

        if (_panelAnimator is { } animator)
        {
            animator.enabled = true;
        }
        else
        {
            OnAnimFinish();
        }
    }

    private async Task ShowNewRecordAsync()
    {
        if (!_isStarAnimComplete && _starAnimTask is { } stars)
        {
            await stars.ConfigureAwait(true);
        }

        if (!isDestroyed)
        {
            _newRecord?.SetActive(true);
        }
    }

    private void SetStarSprites(int count, LevelScoreIconPair? pair)
    {
        if (_levelScores is not { } row)
        {
            return;
        }

        for (int i = 0; i < count && i < row.childCount; i++)
        {
            var child = row.GetChild(i);
            if (child.sceneObject.GetComponent<Image>() is { } grey && pair?.grey is { } greySprite)
            {
                grey.sprite = greySprite;
            }

            if (child.sceneObject.GetComponentInChildren<Animator>(includeInactive: true) is { } animator && pair?.gold is { } goldSprite)
            {
                _images.Clear();
                animator.sceneObject.GetComponentsInChildren(true, _images);
                foreach (var image in _images)
                {
                    image.sprite = goldSprite;
                }
            }
        }

        _images.Clear();
    }

    private async Task PlayStarAnimAsync(IReadOnlyList<float> thresholds, float progress, float interval)
    {
        try
        {
            await Frames.Delay(0.5f).ConfigureAwait(true);
            for (int i = 0; i < thresholds.Count && !isDestroyed; i++)
            {
                if (_levelScores is not { } row || i >= row.childCount)
                {
                    break;
                }

                var animator = row.GetChild(i).sceneObject.GetComponentInChildren<Animator>(includeInactive: true);
                if (animator is null || progress < thresholds[i])
                {
                    continue;
                }

                animator.sceneObject.SetActive(true);
                _litStars++;

                if (i < _scoreSoundEffects.Length && GameContext.instance?.audioPlayer is { } sounds)
                {
                    sounds.Play(_scoreSoundEffects[i]);
                }

                _weightHaptic.Haptic(1, false);
                await Frames.Delay(interval).ConfigureAwait(true);
            }
        }
        finally
        {
            _isStarAnimComplete = true;
        }
    }

    private static void MoveButton(Button? button, float dx)
    {
        if (button?.transform is RectTransform rt)
        {
            rt.anchoredPosition += new Vector2(dx, 0f);
        }
    }

    /// <summary>A stage's star sprites: unlit and lit.</summary>
    [Serializable]
    public sealed class LevelScoreIconPair
    {
        public Sprite? grey;
        public Sprite? gold;

        public LevelScoreIconPair()
        {
        }

        public LevelScoreIconPair(Sprite grey, Sprite gold)
        {
            this.grey = grey;
            this.gold = gold;
        }
    }
}
