using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Extension;

namespace Zarvell.Desktop.Tests;

public sealed class DesktopAppTests
{
    // The app's runs use the content built next to it.
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        SharedContent.EnsureBuilt();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Headless_run_of_600_frames_exits_0_and_prints_nothing()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "600");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, stdout);
        Assert.Equal(string.Empty, stderr);
    }

    [Theory]
    [InlineData("road")]
    [InlineData("gallery")]
    [InlineData("adtest")]
    public void Headless_run_of_each_scene_exits_0_and_prints_nothing(string scene)
    {
        var (code, stdout, stderr) = Run("--headless", "--scene", scene, "--frames", "60");

        Assert.True(code == 0, stderr);
        Assert.Equal(string.Empty, stdout);
        Assert.Equal(string.Empty, stderr);
    }

    [Fact]
    public void Headless_run_takes_a_level_file_and_a_fixed_step()
    {
        string path = Path.Combine(Path.GetTempPath(), $"zarvell-level-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, TestLevel.Json(2, 3, 4));
        try
        {
            var (code, _, stderr) = Run("--headless", "--frames", "50", "--fixed-dt", "0.1", "--level", path);

            Assert.True(code == 0, stderr);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Help_prints_the_usage_on_stdout_and_exits_0()
    {
        var (code, stdout, stderr) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("Usage: zarvell", stdout);
        Assert.Contains("--headless", stdout);
        Assert.Equal(string.Empty, stderr);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'road'", "road")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames: 'ten'", "--headless", "--frames", "ten")]
    [InlineData("--frames: '0'", "--headless", "--frames", "0")]
    [InlineData("--frames: '-5'", "--headless", "--frames", "-5")]
    [InlineData("--fixed-dt: '0'", "--headless", "--frames", "5", "--fixed-dt", "0")]
    [InlineData("--fixed-dt: '-0.1'", "--headless", "--frames", "5", "--fixed-dt", "-0.1")]
    [InlineData("--fixed-dt: 'NaN'", "--headless", "--frames", "5", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt: 'fast'", "--headless", "--frames", "5", "--fixed-dt", "fast")]
    [InlineData("--headless needs --frames", "--headless")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "5", "--screenshot", "shot.png")]
    [InlineData("--scene: unknown scene 'menu' (road, gallery, panels or adtest)", "--headless", "--frames", "5", "--scene", "menu")]
    [InlineData("--scene needs a value", "--headless", "--frames", "5", "--scene")]
    [InlineData("--level is for --scene road", "--headless", "--frames", "5", "--scene", "gallery", "--level", "x.json")]
    [InlineData("--autoplay is for --scene road", "--headless", "--autoplay", "--scene", "gallery")]
    [InlineData("--song starts a run of a catalogue song; it cannot be used with --scene or --level", "--headless", "--autoplay", "--song", "EmberLine", "--level", "x.json")]
    [InlineData("--song needs a value", "--headless", "--autoplay", "--song")]
    [InlineData("--remote-config: 'ftp://config.test/values'", "--headless", "--frames", "5", "--remote-config", "ftp://config.test/values")]
    [InlineData("--remote-config: 'values.json'", "--headless", "--frames", "5", "--remote-config", "values.json")]
    public void Usage_errors_exit_1_with_the_reason_and_the_usage(string reason, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(1, code);
        Assert.Contains(reason, stderr);
        Assert.Contains("Usage: zarvell", stderr);
        Assert.Equal(string.Empty, stdout);
    }

    [Theory]
    [InlineData("{ \"version\": ", "could not be read")]
    [InlineData("[1, 2, 3]", "not a valid level")]
    [InlineData("""{"bpms":[],"noteCount":1,"noteGroups":[{"noteGroupType":1,"notes":[{"time":1,"weight":1}]}]}""", "'bpms' is empty")]
    [InlineData("not *base64* at all", "neither level JSON nor an enciphered level")]
    [InlineData("c29tZSBvdGhlciB0ZXh0", "not a valid level")]
    public void A_bad_level_file_exits_1_with_a_message_naming_the_file(string content, string problem)
    {
        string path = Path.Combine(Path.GetTempPath(), $"zarvell-bad-level-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        try
        {
            var (code, stdout, stderr) = Run("--headless", "--frames", "10", "--level", path);

            Assert.Equal(1, code);
            Assert.Contains(path, stderr);
            Assert.Contains(problem, stderr);
            Assert.Equal(string.Empty, stdout);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_level_file_exits_1_with_a_message_naming_the_file()
    {
        string path = Path.Combine(Path.GetTempPath(), $"zarvell-missing-{Guid.NewGuid():N}.json");

        var (code, _, stderr) = Run("--headless", "--frames", "10", "--level", path);

        Assert.Equal(1, code);
        Assert.Contains(path, stderr);
        Assert.Contains("does not exist", stderr);
    }

    [Fact]
    public void The_sample_level_ships_next_to_the_app_and_is_valid()
    {
        var level = DesktopApp.LoadLevel(DesktopApp.SampleLevelPath, resources: null);

        // The start platform plus the level's own notes.
        int notes = level.noteGroups.Sum(g => g.notes.Count);
        Assert.Equal(level.noteCount + 1, notes);
        Assert.InRange(level.noteCount, 30, 60);
        Assert.Equal(4, level.noteGroups.Select(g => g.noteGroupType).Distinct().Count());
    }

    public static TheoryData<string> ContentLevels => new() { "sample-level.json", "levels/steady-climb.json", "levels/quick-steps.json", "levels/slow-fill.json", "levels/long-dense.json", "levels/rests-and-runs.json" };

    [Theory]
    [MemberData(nameof(ContentLevels))]
    public void Autoplay_wins_each_shipped_level_and_prints_one_result_line(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Content", file);
        var level = DesktopApp.LoadLevel(path, resources: null);

        var (code, stdout, stderr) = Run("--headless", "--autoplay", "--level", path);

        Assert.True(code == 0, $"{stdout}{stderr}");
        ResultLine.AssertWin(stdout, level.noteCount, level.noteCount);
    }

    [Fact]
    public void An_enciphered_level_plays_like_its_plain_text()
    {
        string plain = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "levels", "quick-steps.json"));
        ContentTypes.Register();
        var cipher = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "ContentSource", "resources")).Load<Encryptor>(Zarvell.Gameplay.PlayObjectTemplate.LevelCipherAsset)!;
        string path = Path.Combine(Path.GetTempPath(), $"zarvell-enciphered-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, cipher.Encrypt(plain));
        try
        {
            var plainRun = Run("--headless", "--autoplay", "--level", Path.Combine(AppContext.BaseDirectory, "Content", "levels", "quick-steps.json"));
            var (code, stdout, stderr) = Run("--headless", "--autoplay", "--level", path);

            Assert.True(code == 0, stderr);
            Assert.Equal(ResultLine.WithoutGems(plainRun.stdout), ResultLine.WithoutGems(stdout));
            Assert.StartsWith("result: win score=72 ", stdout, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("RiverOfWires")]
    [InlineData("CopperSkies")]
    public void The_road_scene_plays_a_song_s_whole_level_to_a_win_without_a_failure(string sid)
    {
        // The song's level as the built content holds it, enciphered and whole: its run starts at the
        // essence, after notes whose platforms are laid behind the ball and pass out of view.
        string? text = null;
        var stderr = new StringWriter();
        int code = DesktopApp.Run(["--headless", "--frames", "1"], new StringWriter(), stderr, world =>
            text = new HeadlessHost(world, new RealClock()).Run(
                async () =>
                {
                    var (bundle, asset) = await AssetBundleLoader.instance.LoadAssetAsync<TextAsset>(sid.ToLowerInvariant() + MiscExtension.LevelBundleSuffix, sid);
                    bundle.Unload(true);
                    return asset!.text;
                },
                TimeSpan.FromSeconds(60)));
        Assert.True(code == 0, stderr.ToString());
        string path = Path.Combine(Path.GetTempPath(), $"zarvell-song-level-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        try
        {
            ContentTypes.Register();
            var resources = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "ContentSource", "resources"));
            var level = DesktopApp.LoadLevel(path, resources);
            Assert.True(level.StartTime() > level.ToActualTime(level.noteGroups[1].notes[0].time), "the level starts after its first notes");

            var run = AppProcess.Run(["--headless", "--autoplay", "--scene", "road", "--level", path], TimeSpan.FromSeconds(300));

            Assert.True(run.exitCode == 0, run.stderr);
            ResultLine.AssertWin(run.stdout, level.noteCount, level.noteCount);
            Assert.DoesNotContain(" fail: ", run.stderr, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_remote_configuration_is_fetched_from_a_file_before_a_test_scene_starts()
    {
        // The game fetches it in its own start-up (GameSceneTests); a test scene has it before it starts.
        string path = Path.Combine(Path.GetTempPath(), $"zarvell-remote-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{ "ShowScore": "1", "CDNExpSec": "600" }""");
        try
        {
            (bool showScore, int expiry)? seen = null;
            var stderr = new StringWriter();
            int code = DesktopApp.Run(["--headless", "--scene", "road", "--frames", "5", "--remote-config", path], new StringWriter(), stderr, world =>
                seen = world.Invoke(() => (RemoteConfig.ShowScore.remoteValue.boolValue, RemoteConfig.CDNExpSec.remoteValue.intValue)));

            Assert.True(code == 0, stderr.ToString());
            Assert.Equal((true, 600), seen);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_catalogue_song_plays_from_its_content_to_a_win_with_the_bot()
    {
        var (code, stdout, stderr) = Run("--headless", "--autoplay", "--song", "EmberLine");

        Assert.True(code == 0, $"{stdout}{stderr}");
        ResultLine.AssertWin(stdout, score: null, notes: 0);
    }

    [Fact]
    public void What_a_run_stores_is_in_the_data_folder_and_the_next_start_reads_it()
    {
        string data = Directory.CreateTempSubdirectory("zarvell-app-preferences-").FullName;
        // The content built next to the app, given as --content.
        string content = DesktopContent.InstalledBuiltin;
        try
        {
            var first = Run("--headless", "--autoplay", "--song", "EmberLine", "--data-dir", data, "--content", content);
            Assert.True(first.code == 0, first.stderr);
            using (var stored = SqlitePreferenceStore.InDirectory(data))
            {
                Assert.Equal("default", stored.GetString(Songs.COUNTRY_CODE, string.Empty)); // looked up once, kept
                stored.SetString(Songs.COUNTRY_CODE, "JP");
            }

            var second = Run("--headless", "--autoplay", "--song", "EmberLine", "--data-dir", data, "--content", content);
            Assert.True(second.code == 0, second.stderr);
            using var after = SqlitePreferenceStore.InDirectory(data);
            Assert.Equal("JP", after.GetString(Songs.COUNTRY_CODE, string.Empty)); // read back, not looked up again
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_song_the_catalogue_lacks_exits_1_naming_it()
    {
        var (code, stdout, stderr) = Run("--headless", "--autoplay", "--song", "NoSuchSong");

        Assert.Equal(1, code);
        Assert.Contains("the catalogue has no song 'NoSuchSong'", stderr);
        Assert.Equal(string.Empty, stdout);
    }

    [Fact]
    public void Autoplay_stopped_by_frames_before_the_end_exits_0_without_a_result()
    {
        var (code, stdout, stderr) = Run("--headless", "--autoplay", "--frames", "30");

        Assert.True(code == 0, stderr);
        Assert.Equal(string.Empty, stdout);
    }

    [Fact]
    public void The_built_app_prints_the_result_line_alone_on_standard_output()
    {
        string level = Path.Combine(AppContext.BaseDirectory, "Content", "levels", "quick-steps.json");

        var run = AppProcess.Run(["--headless", "--autoplay", "--level", level], TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 0, run.stderr);
        ResultLine.AssertWin(run.stdout, 72, 72);
    }

    [Fact]
    public void Without_a_display_the_window_run_fails_cleanly_instead_of_crashing()
    {
        var run = AppProcess.Run(["--frames", "5"], TimeSpan.FromSeconds(60), "DISPLAY", "WAYLAND_DISPLAY");

        Assert.Equal(1, run.exitCode);
        Assert.Contains("no display", run.stderr);
        Assert.Equal(string.Empty, run.stdout);
    }
}
