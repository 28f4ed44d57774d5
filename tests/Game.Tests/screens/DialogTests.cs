/*
 * Checks the message dialog and the rating prompt, both built from templates on a PromptKit that
 * records logged errors and opened addresses. Rating tests go from Prompt.ShowRating through a
 * review manager to the dialog, whose rate button hands its address to the launcher. The address
 * rules and the system opener's start information are also tested directly. Templates must be
 * registered before a panel is opened, and each test class disposes its kit.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

public sealed class CommonOkDlgTests : IDisposable
{
    private readonly PromptKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Without a message label the dialog's msg stays null, so the text passed on opening has
    /// nowhere to go and must be ignored without an error.
    /// </summary>
    private void OkDialog(bool withMessage) =>
        _k.kit.Template<CommonOkDlg>(CommonOkDlg.PanelName, build: d =>
        {
            var rt = d.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(400, 300);
            if (withMessage)
            {
                var label = SceneObject.Create<RectTransform>("Message", _k.world);
                label.transform.SetParent(rt, false);
                d.msg = label.AddComponent<Text>();
                d.msg.text = "(message)";
            }

            d.okBtn = PanelKit.AddButton(rt, "OK", new Vector2(200, 50), new Vector2(200, 60));
        });

    [Theory]
    [InlineData(true, "Your progress is saved.")]
    [InlineData(false, null)]
    public void It_shows_its_message_when_it_has_a_message_widget_and_OK_closes_it(bool withMessage, string? shown)
    {
        _k.PageWithButton("Home");
        OkDialog(withMessage);
        var kit = _k.kit;
        kit.Run(kit.Open("Home"));

        // The message travels as the transition's argument and must replace the template's
        // "(message)".
        var dialog = (CommonOkDlg)kit.Run(kit.Start(() => kit.stack.DoTransition(CommonOkDlg.PanelName, Transition.Operation.Push, false, "Your progress is saved.")));
        Assert.Equal(shown, dialog.msg?.text);
        Assert.Equal(["Home", CommonOkDlg.PanelName], kit.Stacked);

        _k.Step();
        kit.Click(dialog.okBtn!);
        _k.Step(3);
        Assert.Equal(["Home"], kit.Stacked);
        Assert.Empty(_k.errors);
    }
}

public sealed class RatingTests : IDisposable
{
    private const string RateUrl = "https://zarvell.example/rate?from=game";

    private readonly PromptKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The address is set on the template, so a test can give the dialog one that the launcher must
    /// refuse.
    /// </summary>
    private void RatingDialog(string rateUrl = RateUrl) =>
        _k.kit.Template<RatingDlg>(RatingDlg.PanelName, build: d =>
        {
            var rt = d.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(400, 300);
            d.rateUrl = rateUrl;
            d.rateBtn = PanelKit.AddButton(rt, "Rate us", new Vector2(100, 50), new Vector2(160, 60));
            d.laterBtn = PanelKit.AddButton(rt, "Not now", new Vector2(300, 50), new Vector2(160, 60));
        });

    /// <summary>
    /// Runs the prompt to its end inside the world. The answer comes while the dialog is still
    /// open, so it tells that the dialog was shown and not which button was chosen.
    /// </summary>
    private bool ShowRating() => _k.kit.Run(_k.kit.Start(() => _k.prompt.ShowRating()));

    private RatingDlg Shown() => Assert.IsType<RatingDlg>(_k.kit.stack.topPanel);

    [Theory]
    [InlineData("Rate us", 1)]
    [InlineData("Not now", 0)]
    public void ShowRating_answers_true_once_the_dialog_is_shown_and_rate_opens_the_address(string button, int launches)
    {
        _k.PageWithButton("Home");
        RatingDialog();
        _k.kit.Run(_k.kit.Open("Home"));

        Assert.True(ShowRating());
        var dialog = Shown();
        _k.Step();
        _k.kit.Click(button == "Rate us" ? dialog.rateBtn! : dialog.laterBtn!);
        _k.Step(3);

        Assert.Equal(["Home"], _k.kit.Stacked);
        // Both buttons close the dialog, so the launcher's record is what tells them apart: one
        // address for "Rate us", none for "Not now".
        Assert.Equal(launches == 1 ? [new Uri(RateUrl)] : [], _k.launcher.opened);
        Assert.Empty(_k.errors);
    }

    [Fact]
    public void ShowRating_answers_false_with_an_error_when_the_dialog_cannot_be_built()
    {
        RatingDialog();
        // The template is registered and only its building is made to fail, so the false answer
        // comes from the panel not being shown.
        _k.kit.factory.failing.Add(RatingDlg.PanelName);

        Assert.False(ShowRating());
        Assert.Contains(_k.errors, e => e.message.Contains(nameof(ReviewErrorCode.PanelNotShown), StringComparison.Ordinal));
    }

    [Fact]
    public void ShowRating_answers_false_with_an_error_when_there_is_no_panel_stack()
    {
        // No object carries this tag, so the prompt finds no panel stack to show the dialog on.
        var prompt = new Prompt(null, null, "NoSuchTag", "k", "k", "k");

        Assert.False(_k.kit.Run(_k.kit.Start(() => prompt.ShowRating())));
        Assert.Contains(_k.errors, e => e.message.Contains(nameof(ReviewErrorCode.NoPanelStack), StringComparison.Ordinal));
    }

    [Fact]
    public void ShowRating_runs_the_review_managers_two_steps_and_reports_a_failed_launch()
    {
        // The request succeeds and the launch fails, so the false answer can come only from the
        // second step.
        var manager = new ScriptedReviewManager(ReviewErrorCode.NoError, ReviewErrorCode.PanelNotShown);
        _k.prompt.reviewManager = manager;

        Assert.False(ShowRating());
        Assert.Equal(["request", "launch"], manager.calls);

        // The same prompt must succeed on the next try, so an earlier failure is not remembered.
        manager.launchError = ReviewErrorCode.NoError;
        Assert.True(ShowRating());
    }

    /// <summary>
    /// The scheme is compared without regard to case, so "HTTPS" passes. A leading space or an
    /// embedded line break is refused even when the rest is a valid https address.
    /// </summary>
    [Theory]
    [InlineData("https://zarvell.example/rate", true)]
    [InlineData("http://store.test/app?id=7#reviews", true)]
    [InlineData("HTTPS://zarvell.example/", true)]
    [InlineData("ftp://zarvell.example/rate", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@zarvell.example", false)]
    [InlineData("/rate", false)]
    [InlineData("zarvell.example/rate", false)]
    [InlineData(" https://zarvell.example/rate", false)]
    [InlineData("https://zarvell.example/rate\n--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_opened_anything_else_is_refused_and_logged(string? address, bool opens)
    {
        bool opened = _k.Do(() => UrlLauncher.TryOpen(_k.world, address));

        Assert.Equal(opens, opened);
        Assert.Equal(opens ? 1 : 0, _k.launcher.opened.Count);
        // A refusal logs exactly one error with this prefix and an accepted address logs none, so
        // a refusal is never silent.
        Assert.Equal(opens ? 0 : 1, _k.kit.log.entries.Count(e => e.level == LogLevel.Error && e.message.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_address_from_the_dialog_opens_nothing_and_the_dialog_still_closes()
    {
        _k.PageWithButton("Home");
        // The rule is applied when the button is clicked, not when the dialog opens, so the dialog
        // shows normally with this address.
        RatingDialog("file:///home/player/.ssh/id_rsa");
        _k.kit.Run(_k.kit.Open("Home"));
        Assert.True(ShowRating());
        _k.Step();

        _k.kit.Click(Shown().rateBtn!);
        _k.Step(3);

        Assert.Empty(_k.launcher.opened);
        Assert.Equal(["Home"], _k.kit.Stacked);
        Assert.Single(_k.errors);
    }

    [Fact]
    public void The_system_opener_gets_the_address_as_its_one_argument_without_a_shell()
    {
        // The query holds characters that a shell would act on, "&" and "$(...)", which must reach
        // the opener unchanged.
        var start = SystemUrlLauncher.StartInfo(new Uri("https://zarvell.example/rate?a=1&b=$(reboot)"));

        Assert.False(start.UseShellExecute);
        Assert.Equal(SystemUrlLauncher.OpenerProgram, start.FileName);
        // Arguments stays empty because the address goes through ArgumentList, and a process
        // cannot be started with both filled.
        Assert.Equal(string.Empty, start.Arguments);
        Assert.Equal(["https://zarvell.example/rate?a=1&b=$(reboot)"], start.ArgumentList);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", start.FileName);
        }
    }

    /// <summary>
    /// Records the order of the two review steps and answers each with a preset error in an already
    /// completed task, so no dialog is involved.
    /// </summary>
    private sealed class ScriptedReviewManager(ReviewErrorCode requestError, ReviewErrorCode launchError) : IReviewManager
    {
        public List<string> calls { get; } = [];

        /// <summary>
        /// The initializer reads the constructor parameter, while LaunchReviewFlowAsync reads this
        /// property, so a value set between two runs takes effect.
        /// </summary>
        public ReviewErrorCode launchError { get; set; } = launchError;

        public Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlowAsync()
        {
            calls.Add("request");
            return Task.FromResult<(ReviewInfo?, ReviewErrorCode)>((new ReviewInfo(new SceneObject("stack").AddComponent<UIStack>()), requestError));
        }

        public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info)
        {
            calls.Add("launch");
            return Task.FromResult(launchError);
        }
    }
}
