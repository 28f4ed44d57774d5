using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.Raylib;
using Zarvell.Engine.UI;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The gallery in a headless world over the window's 540 x 960 screen, with a scripted pointer. With
/// <c>realFonts</c> text is measured with the fonts the window draws with, so that rectangles and text
/// positions are those of the window run.
/// </summary>
internal sealed class HeadlessGallery : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public HeadlessGallery(bool realFonts = false)
    {
        world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 1 });
        pointer = new ScriptedPointer { screenWidth = Width, screenHeight = Height };
        world.inputSource = pointer;
        if (realFonts && UiFontLibrary.CreateSystem(NullLogger.Instance) is { } fonts)
        {
            this.fonts = fonts;
            UiSystem.For(world).fontMetrics = fonts;
        }

        host = new HeadlessHost(world, new FixedClock(1f / 60f));
        gallery = GalleryScene.Create(world);
        Step(2);
    }

    public World world { get; }

    public ScriptedPointer pointer { get; }

    public HeadlessHost host { get; }

    public Gallery gallery { get; }

    /// <summary>The font library the metrics come from, or null (approximate metrics).</summary>
    public UiFontLibrary? fonts { get; }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>The screen rectangle of a component's rect transform, in pixels from the bottom-left.</summary>
    public static Rect ScreenRect(Component c) => ((RectTransform)c.transform).GetWorldBounds();

    public static Vector2 Centre(Component c) => ScreenRect(c).center;

    public void Click(Vector2 at)
    {
        pointer.Press(at.X, at.Y);
        Step();
        pointer.Release();
        Step();
    }

    public void Click(Component c) => Click(Centre(c));

    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        pointer.Press(from.X, from.Y);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            pointer.MoveTo(p.X, p.Y);
            Step();
        }

        pointer.Release();
        Step();
    }

    public void Dispose() => world.Dispose();
}

public sealed class GallerySceneTests : IDisposable
{
    private readonly HeadlessGallery _g = new();

    public void Dispose() => _g.Dispose();

    private Gallery gallery => _g.gallery;

    [Fact]
    public void Clicking_the_button_counts_and_reset_clears_the_count()
    {
        Assert.Equal("Clicks: 0", gallery.counterText.text);

        _g.Click(gallery.clickButton);
        _g.Click(gallery.clickButton);
        Assert.Equal("Clicks: 2", gallery.counterText.text);

        _g.Click(gallery.resetButton);
        Assert.Equal("Clicks: 0", gallery.counterText.text);
    }

    [Fact]
    public void The_disabled_button_ignores_clicks()
    {
        _g.Click(gallery.clickButton);

        _g.Click(gallery.disabledButton);

        Assert.Equal("Clicks: 1", gallery.counterText.text);
        Assert.Equal(1, gallery.clicks);
    }

    [Fact]
    public void A_toggle_of_the_group_turns_the_others_off_and_names_the_mode()
    {
        Assert.Equal([false, true, false], gallery.toggles.Select(t => t.isOn));

        _g.Click(gallery.toggles[2]);

        Assert.Equal([false, false, true], gallery.toggles.Select(t => t.isOn));
        Assert.Equal("Mode: Hard", gallery.modeText!.text);

        // The one that is on stays on when clicked again: the group does not allow none.
        _g.Click(gallery.toggles[2]);
        Assert.True(gallery.toggles[2].isOn);
    }

    [Fact]
    public void Pressing_the_slider_sets_the_fill_of_the_filled_images()
    {
        Assert.Equal(GalleryScene.InitialFill, gallery.images[2].fillAmount, 3);
        var handleArea = HeadlessGallery.ScreenRect(gallery.slider.handleRect!.parent!);

        _g.Click(new Vector2(handleArea.x + (handleArea.width * 0.25f), handleArea.center.Y));

        Assert.Equal(0.25f, gallery.slider.value, 2);
        Assert.Equal(0.25f, gallery.images[2].fillAmount, 2);
        Assert.Equal(0.25f, gallery.images[3].fillAmount, 2);
        Assert.Equal("Fill: 25%", gallery.fillText.text);
        Assert.Equal(1f, gallery.images[0].fillAmount);
    }

    [Fact]
    public void Typing_into_the_input_field_hides_the_placeholder_and_counts_characters()
    {
        var placeholder = gallery.input.placeholder!;
        Assert.True(placeholder.sceneObject.activeInHierarchy && placeholder.enabled);

        _g.Click(gallery.input);
        _g.pointer.Type("Zoë 日本");
        _g.Step();

        Assert.Equal("Zoë 日本", gallery.input.text);
        Assert.Equal("6 characters", gallery.inputEcho!.text);
        Assert.False(placeholder.sceneObject.activeInHierarchy && placeholder.enabled);

        _g.pointer.PressKey(EditKey.Backspace);
        _g.Step();
        Assert.Equal("5 characters", gallery.inputEcho.text);
    }

    [Fact]
    public void A_row_of_the_scroll_view_is_picked_by_a_click_but_not_by_a_drag()
    {
        var row = gallery.rows[2];
        _g.Click(row);
        Assert.Equal("Picked: Row 3", gallery.pickText.text);

        var content = gallery.scroll.content!;
        float before = content.anchoredPosition.Y;
        var start = HeadlessGallery.Centre(gallery.rows[4]);
        _g.Drag(start, start + new Vector2(0f, 80f), steps: 8);

        Assert.Equal("Picked: Row 3", gallery.pickText.text);
        Assert.True(content.anchoredPosition.Y > before + 40f, $"the content moved from {before} to {content.anchoredPosition.Y}");
    }

    [Fact]
    public void The_rows_are_clipped_to_the_viewport_and_rows_below_it_take_no_clicks()
    {
        var viewport = HeadlessGallery.ScreenRect(gallery.scroll.viewport!);
        var hidden = gallery.rows[7];
        Assert.True(HeadlessGallery.ScreenRect(hidden).yMax < viewport.yMin, "row 8 starts below the view");

        _g.Click(hidden);
        Assert.Null(gallery.picked);
    }

    [Fact]
    public void The_native_view_covers_its_slot_and_the_pages_elements_stay_on_the_screen()
    {
        var view = UiSystem.For(_g.world).overlay.Find(GalleryScene.OverlayName);

        Assert.NotNull(view);
        Assert.Equal(HeadlessGallery.ScreenRect(gallery.overlaySlot), view.screenRect);
        Assert.Equal(new Rect(0, 0, HeadlessGallery.Width, HeadlessGallery.Height), HeadlessGallery.ScreenRect(gallery.page));
        Assert.Equal(0.5f, gallery.halfGroup.alpha);
    }
}
