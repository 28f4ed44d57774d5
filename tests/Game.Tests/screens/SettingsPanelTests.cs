/*
 * Drives the settings screen in a headless world and checks what it shows, what it writes and
 * which outside services it calls. Every test builds its own SettingsKit, opens the panel with
 * kit.Open, and acts on it through kit.Click or straight calls inside kit.Do, which runs them in
 * the kit's world. Model values that the screen must start from are set before kit.Open. Tests
 * that open a dialog call WaitForTop for it, and again for SettingsPanel once it closes, before
 * they read the result. The kit's doubles record sign-ins, toasts, opened addresses and copied
 * texts, so the assertions compare those lists in order.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.Sdk.Share;
using Zarvell.UI;

namespace Zarvell.Game.Tests.Screens;

public sealed class SettingsPanelTests
{
    [Fact]
    public void The_switches_show_the_device_model_and_write_each_click_into_it_at_once()
    {
        using var kit = new SettingsKit();
        kit.Do(() =>
        {
            // Set before the screen opens, so the assertion after kit.Open proves that the
            // switches read the model and don't merely start at a default.
            kit.device.isSoundOn.Value = false;
            kit.device.isBgmOn.Value = true;
            kit.device.isVibrationOn = false;
        });
        var panel = kit.Open();
        Assert.Equal((false, true, false), kit.Do(() => (panel.soundToggle!.isOn, panel.bgmToggle!.isOn, panel.vibrationToggle!.isOn)));

        kit.Click(panel.soundToggle!);
        kit.Click(panel.bgmToggle!);
        kit.Click(panel.vibrationToggle!);
        Assert.Equal((true, false, true), kit.Do(() => (kit.device.isSoundOn.Value, kit.device.isBgmOn.Value, kit.device.isVibrationOn)));

        // The first click took vibration from off to on; this one takes it back, so both
        // directions of the write are covered for a plain property as well as for the observable
        // ones.
        kit.Click(panel.vibrationToggle!);
        Assert.False(kit.Do(() => kit.device.isVibrationOn));
        Assert.Empty(kit.kit.errors);
    }

    /// <summary>
    /// The colour follows a row's place among the shown rows, not its place in the full list. With
    /// vibration hidden, CloudSave moves from index 3 to index 2, so its background changes from
    /// bg_odd to bg_even, and each row after it flips too.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Sound", "Music", "Vibration", "CloudSave", "Language", "Sensitivity", "Rate", "Privacy", "Share" })]
    [InlineData(false, new[] { "Sound", "Music", "CloudSave", "Language", "Sensitivity", "Rate", "Privacy", "Share" })]
    public void The_icon_backgrounds_alternate_over_the_rows_that_are_shown(bool amplitudeControl, string[] shown)
    {
        using var kit = new SettingsKit(amplitudeControl: amplitudeControl);
        var panel = kit.Open();

        Assert.Equal(amplitudeControl, kit.Do(() => panel.vibrationToggle!.sceneObject.activeSelf));
        // The order compared here is that of SettingsKit.RowNames, filtered by activeSelf, so the
        // expected arrays must list the names in that same order.
        var visible = kit.Do(() => SettingsKit.RowNames.Where(r => kit.Row(r).sceneObject.activeSelf).ToArray());
        Assert.Equal(shown, visible);
        for (int i = 0; i < shown.Length; i++)
        {
            Assert.Equal(i % 2 == 0 ? "bg_even" : "bg_odd", kit.IconBgOf(shown[i])?.name);
        }
    }

    [Fact]
    public void Without_amplitude_control_the_hidden_vibration_switch_keeps_the_model_as_it_is()
    {
        using var kit = new SettingsKit(amplitudeControl: false);
        kit.Do(() => kit.device.isVibrationOn = true);
        var panel = kit.Open();

        // A hidden switch can't be clicked, so its value is set directly. The model must still
        // hold the true it was given before the screen opened.
        kit.Do(() => panel.vibrationToggle!.isOn = false);
        Assert.True(kit.Do(() => kit.device.isVibrationOn));
    }

    [Fact]
    public void The_version_line_is_the_application_version_and_the_content_version()
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();

        // The application version comes first, then a comma and the content version; both values
        // are supplied by the kit.
        Assert.Equal("1.2.0, 5", kit.Do(() => panel.versionText!.text));
    }

    [Fact]
    public void On_enter_the_top_inset_rounded_to_even_pads_the_rows_and_moves_the_close_button_down()
    {
        using var kit = new SettingsKit();
        // Read from the template under the factory's holder before the screen opens, because the
        // opened panel's button has already been moved by the inset.
        var before = kit.Do(() => ((RectTransform)kit.kit.factory.holder.transform.Find(nameof(SettingsPanel))!.Find("Close")!).anchoredPosition.Y);
        var panel = kit.Open();

        // 30.5 rounds to 30 (the even neighbour); the template's padding was 10.
        Assert.Equal(40, kit.Do(() => panel.layoutGroup!.padding.top));
        // The padding takes a rounded whole number, but the button moves by SettingsKit.Inset
        // itself. Down means a smaller Y, hence the subtraction; the comparison holds to three
        // decimals.
        Assert.Equal(before - SettingsKit.Inset, kit.Do(() => ((RectTransform)panel.closeBtn!.transform).anchoredPosition.Y), 3);
    }

    [Fact]
    public void The_data_source_lists_the_languages_by_rank_with_the_current_one_selected()
    {
        using var kit = new SettingsKit();
        // French is the second entry, so a selection that simply fell on the first one would fail
        // the test.
        kit.Do(() => kit.localization.language = "FR");
        var panel = kit.Open();

        Assert.Equal(
            [("EN", "English", false), ("FR", "Français", true), ("JA", "日本語", false)],
            kit.Do(() => panel.languages.ToArray()));
        Assert.Equal("Français", kit.Do(() => panel.curLanguage!.text));
    }

    [Fact]
    public void Choosing_another_language_switches_the_interface_once_and_shows_its_name()
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();
        // A baseline, so that changes raised while the kit and the screen were set up don't count;
        // the test looks at the difference alone.
        int before = kit.languageChanges;

        kit.Click(panel.languageBtn!);
        var dialog = kit.WaitForTop<SelectLanguagePanel>();
        // Every item is named by its language code, which is how the tests find it later, and
        // labelled with the language's own name. White text marks the item that is on, black the
        // others.
        var items = kit.Do(() => dialog.container!.GetComponentsInChildren<Toggle>().Select(t => (t.name, t.GetComponentInChildren<Text>()!.text, t.isOn, t.GetComponentInChildren<Text>()!.color)).ToArray());
        Assert.Equal(
            [("EN", "English", true, Color.white), ("FR", "Français", false, Color.black), ("JA", "日本語", false, Color.black)],
            items);

        var japanese = kit.Do(() => dialog.container!.Find("JA")!.sceneObject.GetComponent<Toggle>()!);
        kit.Click(japanese);
        // In the order EN, FR, JA: the new choice turns white and the old one must go back to
        // black, so two labels change on one click.
        Assert.Equal(
            [Color.black, Color.black, Color.white],
            kit.Do(() => dialog.container!.GetComponentsInChildren<Text>().Select(t => t.color).ToArray()));
        // The click only sets the dialog's return value. The language is switched by what happens
        // after the dialog closes, so at this point the two must differ.
        Assert.Equal("JA", dialog.returnValue);
        Assert.Equal("EN", kit.Do(() => kit.localization.language)); // only once the dialog closes

        kit.Click(dialog.cloesBtn!);
        kit.WaitForTop<SettingsPanel>();
        // Exactly one change is expected for the whole round trip; a switch both on the click and
        // on closing would give before + 2.
        Assert.Equal(("JA", before + 1), kit.Do(() => (kit.localization.language, kit.languageChanges)));
        Assert.Equal("日本語", kit.Do(() => panel.curLanguage!.text));
    }

    [Fact]
    public void Choosing_the_current_language_again_or_closing_without_a_choice_changes_nothing()
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();
        int before = kit.languageChanges;

        // The current language's item is on from the start: closing delivers it, and the language stays.
        kit.Click(panel.languageBtn!);
        var dialog = kit.WaitForTop<SelectLanguagePanel>();
        kit.Click(dialog.cloesBtn!);
        kit.WaitForTop<SettingsPanel>();
        // No item was clicked, yet the return value is the current language, so the code that
        // receives it has to cope with a choice equal to what is already set.
        Assert.Equal("EN", dialog.returnValue);

        kit.Click(panel.languageBtn!);
        dialog = kit.WaitForTop<SelectLanguagePanel>();
        // Clicking the item that is already on must neither clear the choice nor count as a new
        // one.
        kit.Click(kit.Do(() => dialog.container!.Find("EN")!.sceneObject.GetComponent<Toggle>()!));
        kit.Click(dialog.cloesBtn!);
        kit.WaitForTop<SettingsPanel>();

        // The count is compared after both rounds, so neither of them may raise a change, not even
        // one from EN to EN.
        Assert.Equal(("EN", before), kit.Do(() => (kit.localization.language, kit.languageChanges)));
        Assert.Empty(kit.kit.errors);
    }

    [Fact]
    public void The_shown_language_name_follows_a_change_made_elsewhere_until_the_screen_is_gone()
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();

        // Set on the localization itself, without the dialog, so the label can only follow by
        // listening for the change.
        kit.Do(() => kit.localization.language = "JA");
        Assert.Equal("日本語", kit.Do(() => panel.curLanguage!.text));

        kit.Click(panel.closeBtn!);
        // Gives the closing time to finish; the panel must be gone before the next change for that
        // change to prove anything.
        kit.Step(30);
        Assert.False(kit.Do(() => panel.IsAlive()));
        // With the panel gone, a listener it had left behind would now act on a dead label. The
        // empty error list shows that the change passes without trouble.
        kit.Do(() => kit.localization.language = "FR");
        Assert.Empty(kit.kit.errors);
    }

    [Fact]
    public void Moving_the_sensitivity_slider_writes_only_on_confirm()
    {
        using var kit = new SettingsKit();
        kit.Do(() => kit.device.sensitivity = 7f);
        var panel = kit.Open();

        kit.Click(panel.sensitivityBtn!);
        var dialog = kit.WaitForTop<SensitivityPanel>();
        Assert.Equal((7f, "7"), kit.Do(() => (dialog.slider!.value, dialog.valueText!.text)));

        // Moved, then closed another way: the model keeps its value.
        kit.Do(() => dialog.slider!.value = 15f);
        Assert.Equal("15", kit.Do(() => dialog.valueText!.text));
        // Closes the dialog without Confirm. The label already followed the slider to 15, so the
        // display tracks each move while the model waits for the confirmation.
        kit.Do(dialog.Close);
        kit.WaitForTop<SettingsPanel>();
        Assert.Equal(7f, kit.Do(() => kit.device.sensitivity));

        // Moved and confirmed: the model takes it, and a second confirm while closing does nothing more.
        kit.Click(panel.sensitivityBtn!);
        dialog = kit.WaitForTop<SensitivityPanel>();
        // The reopened dialog starts from the model's 7, not from the 15 abandoned in the previous
        // one.
        Assert.Equal(7f, kit.Do(() => dialog.slider!.value));
        kit.Do(() => dialog.slider!.value = 12f);
        // All three steps run in one call, with no frame between them, so the second Confirm
        // arrives while the first is still closing the dialog. If it were obeyed, the model would
        // end at 3 instead of 12.
        kit.Do(() =>
        {
            dialog.Confirm();
            dialog.slider!.value = 3f;
            dialog.Confirm();
        });
        kit.WaitForTop<SettingsPanel>();
        Assert.Equal(12f, kit.Do(() => kit.device.sensitivity));
        // Only the settings screen is left: the second Confirm must not have closed the panel
        // beneath the dialog as well.
        Assert.Equal(1, kit.Do(() => kit.kit.stack.count));
    }

    [Fact]
    public void The_sync_switch_shows_the_sign_in_state_without_signing_in_and_off_signs_out()
    {
        using var kit = new SettingsKit(loggedIn: true);
        var panel = kit.Open();

        Assert.True(kit.Do(() => panel.dataSyncToggle!.isOn));
        // Turning the switch on to match the signed-in state must not be taken for a player's
        // click, which would start a sign-in.
        Assert.Empty(kit.auth.calls);

        kit.Click(panel.dataSyncToggle!);
        Assert.Equal(["sign out"], kit.auth.calls);
    }

    [Fact]
    public void A_sign_in_shows_the_waiting_mask_until_it_ends_and_leaves_the_switch_on()
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();

        // The sign-in stays pending until the test calls Succeed or Fail, which makes the waiting
        // state observable in between.
        kit.Click(panel.dataSyncToggle!);
        Assert.True(kit.auth.signingIn);
        Assert.NotNull(kit.Do(() => kit.prompt.waitingMaskInstance));

        kit.Do(kit.auth.Succeed);
        // Frames in which the code that awaits the sign-in can resume, remove the mask and settle
        // the switch.
        kit.Step(2);
        Assert.Null(kit.Do(() => kit.prompt.waitingMaskInstance));
        Assert.True(kit.Do(() => panel.dataSyncToggle!.isOn));
        Assert.Equal(["sign in"], kit.auth.calls);
        Assert.Empty(kit.toasts);
    }

    /// <summary>
    /// A timeout and a refusal are different exception types but must end alike: one toast, a
    /// sign-out and the switch off.
    /// </summary>
    [Theory]
    [InlineData("timeout")]
    [InlineData("refused")]
    public void A_failed_sign_in_shows_the_toast_for_a_second_signs_out_and_turns_the_switch_off(string failure)
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();

        kit.Click(panel.dataSyncToggle!);
        Exception why = failure == "timeout" ? new TimeoutException("the sign-in took too long") : new InvalidOperationException("the player said no");
        kit.Do(() => kit.auth.Fail(why));
        kit.Step(2);

        Assert.Equal([(SettingsKit.SignInFailedKey, 1f)], kit.toasts);
        // One sign-out only. Setting the switch back to off after the failure must not trigger
        // another through its own change handler.
        Assert.Equal(["sign in", "sign out"], kit.auth.calls);
        Assert.False(kit.Do(() => panel.dataSyncToggle!.isOn));
        Assert.Null(kit.Do(() => kit.prompt.waitingMaskInstance));
    }

    [Fact]
    public void Rate_and_privacy_open_their_addresses_and_a_bad_address_is_refused()
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();

        kit.Click(panel.rateUsBtn!);
        kit.Click(panel.privacyBtn!);
        Assert.Equal([new Uri(SettingsKit.RateUrl), new Uri(SettingsKit.PrivacyUrl)], kit.launcher.opened);

        // Changed after the screen opened, so the address is read at the time of the click. The
        // launcher's list stays at two entries and the refusal is logged as an error.
        kit.Do(() => panel.privacyUrl = "file:///etc/passwd");
        kit.Click(panel.privacyBtn!);
        Assert.Equal(2, kit.launcher.opened.Count);
        Assert.Contains(kit.kit.errors, e => e.message.Contains("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void A_share_copies_the_text_writes_the_image_and_says_so()
    {
        using var kit = new SettingsKit();
        var panel = kit.Open();

        kit.Click(panel.shareBtn!);

        Assert.Equal([SettingsKit.ShareText], kit.clipboard.texts);
        string image = Path.Combine(kit.cacheFolder, ShareSheet.ImageFileName);
        var shared = kit.Do(() => ShareSheet.instance!.shared.Single());
        Assert.Equal(new ShareRequest("Zarvell", "Zarvell", SettingsKit.ShareText, image), shared);
        // The file must hold the same bytes as a fresh PNG encoding of the kit's image.
        Assert.Equal(kit.shareImage!.EncodeToPng(), File.ReadAllBytes(image));
        Assert.Equal([(SettingsKit.CopiedKey, 1f)], kit.toasts);
        // The image is the only file in the cache folder, so writing it leaves no temporary file
        // behind.
        Assert.Equal([ShareSheet.ImageFileName], Directory.GetFiles(kit.cacheFolder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(true)] // the image write fails: the share goes on without it
    [InlineData(false)] // no image in the template
    public void A_share_without_an_image_still_copies_the_text(bool failImageWrite)
    {
        // One flag sets up both cases. True gives the kit an image whose write fails; false gives
        // it no image, so nothing is written and nothing fails.
        using var kit = new SettingsKit(failImageWrite: failImageWrite, withShareImage: failImageWrite);
        var panel = kit.Open();

        kit.Click(panel.shareBtn!);

        Assert.Equal([SettingsKit.ShareText], kit.clipboard.texts);
        Assert.Null(kit.Do(() => ShareSheet.instance!.shared.Single().imagePath));
        Assert.Equal([(SettingsKit.CopiedKey, 1f)], kit.toasts);
        Assert.Empty(Directory.GetFiles(kit.cacheFolder));
        // A failed write is worth a warning, while a template without an image is a normal case
        // and logs none.
        Assert.Equal(failImageWrite, kit.kit.log.entries.Any(e => e.level == LogLevel.Warning && e.message.Contains("shared image", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_close_button_closes_the_screen_once()
    {
        using var kit = new SettingsKit();
        // A screen beneath the settings, so that a second close, if it were obeyed, would remove
        // Home and show up in the stack.
        kit.kit.Template("Home");
        kit.kit.Run(kit.kit.Open("Home"));
        var panel = kit.Open();

        kit.Do(() =>
        {
            panel.closeBtn!.onClick.Invoke();
            panel.closeBtn.onClick.Invoke();
        });
        kit.Step(30);

        Assert.Equal(["Home"], kit.kit.Stacked);
    }
}
