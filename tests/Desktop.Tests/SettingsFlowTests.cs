/*
 * Clicks through the novice guide and the settings screens of the running game, then starts a
 * second game on the first one's data folder to see what was kept. GameKit holds the game, its
 * pointer and its panel stack; tests read game state through world.Invoke and move time on by
 * stepping the host. After a click that opens or closes a panel, WaitForTop has to run before the
 * next one, since the stack may still be changing. Restart pauses and closes the first game and
 * returns the folder for the next GameKit.
 */
using R3;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The first-run guide and the settings screens on the built content, headless, every click through the
/// real hit test, and the game started again on the same data folder to see what was kept.
/// </summary>
public sealed class SettingsFlowTests
{
    [Fact]
    public void The_guide_covers_the_first_home_screen_four_clicks_close_it_and_it_does_not_come_back()
    {
        string data;
        using (var first = new GameKit(guideSeen: false))
        {
            first.Start();
            var guide = WaitForTop<NoviceGuidePanel>(first);
            // The home screen must already lie at the bottom of the stack, with the guide on top
            // of it.
            Assert.IsType<MainPanel>(first.world.Invoke(() => first.stack[0]));
            Assert.Equal("1000", Shown(first, guide));

            first.Click(guide.nextBtn!);
            first.Click(guide.nextBtn!);
            // Two clicks in, the second and third guide objects are on together, so the state is
            // not simply one object per click.
            Assert.Equal("0110", Shown(first, guide));
            // The second guide object stays active, but its own bubble and highlight must be off
            // once the third has joined it.
            Assert.False(first.world.Invoke(() => guide.secondGuideBubble!.activeSelf || guide.secondGuideHighlight!.activeSelf));
            first.Click(guide.nextBtn!);
            Assert.Equal("0001", Shown(first, guide));
            first.Click(guide.nextBtn!);

            WaitForTop<MainPanel>(first);
            // The mark is set only after closing, so the test waits for it; restarting sooner
            // could save the data without it.
            first.StepUntil(() => LocalModel.instance!.hasShowedNoviceGuide, "the guide is marked as shown once it has closed");
            Assert.Empty(first.errors);
            data = Restart(first);
        }

        // The guide is again not given as seen, so only the data saved by the first game can keep
        // it away.
        using var second = new GameKit(guideSeen: false, dataDirectory: data);
        var pushed = new List<string>();
        second.Start();
        // Pushes are recorded from before the home screen is reached, so a guide that opened and
        // closed again in between would be caught too.
        second.world.Invoke(() => second.stack.onBeginPush.Subscribe(p => pushed.Add(p.name)));
        second.StepUntilHome();
        second.host.Step(120); // two seconds of fixed frames: the first windows would have come by now
        Assert.DoesNotContain(nameof(NoviceGuidePanel), pushed);
        Assert.IsType<MainPanel>(second.world.Invoke(() => second.stack.topPanel));
        Assert.Empty(second.errors);
    }

    [Fact]
    public void Settings_changed_on_the_settings_screen_are_kept_across_a_restart_and_the_language_redraws_every_text()
    {
        string data;
        using (var kit = new GameKit())
        {
            kit.Start().StepUntilHome();
            var before = kit.world.Invoke(() => (LocalModel.instance!.isSoundOn.Value, LocalModel.instance.isBgmOn.Value, LocalModel.instance.isVibrationOn, LocalModel.instance.sensitivity));
            // The starting values are pinned so that the values after the restart are known to be
            // changes and not defaults.
            Assert.Equal((true, true, true, 10f), before);

            var settings = OpenSettings(kit);
            Assert.True(kit.world.Invoke(() => settings.vibrationToggle!.sceneObject.activeInHierarchy), "the desktop's stand-in vibrator has amplitude control");
            kit.Click(settings.soundToggle!);
            kit.Click(settings.bgmToggle!);
            kit.Click(settings.vibrationToggle!);

            // Sensitivity: a press three quarters along the slider's track, then confirm.
            kit.Click(settings.sensitivityBtn!);
            var sensitivity = WaitForTop<SensitivityPanel>(kit);
            // The handle's parent is taken as the track, because its width is the stretch that the
            // handle moves along.
            var track = kit.world.Invoke(() => ((RectTransform)sensitivity.slider!.handleRect!.parent!).GetWorldBounds());
            // Press and release each get a frame of their own; without the step between them the
            // press might never be seen.
            kit.pointer.Press(track.xMin + (track.width * 0.75f), track.center.Y);
            kit.host.Step();
            kit.pointer.Release();
            kit.host.Step();
            // Moving the slider from 10 to 15 is checked before confirming, so a failure tells a
            // wrong press from a value that was not stored.
            Assert.Equal(15f, kit.world.Invoke(() => sensitivity.slider!.value));
            kit.Click(sensitivity.confirmBtn!);
            WaitForTop<SettingsPanel>(kit);

            ChooseLanguage(kit, settings, "FR");
            Assert.Equal("Français", kit.world.Invoke(() => settings.curLanguage!.text));
            AssertEveryTextIn(kit, "FR", "Réglages");

            kit.Click(settings.closeBtn!);
            WaitForTop<MainPanel>(kit);
            // The home screen lay under the settings while the language changed, so this shows
            // that covered panels are redrawn too.
            AssertEveryTextIn(kit, "FR", "Choisis un morceau");
            Assert.Equal((false, false, false, 15f), kit.world.Invoke(() => (LocalModel.instance!.isSoundOn.Value, LocalModel.instance.isBgmOn.Value, LocalModel.instance.isVibrationOn, LocalModel.instance.sensitivity)));
            Assert.Empty(kit.errors);
            data = Restart(kit);
        }

        using var again = new GameKit(dataDirectory: data);
        again.Start().StepUntilHome();
        // The same four settings as before the restart, and now the language as well, all read
        // from the models before any screen shows them.
        Assert.Equal(
            (false, false, false, 15f, "FR"),
            again.world.Invoke(() => (LocalModel.instance!.isSoundOn.Value, LocalModel.instance.isBgmOn.Value, LocalModel.instance.isVibrationOn, LocalModel.instance.sensitivity, Localization.instance!.language)));
        AssertEveryTextIn(again, "FR", "Choisis un morceau");

        // The screen shows what was kept.
        var shown = OpenSettings(again);
        // The screen is checked apart from the models: a toggle could show its default while the
        // stored value is right.
        Assert.Equal((false, false, false, "Français"), again.world.Invoke(() => (shown.soundToggle!.isOn, shown.bgmToggle!.isOn, shown.vibrationToggle!.isOn, shown.curLanguage!.text)));
    }

    [Fact]
    public void The_settings_screen_lists_every_interface_language_and_its_version_line_names_the_content_version()
    {
        using var kit = new GameKit();
        kit.Start().StepUntilHome();
        var settings = OpenSettings(kit);
        int content = kit.world.Invoke(() => Content.AssetBundleLoader.instance.version);
        // Three dotted numbers, then a comma and the content version, with nothing before or
        // after.
        Assert.Matches(@"^\d+\.\d+\.\d+, " + content + "$", kit.world.Invoke(() => settings.versionText!.text));

        kit.Click(settings.languageBtn!);
        var dialog = WaitForTop<SelectLanguagePanel>(kit);
        var items = kit.world.Invoke(() => dialog.container!.GetComponentsInChildren<Toggle>().Select(t => (t.name, t.isOn)).ToArray());
        Assert.Equal([("EN", true), ("FR", false), ("DE", false), ("ES", false), ("JA", false), ("ZH", false)], items);

        // The current language again: nothing changes.
        int changes = 0;
        // The counter stays subscribed to the end of the test: clicking EN while it is current
        // must leave it at 0, and choosing JA must bring it to exactly 1.
        kit.world.Invoke(() => Localization.instance!.changed += () => changes++);
        kit.Click(kit.world.Invoke(() => dialog.container!.Find("EN")!.sceneObject.GetComponent<Toggle>()!));
        kit.Click(dialog.cloesBtn!);
        WaitForTop<SettingsPanel>(kit);
        Assert.Equal(0, changes);

        ChooseLanguage(kit, settings, "JA");
        Assert.Equal(1, changes);
        AssertEveryTextIn(kit, "JA", "設定");
        Assert.Empty(kit.errors);
    }

    private static SettingsPanel OpenSettings(GameKit kit)
    {
        // The button is found by the panel it leads to, not by its own name; Single fails if no
        // button or more than one opens the settings.
        var gear = kit.world.Invoke(() => kit.home!.bindingTransitions.Single(b => b.destPanelName == nameof(SettingsPanel)).triggerBtn!);
        kit.Click(gear);
        return WaitForTop<SettingsPanel>(kit);
    }

    private static void ChooseLanguage(GameKit kit, SettingsPanel settings, string code)
    {
        kit.Click(settings.languageBtn!);
        var dialog = WaitForTop<SelectLanguagePanel>(kit);
        // The items are named by language code, so the code finds the toggle. The choice takes
        // effect on the click, and the dialog still has to be closed separately.
        kit.Click(kit.world.Invoke(() => dialog.container!.Find(code)!.sceneObject.GetComponent<Toggle>()!));
        kit.Click(dialog.cloesBtn!);
        WaitForTop<SettingsPanel>(kit);
        Assert.Equal(code, kit.world.Invoke(() => Localization.instance!.language));
    }

    /// <summary>
    /// Every localised text shown under the canvas reads its key's text in the language (formatted
    /// ones are left out), and one of them is <paramref name="expected"/>.
    /// </summary>
    private static void AssertEveryTextIn(GameKit kit, string language, string expected)
    {
        // Texts and provider are read in one call, so they belong to the same moment; the
        // comparison then works on copied strings.
        var (texts, provider) = kit.world.Invoke(() => (
            kit.stack.GetComponentsInChildren<LocalizationText>().Where(t => t.localizationKey.Length > 0).Select(t => (t.name, t.localizationKey, t.text)).ToArray(),
            Localization.instance!.dataProvider!));
        var checkedTexts = 0;
        foreach (var (name, key, text) in texts)
        {
            string table = kit.world.Invoke(() => provider.GetValue(language, key));
            if (table == key || table.Contains('{', StringComparison.Ordinal))
            {
                continue; // not in the table (a song's own name) or a format filled in by its screen
            }

            Assert.True(table == text, $"{name} ({key}) shows \"{text}\", not the {language} text \"{table}\"");
            checkedTexts++;
        }

        // Skipped texts do not count, so a screen with nothing but song names or formats cannot
        // pass without a real comparison.
        Assert.True(checkedTexts >= 5, $"only {checkedTexts} localised texts were shown");
        // This looks through all the collected texts, including those skipped above.
        Assert.Contains(expected, texts.Select(t => t.text));
    }

    private static T WaitForTop<T>(GameKit kit)
        where T : UIPanel
    {
        // The first step lets the click just made take effect. Otherwise a panel of the wanted
        // type that is still on top from before could satisfy the wait at once.
        kit.host.Step();
        // Being on top is not enough: while a push or pop runs or input is off, the next click
        // could be lost.
        kit.StepUntil(() => kit.stack is { isPushing: false, isPopping: false, inputEnabled: true, topPanel: T }, $"{typeof(T).Name} is on top");
        kit.host.Step();
        return kit.world.Invoke(() => (T)kit.stack.topPanel!);
    }

    /// <summary>
    /// One digit per guide object in list order, 1 for active: "0110" means that the second and
    /// third are on.
    /// </summary>
    private static string Shown(GameKit kit, NoviceGuidePanel guide) =>
        kit.world.Invoke(() => string.Concat(guide.guides.Select(g => g!.activeSelf ? '1' : '0')));

    // The app is paused, as a closed window does (which saves the models), then closed keeping its data.
    private static string Restart(GameKit kit)
    {
        kit.world.SetApplicationPause(true);
        // The pause gets a frame to be handled before the game is closed.
        kit.host.Step();
        kit.CloseKeepingData();
        return kit.dataDirectory;
    }
}
