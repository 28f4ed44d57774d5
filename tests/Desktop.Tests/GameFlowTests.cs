using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Gameplay;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// A player's way through the game on the built content, headless, every click through the real hit
/// test: home screen, song loading, play, continue offer, result screen and back.
/// </summary>
public sealed class GameFlowTests
{
    private const string Song = "EmberLine";

    [Fact]
    public void A_declined_continue_ends_on_the_result_screen_which_saves_the_best_score_and_credits_the_gems_once()
    {
        using var flow = new Flow();
        int diamondsBefore = flow.kit.world.Invoke(() => PlayerModel.instance!.diamondNumber.Value);
        flow.OpenSongAndPlay();

        var failed = flow.PlayUntilAMiss();
        var offer = flow.WaitForTop<GameContinuePanel>();
        Assert.Equal(failed, offer.result);

        flow.Click(offer.cancelBtn);
        flow.kit.StepUntil(() => flow.kit.stack.GetComponentInChildren<GameSettlePanel>() is { sceneObject.activeInHierarchy: true }, "the result screen comes in");
        var settle = flow.kit.world.Invoke(() => flow.kit.stack.GetComponentInChildren<GameSettlePanel>()!);

        // While the result screen reveals itself its buttons do nothing.
        Assert.False(flow.kit.world.Invoke(() => settle.entered));
        flow.Click(settle.backBtn);
        Assert.Equal(GameSettlePanel.Result.None, settle.returnValue);
        Assert.False(flow.kit.world.Invoke(() => settle.entered));

        flow.kit.StepUntil(() => settle.entered, "the result screen has entered");
        flow.Click(settle.backBtn);
        flow.WaitForTop<MainPanel>();

        var (bestScore, _) = flow.kit.world.Invoke(() => PlayerModel.instance!.GetSongScore(Song));
        Assert.Equal(failed.Score, bestScore);
        Assert.Equal(diamondsBefore + failed.Gem, flow.kit.world.Invoke(() => PlayerModel.instance!.diamondNumber.Value));
        Assert.False(flow.kit.world.Invoke(() => flow.gamePlay.rootGo.activeSelf), "the play object is hidden at home");
    }

    [Fact]
    public void An_accepted_continue_plays_on_to_a_win_then_replay_and_speed_up_start_new_runs()
    {
        using var flow = new Flow();
        flow.OpenSongAndPlay();

        var failed = flow.PlayUntilAMiss();
        var offer = flow.WaitForTop<GameContinuePanel>();
        flow.Click(offer.continueBtn);
        var game = flow.WaitForTop<GamePanel>();
        flow.kit.StepUntil(() => game.isWaitingForTap, "the play screen waits for a tap to go on");
        Assert.Equal(failed.Score, flow.kit.world.Invoke(() => flow.gamePlay.score));

        var won = flow.TapAndPlayToTheEnd();
        Assert.Equal(1f, won.Progress);
        var settle = flow.WaitForTop<GameSettlePanel>();
        flow.kit.StepUntil(() => settle.entered, "the result screen has entered");
        Assert.True(flow.kit.world.Invoke(() => settle.speedUpBtn!.sceneObject.activeSelf), "a won round offers the speed-up");

        flow.Click(settle.replayBtn);
        flow.WaitForTop<GamePanel>();
        flow.kit.StepUntil(() => game.isWaitingForTap, "the replay waits for a tap");
        Assert.Equal((0, 0), flow.kit.world.Invoke(() => (flow.gamePlay.score, flow.gamePlay.roundCnt)));

        won = flow.TapAndPlayToTheEnd();
        settle = flow.WaitForTop<GameSettlePanel>();
        flow.kit.StepUntil(() => settle.entered, "the result screen has entered again");
        flow.Click(settle.speedUpBtn);
        flow.WaitForTop<GamePanel>();
        flow.kit.StepUntil(() => game.isWaitingForTap, "the faster round waits for a tap");
        Assert.Equal((won.Score, 1), flow.kit.world.Invoke(() => (flow.gamePlay.score, flow.gamePlay.roundCnt)));
    }

    /// <summary>The game on the built content with a bot that can steer the ball.</summary>
    private sealed class Flow : IDisposable
    {
        private AutoplayBot? _bot;

        public Flow()
        {
            kit = new GameKit();
            kit.Start().StepUntilHome();
        }

        public GameKit kit { get; }

        public ZarvellGamePlay gamePlay => (ZarvellGamePlay)kit.context.gamePlay!;

        public void Dispose() => kit.Dispose();

        public T WaitForTop<T>()
            where T : UIPanel
        {
            kit.StepUntil(() => kit.stack is { isPushing: false, isPopping: false, inputEnabled: true, topPanel: T }, $"{typeof(T).Name} is on top");
            return kit.world.Invoke(() => (T)kit.stack.topPanel!);
        }

        public void Click(Button? button)
        {
            Assert.NotNull(button);
            kit.Click(button);
        }

        /// <summary>Picks the song on the home screen, takes the highlight when it is offered, and waits for the tap.</summary>
        public void OpenSongAndPlay()
        {
            Click(kit.world.Invoke(() => kit.home!.RowButton(Song)));
            var loading = WaitForTop<GamePlayLoadingPanel>();
            kit.StepUntil(() => loading.gamePlayModeView is { activeInHierarchy: true } || kit.stack.topPanel is GamePanel, "the song has loaded");
            if (kit.world.Invoke(() => kit.stack.topPanel is GamePlayLoadingPanel))
            {
                Click(loading.essenceModeBtn);
            }

            var game = WaitForTop<GamePanel>();
            kit.StepUntil(() => game.isWaitingForTap, "the play screen waits for a tap");
        }

        /// <summary>Taps, steers until the score passes the continue threshold, then lets go until the run fails.</summary>
        public AgentGameResult PlayUntilAMiss()
        {
            AgentGameResult? failed = null;
            kit.world.Invoke(() => gamePlay.onFailed += r => failed ??= r);
            Tap();
            long min = kit.world.Invoke(() => RemoteConfig.MinContinueScore.remoteValue.longValue);
            kit.StepUntil(() => gamePlay.score > min, "the bot passes the continue threshold");
            kit.world.Invoke(() => _bot!.enabled = false);
            kit.pointer.Release();
            kit.StepUntil(() => failed is not null, "the unsteered ball misses");
            return failed!;
        }

        /// <summary>Taps and lets the bot play the round out.</summary>
        public AgentGameResult TapAndPlayToTheEnd()
        {
            AgentGameResult? won = null;
            AgentGameResult? failed = null;
            kit.world.Invoke(() =>
            {
                gamePlay.onWin += r => won ??= r;
                gamePlay.onFailed += r => failed ??= r;
            });
            Tap();
            kit.StepUntil(() => won is not null || failed is not null, "the round ends");
            Assert.True(won is not null, $"the bot failed the round: {failed}");
            kit.world.Invoke(() => _bot!.enabled = false);
            kit.pointer.Release();
            return won!;
        }

        // The bot's first press, in the middle of the screen, is the tap on the play screen's touch area.
        private void Tap()
        {
            kit.pointer.Release();
            kit.pointer.position = new System.Numerics.Vector2(270f, 480f);
            kit.world.Invoke(() =>
            {
                _bot ??= gamePlay.sceneObject.AddComponent<AutoplayBot>();
                _bot.enabled = true;
                _bot.Configure(gamePlay, kit.pointer);
            });
        }
    }
}
