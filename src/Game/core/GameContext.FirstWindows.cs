using System.Globalization;
using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.UI.Panels;

namespace Zarvell.Core;

/// <summary>
/// The first windows over the home screen, once per process at the end of its first push: the
/// first-run guide (once per device), then the daily reward. A window whose panel the content does
/// not hold yet is left out.
/// </summary>
public sealed partial class GameContext
{
    private Task? _firstWindows;

    /// <summary>The first windows over the home screen have closed (or there were none): the home screen is the player's.</summary>
    public bool firstWindowsDone => _firstWindows is { IsCompleted: true };

    private async Task OpenFirstWindowsAsync()
    {
        var device = Device();
        if (!device.hasShowedNoviceGuide && await OpenIfInContentAsync(_toNoviceGuidePanel, null) is { } guide)
        {
            await UntilAsync(guide.onEndExit);
            device.hasShowedNoviceGuide = true;
        }

        await DailyRewardAsync();
    }

    private async Task DailyRewardAsync()
    {
        if (PlayerModel.instance is not { } player || !NewDay.HasBegunSince(player.lastDailyRewardTime))
        {
            return;
        }

        int reward = unchecked((int)RemoteConfig.DailyRewardPremium.remoteValue.longValue);
        string text = string.Format(CultureInfo.CurrentCulture, "+{0}", reward);
        if (await OpenIfInContentAsync(_toDailyRewardPremiumDlg, text) is not { } dialog)
        {
            return;
        }

        await UntilAsync(dialog.onBeginExit);
        player.diamondNumber.Value += reward;
        player.lastDailyRewardTime = LocalClock.now;
    }

    /// <summary>Opens the transition's panel (with the text as its parameter when given); none when the content lacks it.</summary>
    private async Task<UIPanel?> OpenIfInContentAsync(Transition transition, string? parameter)
    {
        if (_uiStack is not { } stack || string.IsNullOrEmpty(transition.destPanelName))
        {
            return null;
        }

        string bundle = transition.destPanelName.ToLowerInvariant();
        var manifest = await AssetBundleLoader.instance.GetManifestAsync();
        if (!manifest.Contains(bundle))
        {
            log.LogDebug("The content holds no panel {Panel} (bundle '{Bundle}') yet; that window is left out", transition.destPanelName, bundle);
            return null;
        }

        return parameter is null ? await stack.DoTransition(transition) : await stack.DoTransition(transition, parameter);
    }

    /// <summary>Ends at the observable's first event, or when it completes (its panel went away).</summary>
    private static Task UntilAsync(Observable<Unit> events)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var subscription = new SingleAssignmentDisposable();
        subscription.Disposable = events.Subscribe(
            _ =>
            {
                subscription.Dispose();
                ended.TrySetResult();
            },
            _ => ended.TrySetResult());
        return ended.Task;
    }
}
