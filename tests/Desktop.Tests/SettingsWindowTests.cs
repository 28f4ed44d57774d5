/*
 * Drives one tour of the game's screens in a window and checks the pictures and text it leaves
 * behind. The first test to read the fixture's result starts Run, which opens the window, starts
 * Script in the world and then steps frames until Script asks the host to stop. Script moves from
 * panel to panel with Top, which waits for the stack to settle, and records each stop with Shot.
 * The tests share that single run and look up pictures and text runs by shot name, so the names in
 * Script and in the test data must agree.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Raylib;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.UI;
using Zarvell.UI.Panels;
using RayColor = Raylib_cs.Color;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The game on the built content in a real window of this process, from a fresh data folder: the
/// first-run guide over the first home screen, then the settings screen, the language dialog and the
/// sensitivity dialog, in English and, after the language dialog switched it, in Japanese, and the
/// guide again in Japanese. Each picture is a PNG (kept in the folder named by ZARVELL_SETTINGS_SHOTS
/// when it is set); the text runs drawn are kept with it.
/// </summary>
public sealed class SettingsWindowRun : IDisposable
{
    public const string ShotsVariable = "ZARVELL_SETTINGS_SHOTS";

    private const float Dt = 1f / 60f;

    private readonly string _dir;
    private readonly bool _keep;
    /// <summary>
    /// Lazy, so that tests skipped for want of a display open no window. An exception thrown by Run
    /// itself is cached and rethrown to each test that reads the result.
    /// </summary>
    private readonly Lazy<Result> _result;

    public SettingsWindowRun()
    {
        string? wanted = Environment.GetEnvironmentVariable(ShotsVariable);
        _keep = !string.IsNullOrEmpty(wanted);
        // The GUID keeps the temporary folders of parallel runs apart; a folder given by the
        // variable may be relative and is resolved against the current directory.
        _dir = _keep ? Path.GetFullPath(wanted!) : Path.Combine(Path.GetTempPath(), $"zarvell-settings-window-{Guid.NewGuid():N}");
        _result = new Lazy<Result>(Run);
    }

    internal Result result => _result.Value;

    public void Dispose()
    {
        // The folder is missing when no test asked for the result, because only Run creates it.
        if (!_keep && Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private Result Run()
    {
        Directory.CreateDirectory(_dir);
        string data = Directory.CreateTempSubdirectory("zarvell-settings-data-").FullName;
        var result = new Result();
        try
        {
            // The using variables belong to the try block, so they are disposed in reverse order,
            // host first, before the finally block deletes the data folder under them.
            using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
            using var content = DesktopContent.Open(new DesktopOptions { dataDirectory = data, contentDirectory = SharedContent.Builtin().GetAwaiter().GetResult() }, loggerFactory);
            using var world = content.CreateWorld(loggerFactory, new VirtualAudioBackend());
            // The script normally ends the run. The frame count only bounds a script that waits
            // for a panel that never comes: 20000 frames of 1/60 s are about 333 s of game time.
            using var host = new RaylibHost(world, new RaylibHostOptions { title = "zarvell-settings", openAudio = false, fixedDelta = Dt, frames = 20000 }, loggerFactory.CreateLogger("Window"));
            var preloading = world.Invoke(Scenes.GameScene.PreloadAsync);
            host.Open();
            // The script's task is not awaited here. It goes on while host.Run steps frames, which
            // is why Script catches its own exceptions and hands them over in the result.
            world.Invoke(() => Script(world, host, preloading, result));
            host.Run();
            // Pausing comes before the log is copied, so whatever it logs is also subject to the
            // check for warnings.
            world.SetApplicationPause(true);
            result.log = [.. log.entries];
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        return result;
    }

    private async Task Script(World world, RaylibHost host, Task<IAssetBundle> preloading, Result result)
    {
        try
        {
            var context = await Scenes.GameScene.LoadAsync(preloading);
            var stack = context.uiStack!;
            var guide = (NoviceGuidePanel)await Top<NoviceGuidePanel>(stack);
            await Frames.Delay(0.8f);
            await Shot(world, host, result, "guide-en-0");
            guide.Next();
            await Frames.Delay(0.8f);
            await Shot(world, host, result, "guide-en-1");
            // Two steps at once lead from guide-en-1 to guide-en-3. The fourth Next, after that
            // picture, leaves the guide, and the wait for MainPanel depends on it.
            guide.Next();
            guide.Next();
            await Frames.Delay(0.8f);
            await Shot(world, host, result, "guide-en-3");
            guide.Next();
            var home = (MainPanel)await Top<MainPanel>(stack);

            // Relies on the home screen's first binding leading to the settings; with another
            // order the wait below would last until the frames run out.
            home.bindingTransitions[0].triggerBtn!.onClick.Invoke();
            var settings = (SettingsPanel)await Top<SettingsPanel>(stack);
            await Frames.Delay(0.5f);
            await Shot(world, host, result, "settings-en");

            settings.languageBtn!.onClick.Invoke();
            var language = (SelectLanguagePanel)await Top<SelectLanguagePanel>(stack);
            // Japanese is chosen before the picture is taken, so language-en shows the dialog with
            // that toggle already on.
            language.container!.Find("JA")!.sceneObject.GetComponent<Toggle>()!.isOn = true;
            await Frames.Delay(0.5f);
            await Shot(world, host, result, "language-en");
            language.cloesBtn!.onClick.Invoke();
            await Top<SettingsPanel>(stack);
            await Frames.Delay(0.5f);
            await Shot(world, host, result, "settings-ja");

            settings.sensitivityBtn!.onClick.Invoke();
            await Top<SensitivityPanel>(stack);
            await Frames.Delay(0.5f);
            await Shot(world, host, result, "sensitivity-ja");
            stack.topPanel!.Close();
            await Top<SettingsPanel>(stack);
            settings.closeBtn!.onClick.Invoke();
            await Top<MainPanel>(stack);

            // The guide is opened by a transition this time, and two steps from its first page
            // give guide-ja-2.
            guide = (NoviceGuidePanel)await stack.DoTransition(new Transition(nameof(NoviceGuidePanel)));
            guide.Next();
            guide.Next();
            await Frames.Delay(1.2f);
            await Shot(world, host, result, "guide-ja-2");
        }
        catch (Exception ex)
        {
            result.failure = ex;
        }
        finally
        {
            // Needed after success and failure alike, or host.Run would go on to its frame limit.
            host.RequestStop();
        }
    }

    /// <summary>
    /// Waits until the stack is idle, takes input and has a T on top, then one frame more. It has
    /// no timeout of its own, and callers cast the result because it is typed as UIPanel.
    /// </summary>
    private static async Task<UIPanel> Top<T>(UIStack stack)
        where T : UIPanel
    {
        await Frames.WaitUntil(() => stack is { isPushing: false, isPopping: false, inputEnabled: true, topPanel: T });
        await Frames.NextFrame();
        return stack.topPanel!;
    }

    private async Task Shot(World world, RaylibHost host, Result result, string name)
    {
        string path = Path.Combine(_dir, name + ".png");
        host.renderer.RequestScreenshot(path);
        // The picture is written while frames go by, and Load needs the finished file.
        await Frames.NextFrame();
        await Frames.NextFrame();
        result.shots[name] = Screenshot.Load(path);
        // The runs come from the draw list as it stands after the picture, so the screen should be
        // at rest for the two to match.
        var runs = new List<string>();
        foreach (var c in UiSystem.For(world).drawList.commands)
        {
            if (c.kind == UiDrawKind.Text && c.text is not null)
            {
                runs.Add(c.text.Substring(c.textStart, c.textLength));
            }
        }

        result.runs[name] = runs;
    }

    internal sealed class Result
    {
        public Dictionary<string, Screenshot> shots { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<string>> runs { get; } = new(StringComparer.Ordinal);

        public Exception? failure { get; set; }

        public List<LogEntry> log { get; set; } = [];
    }
}

/// <summary>Checks of the pictures: the screens are drawn, in the language chosen. In the collection of the other in-process window tests (raylib has one window).</summary>
[Collection("Test collection for Zarvell.Desktop.Tests.WindowHostTests")]
public sealed class SettingsWindowTests(SettingsWindowRun window) : IClassFixture<SettingsWindowRun>
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    private SettingsWindowRun.Result Result
    {
        get
        {
            // The first read performs the whole run. A script failure is reported here, in each
            // test, before a missing picture can hide it.
            var r = window.result;
            Assert.True(r.failure is null, $"The settings script failed: {r.failure}");
            return r;
        }
    }

    // The mean colour of a 5 x 5 block at a point of the 540 x 960 page, scaled to the window's size.
    private static (int r, int g, int b) At(Screenshot shot, float x, float y)
    {
        // In a 1080 x 1920 window, page point (452, 137) becomes pixel (904, 274). The block
        // reaches 2 pixels each way, so points must keep that far from the edges.
        int cx = (int)MathF.Round(x / 540f * shot.width);
        int cy = (int)MathF.Round(y / 960f * shot.height);
        int r = 0, g = 0, b = 0;
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                RayColor c = shot[cx + dx, cy + dy];
                r += c.R;
                g += c.G;
                b += c.B;
            }
        }

        return (r / 25, g / 25, b / 25);
    }

    [SkippableFact]
    public void Every_picture_was_taken_without_warnings()
    {
        // Skipping has to come before Result is read, since that opens the window.
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var r = Result;

        // The names are compared in ordinal order, so a new shot in Script must be added here at
        // its sorted place.
        Assert.Equal(["guide-en-0", "guide-en-1", "guide-en-3", "guide-ja-2", "language-en", "sensitivity-ja", "settings-en", "settings-ja"], r.shots.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(r.log, e => e.level >= LogLevel.Warning && !e.category.StartsWith("Audio", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("guide-en-0", "Welcome!")]
    [InlineData("guide-en-1", "Pick a song")]
    [InlineData("guide-en-3", "Land on every tile")]
    [InlineData("settings-en", "Settings")]
    [InlineData("settings-en", "Sound effects")]
    [InlineData("settings-en", "English")]
    [InlineData("language-en", "日本語")]
    [InlineData("language-en", "简体中文")]
    [InlineData("settings-ja", "設定")]
    [InlineData("settings-ja", "効果音")]
    [InlineData("settings-ja", "日本語")]
    [InlineData("sensitivity-ja", "感度")]
    [InlineData("guide-ja-2", "マウスで操作")]
    [InlineData("guide-ja-2", "次へ")]
    public void Each_screen_draws_its_texts_in_the_language_of_the_moment(string shot, string text)
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);

        // Matches a whole run, not a part of one: a text drawn in several pieces would not be
        // found.
        Assert.Contains(text, Result.runs[shot]);
    }

    [SkippableFact]
    public void The_switches_are_drawn_on_in_green_and_the_rows_icons_on_their_coloured_backgrounds()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var shot = Result.shots["settings-en"];

        // The sound row's switch (on): green. The first row's icon background is warm, the second's cool
        // (looked at in their lower left, beside the icon).
        var green = At(shot, 452, 137);
        // Grey and white have equal channels and cannot meet both limits at once, so an uncoloured
        // spot fails; the two checks below work the same way.
        Assert.True(green.g > 150 && green.r < 120, $"switch {green}");
        var warm = At(shot, 40, 152);
        Assert.True(warm.r > 200 && warm.b < 170, $"warm icon background {warm}");
        var cool = At(shot, 40, 228);
        Assert.True(cool.b > 200 && cool.r < 170, $"cool icon background {cool}");
    }
}
