/*
 * Opens panels and clicks elements, then checks which one-shot sounds reached the world's virtual
 * audio backend. The constructor registers a game context, UsePlayer gives that context a loaded
 * effect player, and Heard sums up the backend as a count and a clip name. The moment at which
 * UsePlayer is called matters: a panel's sounds depend on the player present when the panel is
 * made, a click's on the player present at the click. PanelTemplate and ClickTarget build the two
 * kinds of sounding object.
 */
using System.Numerics;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.Services;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The panel and click sound-effect components over the application context's effect player.</summary>
public sealed class UISoundEffectTests : IDisposable
{
    private readonly PanelKit _kit = new();

    /// <summary>
    /// Has to run before anything uses the context property, which fetches the context back from
    /// the world's services. No effect player is set yet, so a test stays silent until it calls
    /// UsePlayer.
    /// </summary>
    public UISoundEffectTests()
    {
        GameContext.ForTests(_kit.world, null, [], _kit.stack);
    }

    public void Dispose() => _kit.Dispose();

    private VirtualAudioBackend audio => (VirtualAudioBackend)_kit.world.audio;

    private GameContext context => _kit.world.services.Get<GameContext>()!;

    /// <summary>A loaded player with the three UI clips, set on the context.</summary>
    private AudioPlayer UsePlayer()
    {
        var player = AudioPlayer.ForTests(_kit.world, "panel_open", "panel_close", "click");
        context.audioPlayer = player;
        return player;
    }

    /// <summary>
    /// Gives for example "2 panel_close" after two sounds. Before the first sound the clip name is
    /// missing and TrimEnd drops the space, which leaves "0".
    /// </summary>
    private string Heard() => $"{audio.oneShotCount} {audio.lastOneShot?.name}".TrimEnd();

    /// <summary>
    /// Registers the template under the name that the tests pass to Open. An empty name means no
    /// sound for that direction.
    /// </summary>
    private void PanelTemplate(string enter, string exit) => _kit.Template<UIPanel>("Dialog", build: p =>
    {
        var sounds = p.sceneObject.AddComponent<UIPanelSoundEffect>();
        sounds.enterSoundName = enter;
        sounds.exitSoundName = exit;
    });

    /// <summary>
    /// The count runs on through the test, so with an empty exit name the pop leaves "1 panel_open"
    /// standing.
    /// </summary>
    [Theory]
    [InlineData("panel_open", "panel_close", "1 panel_open", "2 panel_close")]
    [InlineData("panel_open", "", "1 panel_open", "1 panel_open")]
    [InlineData("", "panel_close", "0", "1 panel_close")]
    [InlineData("", "", "0", "0")]
    public void A_panel_sounds_its_enter_name_as_it_begins_to_enter_and_its_exit_name_as_it_begins_to_exit(string enter, string exit, string afterPush, string afterPop)
    {
        UsePlayer();
        PanelTemplate(enter, exit);

        var push = _kit.Open("Dialog");
        Assert.Equal(afterPush, Heard()); // at the begin of the enter step, before any frame of its animation
        _kit.Run(push);
        Assert.Equal(afterPush, Heard());

        var pop = _kit.Pop();
        Assert.Equal(afterPop, Heard());
        _kit.Run(pop);
        // Read again after the animation has run, so that a second sound at its end would be
        // noticed.
        Assert.Equal(afterPop, Heard());
        Assert.Empty(_kit.errors);
    }

    [Fact]
    public void A_panel_made_while_there_is_no_effect_player_stays_silent_even_when_one_comes_later()
    {
        PanelTemplate("panel_open", "panel_close");
        var first = _kit.Open("Dialog");
        _kit.Run(first);
        UsePlayer();

        // The context has a player by now, yet the panel was made without one, so its exit name
        // still gives no sound.
        _kit.Run(_kit.Pop());

        Assert.Equal("0", Heard());
        Assert.Empty(_kit.errors);
    }

    /// <summary>An element at the screen centre: an image, optionally a button, with a click sound; and an icon over it without handlers.</summary>
    private (Image element, Button? button) ClickTarget(bool button)
    {
        return _kit.world.Invoke(() =>
        {
            var obj = SceneObject.Create<RectTransform>("Row", _kit.world);
            var rt = (RectTransform)obj.transform;
            rt.SetParent(_kit.root, false);
            rt.sizeDelta = new Vector2(200, 100);
            var image = obj.AddComponent<Image>();
            var b = button ? obj.AddComponent<Button>() : null;
            obj.AddComponent<UIClickSoundEffect>().soundName = "click";
            var icon = SceneObject.Create<RectTransform>("Icon", _kit.world);
            icon.transform.SetParent(rt, false);
            ((RectTransform)icon.transform).sizeDelta = new Vector2(40, 40);
            // The image lets the icon take the pointer hit. With no handler on the icon, the click
            // has to pass up to the row for the sound to play.
            icon.AddComponent<Image>();
            return (image, b);
        });
    }

    private static readonly Vector2 _centre = new(PanelKit.Width / 2f, PanelKit.Height / 2f);

    /// <summary>
    /// The row reaches 100 to each side of the centre and the icon 20, so an offset of 0 lands on
    /// the icon, 70 on the row beside it and 300 on neither.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, "1 click")] // a plain image takes the click
    [InlineData(true, 0f, "1 click")] // next to a button, both hear it
    [InlineData(false, 70f, "1 click")] // beside the icon, on the element itself
    [InlineData(false, 300f, "0")] // outside the element
    public void A_click_on_the_element_or_a_child_without_handlers_sounds_once(bool withButton, float dx, string expected)
    {
        UsePlayer();
        var (_, button) = ClickTarget(withButton);
        int clicks = 0;
        button?.onClick.AddListener(() => clicks++);
        _kit.Step();

        _kit.Click(_centre + new Vector2(dx, 0f));

        Assert.Equal(expected, Heard());
        // A click is expected on the button just in the case that has one; this shows that the
        // sound component does not swallow the click.
        Assert.Equal(withButton && dx == 0f ? 1 : 0, clicks);
    }

    [Fact]
    public void A_drag_that_leaves_the_click_threshold_makes_no_sound()
    {
        UsePlayer();
        ClickTarget(button: false);
        _kit.Step();

        _kit.pointer.Press(_centre.X, _centre.Y);
        _kit.Step();
        // At 40 the pointer is still inside the row, which reaches 100 from its centre, so the
        // silence comes from the distance dragged and not from a release outside.
        _kit.pointer.MoveTo(_centre.X + 40f, _centre.Y);
        _kit.Step();
        _kit.pointer.Release();
        _kit.Step();

        Assert.Equal("0", Heard());
    }

    [Fact]
    public void The_click_sound_takes_the_player_the_context_has_at_the_click()
    {
        ClickTarget(button: false);
        _kit.Step();
        _kit.Click(_centre);
        Assert.Equal("0", Heard()); // no player yet: silent, no failure

        UsePlayer();
        // The same element is clicked again without being rebuilt, so the component must look the
        // player up at each click.
        _kit.Click(_centre);
        Assert.Equal("1 click", Heard());
        Assert.Empty(_kit.errors);
    }

    [Fact]
    public void With_the_sound_switch_off_neither_component_sounds_nor_reports_anything()
    {
        var player = UsePlayer();
        // Turns off the audio source and leaves the player on the context, so both components do
        // find a player and must still cause neither sound nor report.
        _kit.world.Invoke(() => player.audioSource!.enabled = false);
        PanelTemplate("panel_open", "panel_close");
        ClickTarget(button: true);
        _kit.Step();

        _kit.Run(_kit.Open("Dialog"));
        _kit.Click(new Vector2(10f, 10f)); // on the dialog, which covers the screen
        // The pop has to finish before the next click, because the open dialog covers the row.
        _kit.Run(_kit.Pop());
        _kit.Click(_centre);

        Assert.Equal("0", Heard());
        // The kit's stack warns once that it runs without the shipped UI settings; nothing else may.
        Assert.DoesNotContain(_kit.log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning), e => !e.message.Contains("LumoUISettings", StringComparison.Ordinal));
    }

    [Fact]
    public void A_click_before_the_effect_clips_have_loaded_plays_nothing()
    {
        var player = _kit.world.Invoke(() =>
        {
            var holder = new SceneObject("Effects", _kit.world);
            holder.AddComponent<AudioSource>();
            return holder.AddComponent<AudioPlayer>();
        });
        context.audioPlayer = player;
        // Guards the precondition: the player was added as a bare component, without the clips
        // that ForTests supplies, so the click below meets one that is not loaded.
        Assert.False(player.isLoaded);
        ClickTarget(button: false);
        _kit.Step();

        _kit.Click(_centre);

        Assert.Equal("0", Heard());
        Assert.Empty(_kit.errors);
    }
}
