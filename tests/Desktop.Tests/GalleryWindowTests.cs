using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using RayColor = Raylib_cs.Color;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// One window run of the gallery (30 frames, then a screenshot), and the same scene laid out headless
/// with the same fonts, so that the tests know where each widget and each word is on the picture.
/// </summary>
public sealed class GalleryWindowRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zarvell-gallery-{Guid.NewGuid():N}");
    private readonly Lazy<(AppRun run, Screenshot? shot)> _result;
    private readonly Lazy<HeadlessGallery> _layout = new(() => new HeadlessGallery(realFonts: true));

    public GalleryWindowRun()
    {
        _result = new Lazy<(AppRun, Screenshot?)>(Start);
    }

    internal AppRun Run => _result.Value.run;

    internal Screenshot Shot => _result.Value.shot ?? throw new InvalidOperationException($"No screenshot was written. Standard error:\n{Run.stderr}");

    internal HeadlessGallery Layout => _layout.Value;

    private (AppRun, Screenshot?) Start()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "gallery.png");
        var run = AppProcess.Run(["--scene", "gallery", "--frames", "30", "--fixed-dt", WindowRun.FixedStep, "--screenshot", path], TimeSpan.FromSeconds(120));
        return (run, File.Exists(path) ? Screenshot.Load(path) : null);
    }

    public void Dispose()
    {
        if (_layout.IsValueCreated)
        {
            _layout.Value.Dispose();
        }

        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}

public sealed class GalleryWindowTests(GalleryWindowRun window) : IClassFixture<GalleryWindowRun>
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    private Gallery gallery => window.Layout.gallery;

    /// <summary>A rectangle of the picture (pixels from the top-left): left, top, right, bottom.</summary>
    private static (int x0, int y0, int x1, int y1) OnPicture(Rect screen) => (
        (int)MathF.Round(screen.xMin),
        (int)MathF.Round(HeadlessGallery.Height - screen.yMax),
        (int)MathF.Round(screen.xMax),
        (int)MathF.Round(HeadlessGallery.Height - screen.yMin));

    private static (int x0, int y0, int x1, int y1) OnPicture(Component c) => OnPicture(HeadlessGallery.ScreenRect(c));

    private static (byte r, byte g, byte b) Straight(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>A colour drawn at an alpha over another, as straight-alpha blending gives it.</summary>
    private static (byte r, byte g, byte b) Over(Color top, float alpha, Color below) =>
        Straight(Color.LerpUnclamped(below, top, alpha) with { a = 1f });

    private static int Luma(RayColor c) => ((c.R * 3) + (c.G * 6) + c.B) / 10;

    private void AssertColour((byte r, byte g, byte b) expected, int x, int y, string what)
    {
        const int tolerance = 6;
        var shot = window.Shot;

        // A 3 x 3 block, so that one stray pixel cannot pass or fail the check.
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var c = shot[x + dx, y + dy];
                bool near = Math.Abs(c.R - expected.r) <= tolerance && Math.Abs(c.G - expected.g) <= tolerance && Math.Abs(c.B - expected.b) <= tolerance;
                Assert.True(near, $"{what} at ({x + dx}, {y + dy}) is ({c.R}, {c.G}, {c.B}), expected about {expected}");
            }
        }
    }

    /// <summary>Pixels in a rectangle of the picture much brighter than the panel under the text.</summary>
    private int Ink(int x0, int y0, int x1, int y1)
    {
        var (r, g, b) = Straight(GalleryScene.PanelColor);
        int panel = Luma(new RayColor(r, g, b, (byte)255));
        return window.Shot.Count(x0, y0, x1, y1, c => Luma(c) > panel + 80);
    }

    /// <summary>The width of a plain string in a text's font, size and style, by the metrics layout uses.</summary>
    private float Width(Text text, string value)
    {
        var metrics = UiSystem.For(window.Layout.world).fontMetrics;
        float w = 0f;
        foreach (var rune in value.EnumerateRunes())
        {
            w += metrics.GetAdvance(text.font, rune.Value, text.fontSize, text.fontStyle);
        }

        return w;
    }

    [SkippableFact]
    public void The_gallery_window_run_exits_0_with_a_screenshot_of_the_window()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);

        Assert.True(window.Run.exitCode == 0, window.Run.stderr);
        Assert.Equal(string.Empty, window.Run.stdout);
        Assert.Equal(HeadlessGallery.Width, window.Shot.width);
        Assert.Equal(HeadlessGallery.Height, window.Shot.height);
    }

    [SkippableTheory]
    [InlineData("button")]
    [InlineData("disabled button")]
    [InlineData("sliced image")]
    [InlineData("half-alpha group")]
    [InlineData("native view")]
    [InlineData("page")]
    public void Widgets_show_their_colours_where_the_layout_puts_them(string what)
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var g = gallery;
        var disabled = TintColors.defaultColors.disabledColor;

        // A point inside each rectangle, clear of its rounded corners and of any text on it.
        var (point, expected) = what switch
        {
            "button" => (Inside(g.clickButton, 8, 0.5f), Straight(GalleryScene.AccentColor)),
            "disabled button" => (Inside(g.disabledButton, 8, 0.5f), Over(GalleryScene.ControlColor * disabled with { a = 1f }, disabled.a, GalleryScene.PanelColor)),
            "sliced image" => (Inside(g.images[1], 0, 0.5f, 0.5f), Straight(GalleryScene.AccentColor)),
            "half-alpha group" => (Inside(g.halfPanel, 20, 0.15f), Over(GalleryScene.GroupColor, 0.5f, GalleryScene.PageColor)),
            "native view" => (Inside(g.overlaySlot, 10, 0.15f), Straight(GalleryScene.OverlayColor)),
            _ => ((x: 4, y: 58), Straight(GalleryScene.PageColor)),
        };

        AssertColour(expected, point.x, point.y, what);
    }

    /// <summary>A point <paramref name="inset"/> pixels in from the left edge (or at <paramref name="across"/> of the width), <paramref name="down"/> of the way down.</summary>
    private static (int x, int y) Inside(Component c, int inset, float down, float across = -1f)
    {
        var (x0, y0, x1, y1) = OnPicture(c);
        int x = across >= 0f ? (int)(x0 + ((x1 - x0) * across)) : x0 + inset;
        return (x, (int)(y0 + ((y1 - y0) * down)));
    }

    [SkippableFact]
    public void Label_text_is_drawn_inside_its_label_and_as_wide_as_measured()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var label = gallery.counterText;
        var (x0, y0, x1, y1) = OnPicture(label);
        int width = (int)MathF.Ceiling(Width(label, label.text));

        int inText = Ink(x0, y0, x0 + width, y1);
        int pastText = Ink(x0 + width + 3, y0, x1, y1);

        Assert.True(inText > 60, $"{inText} text pixels in \"{label.text}\"");
        Assert.True(pastText == 0, $"{pastText} text pixels right of \"{label.text}\", which ends at x = {x0 + width}");
    }

    [SkippableFact]
    public void Cyrillic_and_Greek_words_of_the_scripts_line_are_drawn()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var label = gallery.nonLatinText;
        var (x0, y0, _, y1) = OnPicture(label);

        // Each word, from where the text before it ends to where it ends itself.
        foreach (string word in new[] { "Привет", "Ελληνικά" })
        {
            int at = GalleryScene.NonLatinLine.IndexOf(word, StringComparison.Ordinal);
            int from = x0 + (int)Width(label, GalleryScene.NonLatinLine[..at]);
            int to = x0 + (int)Width(label, GalleryScene.NonLatinLine[..(at + word.Length)]);
            int ink = Ink(from, y0, to, y1);
            Assert.True(ink > 40, $"{ink} text pixels in \"{word}\" (x {from} to {to})");
        }
    }

    [SkippableFact]
    public void Rich_text_draws_its_colour_run_in_that_colour()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var (x0, y0, x1, y1) = OnPicture(gallery.richText);

        // <color=#FF7A59>: orange, and nothing else on the page near it is.
        int orange = window.Shot.Count(x0, y0, x1, y1, c => c.R > 180 && c.G > 70 && c.G < 150 && c.B < 120);

        Assert.True(orange > 25, $"{orange} orange pixels in the rich text line");
    }

    [SkippableFact]
    public void The_scroll_view_clips_its_rows_to_the_viewport()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var (vx0, _, vx1, vy1) = OnPicture(gallery.scroll.viewport!);
        var (_, _, _, sy1) = OnPicture(gallery.scroll);
        var (_, ry0, _, ry1) = OnPicture(gallery.rows[6]);
        Assert.True(ry0 < vy1 && ry1 > vy1, "row 7 crosses the viewport's bottom edge");

        // Between the viewport's bottom and the scroll view's edge only the view's background shows
        // (darker than any row), although row 7 goes on there.
        int rowPixels = window.Shot.Count(vx0 + 10, vy1 + 1, vx1 - 10, sy1 - 1, c => Luma(c) > 38);
        Assert.True(rowPixels == 0, $"{rowPixels} row-coloured pixels below the viewport");
    }
}
