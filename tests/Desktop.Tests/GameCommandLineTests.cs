namespace Zarvell.Desktop.Tests;

/// <summary>Which scene a command line starts: the game unless it asks for a test scene.</summary>
public sealed class GameCommandLineTests
{
    [Theory]
    [InlineData("Game", null, false)]
    [InlineData("Game", "EmberLine", false, "--song", "EmberLine")]
    [InlineData("Game", "EmberLine", true, "--song", "EmberLine", "--autoplay")] // the bot plays through the screens
    [InlineData("Road", null, false, "--level", "x.json")] // a level is for the road
    [InlineData("Road", null, true, "--autoplay")] // a bot without a song plays the road's level
    [InlineData("Road", null, false, "--scene", "road")]
    [InlineData("Road", null, false, "--theme", "1,-1,0")] // themes are for the road
    [InlineData("Gallery", null, false, "--scene", "gallery")]
    [InlineData("Panels", null, false, "--scene", "panels")]
    public void The_game_starts_unless_a_test_scene_is_asked_for(string scene, string? song, bool autoplay, params string[] args)
    {
        var options = CommandLine.Parse(args);

        Assert.Equal((scene, song, autoplay), (options.scene.ToString(), options.songId, options.autoplay));
        Assert.Equal(args.Contains("--theme") ? (1, -1, 0) : (-1, -1, -1), options.themes);
    }

    [Theory]
    [InlineData("--song starts a run of a catalogue song; it cannot be used with --scene or --level", "--scene", "panels", "--song", "EmberLine")]
    [InlineData("--song starts a run of a catalogue song; it cannot be used with --scene or --level", "--scene", "road", "--song", "EmberLine")]
    [InlineData("--song starts a run of a catalogue song; it cannot be used with --scene or --level", "--song", "EmberLine", "--level", "x.json")]
    [InlineData("--autoplay is for --scene road", "--scene", "gallery", "--autoplay")]
    [InlineData("--theme is for --scene road", "--scene", "panels", "--theme", "0,1,2")]
    [InlineData("--theme is for --scene road", "--song", "EmberLine", "--theme", "0,1,2")]
    [InlineData("--theme: '1,2' is not three theme indices M,S,C (each -1 for a random one, or 0 or more)", "--theme", "1,2")]
    [InlineData("--theme: '0,-2,1' is not three theme indices M,S,C (each -1 for a random one, or 0 or more)", "--theme", "0,-2,1")]
    [InlineData("--theme: 'a,b,c' is not three theme indices M,S,C (each -1 for a random one, or 0 or more)", "--theme", "a,b,c")]
    public void A_test_scene_refuses_the_game_s_options(string reason, params string[] args) =>
        Assert.Equal(reason, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void A_headless_game_runs_its_frames_and_exits_0_without_a_result_line()
    {
        SharedContent.EnsureBuilt();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = DesktopApp.Run(["--headless", "--frames", "30"], stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        Assert.Equal(string.Empty, stdout.ToString());
    }
}
