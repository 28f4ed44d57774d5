using RayColor = Raylib_cs.Color;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// Two window runs of the game as it starts with no options, each ended by a screenshot: one early,
/// on the start-up screen, one later, on the home screen. They run on first use.
/// </summary>
public sealed class GameWindowRuns : IDisposable
{
    public const int StartUpFrames = 20;
    public const int HomeFrames = 400;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zarvell-game-window-{Guid.NewGuid():N}");
    private readonly Lazy<(AppRun run, Screenshot? shot)> _startUp;
    private readonly Lazy<(AppRun run, Screenshot? shot)> _home;

    public GameWindowRuns()
    {
        _startUp = new(() => Start(StartUpFrames));
        _home = new(() => Start(HomeFrames));
    }

    internal (AppRun run, Screenshot? shot) startUp => _startUp.Value;

    internal (AppRun run, Screenshot? shot) home => _home.Value;

    private (AppRun, Screenshot?) Start(int frames)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, $"game-{frames}.png");
        string data = Path.Combine(_dir, $"data-{frames}");

        // The first-run guide is looked at in its own window run; here the home screen is seen uncovered.
        Directory.CreateDirectory(data);
        using (var preferences = Engine.SqlitePreferenceStore.InDirectory(data))
        {
            preferences.SetString(nameof(Core.LocalModel), GameKit.GuideSeenDevice);
            preferences.Flush(TimeSpan.FromSeconds(10));
        }

        var run = AppProcess.Run(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-dt", WindowRun.FixedStep, "--screenshot", path, "--data-dir", data, "--content", DesktopContentEnvironment.builtContent], TimeSpan.FromSeconds(180));
        return (run, File.Exists(path) ? Screenshot.Load(path) : null);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}

public sealed class GameWindowTests(GameWindowRuns runs) : IClassFixture<GameWindowRuns>
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    // A 3 x 3 block at a point of the 540 x 960 page, scaled to the window's size.
    private static RayColor[] Block(Screenshot shot, float x, float y)
    {
        int cx = (int)MathF.Round(x / 540f * shot.width);
        int cy = (int)MathF.Round(y / 960f * shot.height);
        var block = new List<RayColor>();
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                block.Add(shot[cx + dx, cy + dy]);
            }
        }

        return [.. block];
    }

    private static Screenshot Shot((AppRun run, Screenshot? shot) result)
    {
        Assert.True(result.run.exitCode == 0, result.run.stderr);
        Assert.Equal(string.Empty, result.run.stdout);
        return result.shot ?? throw new InvalidOperationException($"No screenshot was written. Standard error:\n{result.run.stderr}");
    }

    [SkippableFact]
    public void The_start_up_screen_draws_its_art_and_a_bar_that_has_begun_to_fill()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var shot = Shot(runs.startUp);

        // The hero picture's ball: warm orange.
        Assert.All(Block(shot, 288, 326), c => Assert.True(c.R > 220 && c.G > 110 && c.B < 170, $"ball {c}"));

        // The bar's left end is filled with its pink; its right end is still the dark track.
        Assert.All(Block(shot, 84, 826), c => Assert.True(c.R > 200 && c.G < 150 && c.B > 80, $"filled bar {c}"));
        Assert.All(Block(shot, 460, 826), c => Assert.True(c.R < 90 && c.G < 60, $"empty track {c}"));
        Assert.Contains("Window open", runs.startUp.run.stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_home_screen_follows_with_a_row_per_song_and_its_play_mark()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        var shot = Shot(runs.home);

        // The first row's play button, in the accent colour (left of its white mark), and no progress bar any more.
        Assert.All(Block(shot, 434, 422), c => Assert.True(c.R > 220 && c.G < 120 && c.B > 100, $"play button {c}"));
        Assert.DoesNotContain(Block(shot, 84, 826), c => c.R > 200 && c.G < 150 && c.B > 80 && c.B < 170);
        Assert.Contains("The start-up is done", runs.home.run.stderr, StringComparison.Ordinal);
    }
}
