using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>What a step of the review flow ended with.</summary>
public enum ReviewErrorCode
{
    NoError,

    /// <summary>There is no panel stack (with a panel factory) to show the prompt on.</summary>
    NoPanelStack,

    /// <summary>The prompt's panel could not be built or pushed.</summary>
    PanelNotShown,
}

/// <summary>What the first step of the review flow hands to the second: where the prompt is shown.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(UIStack stack) => this.stack = stack ?? throw new ArgumentNullException(nameof(stack));

    public UIStack stack { get; }
}

/// <summary>
/// The in-app review flow in two steps, as the platforms offer it: ask for the flow, then launch it with
/// what the first step gave. Each step reports an error code; neither throws for an expected failure.
/// </summary>
public interface IReviewManager
{
    Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlowAsync();

    Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info);
}

/// <summary>
/// The desktop's review manager: there is no store review sheet, so the flow is the game's own rating
/// dialog (<see cref="RatingDlg"/>), opened by name through the panel stack. The first step finds the
/// stack; the second pushes the dialog and ends when it is shown (or queued behind a running push).
/// </summary>
public sealed class InGameReviewManager : IReviewManager
{
    private readonly Func<UIStack?> _findStack;

    /// <param name="findStack">Finds the panel stack when the flow is asked for.</param>
    /// <param name="panelName">The dialog's panel name.</param>
    public InGameReviewManager(Func<UIStack?> findStack, string panelName = RatingDlg.PanelName)
    {
        _findStack = findStack ?? throw new ArgumentNullException(nameof(findStack));
        ArgumentException.ThrowIfNullOrEmpty(panelName);
        this.panelName = panelName;
    }

    public string panelName { get; }

    public Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlowAsync()
    {
        var stack = _findStack();
        return Task.FromResult(stack is null || !stack.IsAlive() || stack.panelFactory is null
            ? ((ReviewInfo?)null, ReviewErrorCode.NoPanelStack)
            : (new ReviewInfo(stack), ReviewErrorCode.NoError));
    }

    public async Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!info.stack.IsAlive())
        {
            return ReviewErrorCode.NoPanelStack;
        }

        try
        {
            await info.stack.DoTransition(panelName, Transition.Operation.Push, false);
            return ReviewErrorCode.NoError;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            EngineLog.For("Prompt").LogWarning(ex, "The rating dialog {Panel} could not be shown", panelName);
            return ReviewErrorCode.PanelNotShown;
        }
    }
}
