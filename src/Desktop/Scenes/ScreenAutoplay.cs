using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// Plays one song through the game's real screens with a scripted pointer, as a player with a mouse
/// would: on the song-loading screen it takes the highlight when one is offered, on the play screen
/// it taps to start and lets the bot steer, declines a continue offer, and leaves the result screen
/// with its home button; it claims the daily reward, clicks through the first-run guide and declines
/// the review prompt when they come up over the home screen. It keeps the first end of the run and is finished once the home screen is
/// back on top.
/// </summary>
internal sealed class ScreenAutoplay : Behaviour
{
    // Frames a click or a tap is given to land before the same button is pressed again.
    private const int RetryFrames = 20;

    private UIStack? _stack;
    private ScriptedPointer? _pointer;
    private AutoplayBot? _bot;
    private ZarvellGamePlay? _gamePlay;
    private Button? _lastClicked;
    private int _waitFrames;
    private bool _releaseNext;
    private bool _sawResultScreen;

    /// <summary>The first end of the run; none until the run has won or failed once.</summary>
    public RunResult? result { get; private set; }

    /// <summary>The result screen was left and the home screen is on top again.</summary>
    public bool finished { get; private set; }

    /// <summary>Why the song could not be played (its load failed); none while nothing failed.</summary>
    public string? failure { get; private set; }

    /// <summary>Raised once, when <see cref="finished"/> becomes true: the run came home, or the song could not be loaded.</summary>
    public event Action? completed;

    public void Configure(UIStack stack, ScriptedPointer pointer)
    {
        _stack = stack ?? throw new ArgumentNullException(nameof(stack));
        _pointer = pointer ?? throw new ArgumentNullException(nameof(pointer));
    }

    protected override void Update()
    {
        if (_stack is not { } stack || _pointer is not { } pointer || finished)
        {
            return;
        }

        HookRun();
        if (GameContext.instance?.failedStep is { } step)
        {
            // The start-up screen shows its failure card: a player could only try again or quit.
            End($"the game could not start: its start-up failed at the step \"{step}\" (the log has the details)");
            return;
        }

        // A click is a press in one frame and a release in the next.
        if (_releaseNext)
        {
            pointer.Release();
            _releaseNext = false;
            return;
        }

        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }

        if (stack.isPushing || stack.isPopping || !stack.inputEnabled)
        {
            return;
        }

        switch (stack.topPanel)
        {
            case GamePlayLoadingPanel { curState: GamePlayLoadingPanel.State.Exception } failed:
                Fail(failed);
                break;
            case GamePlayLoadingPanel loading:
                if (loading.gamePlayModeView is { } choice && choice.activeInHierarchy)
                {
                    Click(loading.essenceModeBtn);
                }

                break;
            case GamePanel game:
                if (game.isWaitingForTap)
                {
                    TapToStart();
                }

                break;
            case GameContinuePanel offer:
                StopSteering();
                Click(offer.cancelBtn);
                break;
            case GameSettlePanel settle:
                StopSteering();
                _sawResultScreen = true;
                if (settle.entered)
                {
                    Click(settle.backBtn);
                }

                break;
            case RatingDlg rating:
                Click(rating.laterBtn);
                break;
            case DailyRewardPremiumDlg reward:
                Click(reward.claimBtn);
                break;
            case NoviceGuidePanel guide:
                Click(guide.nextBtn);
                break;
            case MainPanel when _sawResultScreen && result is { } ended:
                finished = true;
                world.logger.LogInformation("Back on the home screen after the run: {Result}", ended.ToResultLine());
                completed?.Invoke();
                break;
        }
    }

    // A load that failed is the end of an autoplayed song: a player would see the error view.
    private void Fail(GamePlayLoadingPanel panel)
    {
        string sid = panel.songInfo?.sid ?? "?";
        string why = panel.lastFailure switch
        {
            Content.BundleUnavailableException unavailable => unavailable.explanation,
            { } other => other.Message,
            null => "its load failed",
        };
        End($"the song {MessageText.Quote(sid)} could not be loaded: {why}");
    }

    private void End(string why)
    {
        failure = why;
        finished = true;
        world.logger.LogInformation("The autoplayed game ends: {Failure}", why);
        completed?.Invoke();
    }

    // The run's end is taken from the play object, which the start-up made.
    private void HookRun()
    {
        if (_gamePlay is not null || GameContext.instance?.gamePlay is not ZarvellGamePlay play)
        {
            return;
        }

        _gamePlay = play;
        play.onWin += r => result ??= new RunResult(true, r);
        play.onFailed += r => result ??= new RunResult(false, r);
    }

    // The tap that starts the run is the bot's own press: from the middle of the screen, on the touch area.
    private void TapToStart()
    {
        var pointer = _pointer!;
        if (_gamePlay is not { } play)
        {
            return;
        }

        pointer.Release();
        pointer.position = new Vector2(pointer.screenWidth / 2f, pointer.screenHeight / 2f);
        if (_bot is null)
        {
            _bot = play.sceneObject.AddComponent<AutoplayBot>();
        }

        _bot.enabled = true;
        _bot.Configure(play, pointer);
        _waitFrames = RetryFrames;
    }

    private void StopSteering()
    {
        if (_bot is { enabled: true } bot)
        {
            bot.enabled = false;
            _pointer!.Release();
        }
    }

    private void Click(Button? button)
    {
        if (button is null || !button.IsAlive() || !button.sceneObject.activeInHierarchy || !button.interactable)
        {
            return;
        }

        var at = ((RectTransform)button.transform).GetWorldBounds().center;
        _pointer!.Press(at.X, at.Y);
        _releaseNext = true;
        _waitFrames = ReferenceEquals(button, _lastClicked) ? RetryFrames : 2;
        _lastClicked = button;
    }
}
