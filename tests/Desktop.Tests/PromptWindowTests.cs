using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.ContentBuilder;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.Raylib;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;
using RayColor = Raylib_cs.Color;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The prompts in a real window of this process, over the built content: a toast, the waiting mask,
/// the OK dialog, the rating dialog, and one picture with Japanese and Chinese text, each written as a
/// PNG (into the folder named by ZARVELL_PROMPT_SHOTS when it is set, to look at them; otherwise into a
/// temporary folder). The window has the built content's resources in its world, so its text is drawn
/// with the font the content ships, whatever the machine has installed. Where each text run was drawn
/// is kept with its picture.
/// </summary>
public sealed class PromptWindowRun : IDisposable
{
    public const string ShotsVariable = "ZARVELL_PROMPT_SHOTS";
    public const string JapaneseTitle = "ゲームを楽しんでいますか？";
    public const string ChineseToast = "网络连接失败，请重试。";

    private const float Dt = 1f / 60f;

    private readonly string _dir;
    private readonly bool _keep;
    private readonly Lazy<Result> _result;

    public PromptWindowRun()
    {
        string? wanted = Environment.GetEnvironmentVariable(ShotsVariable);
        _keep = !string.IsNullOrEmpty(wanted);
        _dir = _keep ? Path.GetFullPath(wanted!) : Path.Combine(Path.GetTempPath(), $"zarvell-prompt-window-{Guid.NewGuid():N}");
        _result = new Lazy<Result>(Run);
    }

    internal Result result => _result.Value;

    public void Dispose()
    {
        if (!_keep && Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private Result Run()
    {
        Directory.CreateDirectory(_dir);
        var loader = BuiltPanelContent.Loader();
        var builtin = DesktopContent.OpenBuiltin(SharedContent.Builtin().GetAwaiter().GetResult(), cdnUrl: null);
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        using var world = new World(new WorldOptions { loggerFactory = loggerFactory, audio = new VirtualAudioBackend(), randomSeed = 1 });
        world.services.Set(builtin.resources);
        world.services.Set<IAssetBundleLoader>(loader);
        using var host = new RaylibHost(world, new RaylibHostOptions { title = "zarvell-prompts", openAudio = false, fixedDelta = Dt, frames = 5000 }, loggerFactory.CreateLogger("Window"));
        host.Open();
        var result = new Result { fallbackFont = host.renderer.ui?.fonts?.fallbackFontPath };
        var script = world.Invoke(() =>
        {
            var stack = Scene(world, loader);
            return Script(world, host, stack, loader, result);
        });
        host.Run();
        result.log = [.. log.entries];
        return result;
    }

    /// <summary>A main canvas (tagged, 540 x 960 scaled to the window) whose stack opens panels from the built content, over a home page made here.</summary>
    private static UIStack Scene(World world, IAssetBundleLoader loader)
    {
        var factory = new AddressablePanelFactory { loader = loader };
        factory.Enable(world);
        var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
        canvasObject.SetActive(false);
        canvasObject.tag = PromptContent.CanvasTag;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(540, 960);
        canvas.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<CanvasGroup>();
        var stack = canvasObject.AddComponent<UIStack>();
        stack.panelFactory = factory;
        stack.defaultAnimation = new PanelDefaultAnimation();
        HomePage((RectTransform)canvasObject.transform);
        canvasObject.SetActive(true);
        return stack;
    }

    /// <summary>A stand-in home screen: a title and a list of song rows, so the prompts are seen over a busy page.</summary>
    private static void HomePage(RectTransform canvas)
    {
        var page = PanelsUi.Node("Home", canvas);
        PanelsUi.Fill(page);
        page.sceneObject.AddComponent<Image>().color = PanelDemoContent.Hex(0x141729);
        page.sceneObject.AddComponent<UIPanel>();
        PanelsUi.Label("Title", page, 28, 48, 484, 48, "Songs", 34, FontStyle.Bold, Color.white, Alignment.MiddleLeft);
        string[] songs = ["Ember Line", "Glass Harbor", "Moss Lantern", "Pixel Comet", "Night Tramway", "Velvet Orbit", "River of Wires", "Copper Skies", "Tide Clock"];
        for (int i = 0; i < songs.Length; i++)
        {
            var row = PanelsUi.Box("Row " + (i + 1), page, 20, 120 + (i * 90), 500, 78);
            row.sceneObject.AddComponent<Image>().color = PanelDemoContent.Hex(i % 2 == 0 ? 0x20243Au : 0x1C2034u);
            var cover = PanelsUi.Box("Cover", row, 10, 9, 60, 60).sceneObject.AddComponent<Image>();
            cover.color = Color.Lerp(PanelDemoContent.Hex(0xFF6A3D), PanelDemoContent.Hex(0x5E60CE), i / (songs.Length - 1f));
            PanelsUi.Label("Name", row, 86, 12, 300, 30, songs[i], 21, FontStyle.Bold, Color.white, Alignment.MiddleLeft);
            PanelsUi.Label("Artist", row, 86, 42, 300, 24, "Zarvell Originals", 15, FontStyle.Normal, PanelDemoContent.Hex(0x9AA0B8), Alignment.MiddleLeft);
            var play = PanelsUi.Box("Play", row, 410, 17, 78, 44).sceneObject.AddComponent<Image>();
            play.color = PromptContent.PrimaryColor;
        }
    }

    private async Task Script(World world, RaylibHost host, UIStack stack, IAssetBundleLoader loader, Result result)
    {
        try
        {
            await Frames.WaitUntil(() => stack.count == 1 && !stack.isPushing && stack.inputEnabled);
            var (_, prompt) = await loader.LoadAssetAsync<Prompt>(Core.Songs.CatalogueBundle, nameof(Prompt));
            var localization = Localization.instance ?? throw new InvalidOperationException("The built content has no localisation.");
            await ((LocalizationDataProvider)localization.dataProvider!).InitAsync(loader);
            localization.language = "EN";

            prompt!.ShowMsg(localization[CatalogueNames.standard.networkErrorKey], 3f);
            await Frames.Delay(0.9f);
            await Shot(world, host, result, "toast");

            prompt.ShowLoading(true);
            await Frames.Delay(0.5f);
            await Shot(world, host, result, "waiting-mask");
            prompt.ShowLoading(false);
            await Frames.Delay(1.5f);

            await stack.DoTransition(CommonOkDlg.PanelName, Transition.Operation.Push, false, "Your progress is saved. You can pick up where you left off on any device.");
            await Frames.Delay(0.8f);
            await Shot(world, host, result, "ok-dialog");
            await stack.Pop();

            result.ratingShown = await prompt.ShowRating();
            await Frames.Delay(0.8f);
            await Shot(world, host, result, "rating-dialog");
            await stack.Pop();

            localization.language = "JA";
            result.ratingShownAgain = await prompt.ShowRating();
            prompt.ShowMsg(ChineseToast, 3f);
            await Frames.Delay(0.9f);
            await Shot(world, host, result, "cjk");
        }
        catch (Exception ex)
        {
            result.failure = ex;
        }
        finally
        {
            host.RequestStop();
        }
    }

    private async Task Shot(World world, RaylibHost host, Result result, string name)
    {
        string path = Path.Combine(_dir, name + ".png");
        host.renderer.RequestScreenshot(path);
        await Frames.NextFrame();
        await Frames.NextFrame();
        result.shots[name] = Screenshot.Load(path);
        var runs = new List<TextRun>();
        foreach (var c in UiSystem.For(world).drawList.commands)
        {
            if (c.kind == UiDrawKind.Text && c.text is not null)
            {
                runs.Add(new TextRun(c.text.Substring(c.textStart, c.textLength), c.p0, c.fontSize, c.font ?? Text.DefaultFont, c.fontStyle));
            }
        }

        result.runs[name] = runs;
        result.metrics = UiSystem.For(world).fontMetrics;
    }

    /// <summary>One drawn run of text: where its line box starts (pixels from the top-left) and how it is set.</summary>
    internal sealed record TextRun(string text, Vector2 topLeft, float size, string font, FontStyle style);

    internal sealed class Result
    {
        public Dictionary<string, Screenshot> shots { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<TextRun>> runs { get; } = new(StringComparer.Ordinal);

        public IFontMetrics? metrics { get; set; }

        public string? fallbackFont { get; set; }

        public bool ratingShown { get; set; }

        public bool ratingShownAgain { get; set; }

        public Exception? failure { get; set; }

        public List<LogEntry> log { get; set; } = [];
    }
}

/// <summary>
/// Checks of the pictures: the prompts are drawn where they should be, over the page, and Japanese and
/// Chinese text is drawn as glyphs, not as the empty boxes of missing ones. Each window of this process
/// shares raylib's one window, so these tests run in the collection of the other in-process window test.
/// </summary>
[Collection("Test collection for Zarvell.Desktop.Tests.WindowHostTests")]
public sealed class PromptWindowTests(PromptWindowRun window) : IClassFixture<PromptWindowRun>
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    private PromptWindowRun.Result Result
    {
        get
        {
            var r = window.result;
            Assert.True(r.failure is null, $"The prompt script failed: {r.failure}");
            return r;
        }
    }

    private static int Luma(RayColor c) => ((c.R * 3) + (c.G * 6) + c.B) / 10;

    [SkippableFact]
    public void Every_picture_was_taken_and_both_rating_prompts_were_shown_without_errors()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var r = Result;

        Assert.Equal(["cjk", "ok-dialog", "rating-dialog", "toast", "waiting-mask"], r.shots.Keys.Order(StringComparer.Ordinal));
        Assert.True(r.ratingShown && r.ratingShownAgain);
        Assert.DoesNotContain(r.log, e => e.level >= LogLevel.Warning);
    }

    [SkippableFact]
    public void The_fallback_font_is_the_one_shipped_with_the_content()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);

        Assert.Equal(ContentFonts.ShippedCjkFont, Path.GetFileName(Result.fallbackFont));
        Assert.Contains(BuiltinResources.FontsFolder, Result.fallbackFont!, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("toast", "No network connection.")]
    [InlineData("ok-dialog", "OK")]
    [InlineData("rating-dialog", "Enjoying the game?")]
    [InlineData("rating-dialog", "Rate us")]
    [InlineData("cjk", PromptWindowRun.ChineseToast)]
    [InlineData("cjk", PromptWindowRun.JapaneseTitle)]
    public void Each_prompts_text_is_drawn_in_light_ink_where_the_layout_put_it(string shot, string text)
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var (picture, run, cells) = Cells(shot, text);

        int ink = 0;
        foreach (var (x0, x1) in cells)
        {
            ink += picture.Count(x0, (int)run.topLeft.Y, x1, (int)(run.topLeft.Y + (run.size * 1.25f)), c => Luma(c) > 170);
        }

        Assert.True(ink > text.Length * 8, $"{ink} light pixels in \"{text}\" on {shot}");
    }

    [SkippableTheory]
    [InlineData(PromptWindowRun.ChineseToast)]
    [InlineData(PromptWindowRun.JapaneseTitle)]
    public void Japanese_and_Chinese_characters_are_glyphs_not_the_boxes_of_missing_ones(string text)
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var (picture, run, cells) = Cells("cjk", text);
        int top = (int)run.topLeft.Y;
        int bottom = (int)(run.topLeft.Y + (run.size * 1.25f));

        // The ink of each character cell as a set of pixels relative to the cell: a missing glyph's box
        // is the same outline every time, with nothing in its middle.
        var shapes = new List<HashSet<(int, int)>>();
        int withMiddle = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var (x0, x1) = cells[i];
            if (char.IsPunctuation(text[i]) || text[i] is '？' or '，' or '。')
            {
                continue;
            }

            var shape = new HashSet<(int, int)>();
            for (int y = top; y < bottom; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (Luma(picture[x, y]) > 150)
                    {
                        shape.Add((x - x0, y - top));
                    }
                }
            }

            int mx = (x1 - x0) / 2;
            int my = (bottom - top) / 2;
            int reach = Math.Max(2, (x1 - x0) / 5);
            if (shape.Any(p => Math.Abs(p.Item1 - mx) <= reach && Math.Abs(p.Item2 - my) <= reach))
            {
                withMiddle++;
            }

            shapes.Add(shape);
        }

        int distinct = 0;
        for (int i = 1; i < shapes.Count; i++)
        {
            var difference = new HashSet<(int, int)>(shapes[i]);
            difference.SymmetricExceptWith(shapes[i - 1]);
            distinct += difference.Count > 20 ? 1 : 0;
        }

        Assert.True(shapes.All(s => s.Count > 10), $"a character of \"{text}\" has (almost) no ink");
        Assert.True(distinct >= shapes.Count - 2, $"only {distinct} of {shapes.Count - 1} neighbouring characters of \"{text}\" differ");
        Assert.True(withMiddle >= shapes.Count / 2, $"only {withMiddle} of {shapes.Count} characters of \"{text}\" have ink near their middle");
    }

    [SkippableTheory]
    [InlineData("waiting-mask", 12, 40, 0.62f)]
    [InlineData("ok-dialog", 12, 40, 0.5f)]
    public void The_mask_dims_the_page_over_its_whole_width(string shot, int x, int y, float dim)
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var picture = Result.shots[shot];
        var page = Result.shots["toast"][x, y];
        var dimmed = picture[x, y];

        Assert.True(Luma(dimmed) < Luma(page) * (1f - (dim * 0.6f)), $"({dimmed.R}, {dimmed.G}, {dimmed.B}) at ({x}, {y}) is not dimmed from ({page.R}, {page.G}, {page.B})");
    }

    /// <summary>The picture, the run of <paramref name="text"/> on it, and each character's horizontal cell by the layout's metrics.</summary>
    private (Screenshot picture, PromptWindowRun.TextRun run, List<(int x0, int x1)> cells) Cells(string shot, string text)
    {
        var r = Result;
        var run = r.runs[shot].FirstOrDefault(t => t.text.Contains(text, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"\"{text}\" was not drawn on {shot}; drawn: {string.Join(" | ", r.runs[shot].Select(t => t.text))}");
        var cells = new List<(int, int)>();
        float x = run.topLeft.X;
        string before = run.text[..run.text.IndexOf(text, StringComparison.Ordinal)];
        foreach (char c in before)
        {
            x += r.metrics!.GetAdvance(run.font, c, run.size, run.style);
        }

        foreach (char c in text)
        {
            float advance = r.metrics!.GetAdvance(run.font, c, run.size, run.style);
            cells.Add(((int)MathF.Floor(x), (int)MathF.Ceiling(x + advance)));
            x += advance;
        }

        return (r.shots[shot], run, cells);
    }
}
