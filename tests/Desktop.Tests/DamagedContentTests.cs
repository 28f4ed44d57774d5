namespace Zarvell.Desktop.Tests;

/// <summary>An installation whose built-in bundle lost one bit: the run fails naming the damaged file instead of playing it.</summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarvell-damaged-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("emberline_")] // the song's music, loaded by the content loader
    [InlineData("catalogue_")] // the catalogue, whose tables built-in documents refer into
    public void A_flipped_byte_in_a_built_in_bundle_fails_the_run_naming_the_file(string bundlePrefix)
    {
        string built = DesktopContentEnvironment.builtContent;
        string content = Path.Combine(_folder, "content");
        Copy(built, content);
        string bundles = Path.Combine(content, "bundles", "Desktop");
        string damaged = Directory.GetFiles(bundles, bundlePrefix + "*").Single(f => !Path.GetFileName(f).Contains("_json", StringComparison.Ordinal));
        var bytes = File.ReadAllBytes(damaged);
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(damaged, bytes);

        var run = AppProcess.Run(["--headless", "--autoplay", "--song", "EmberLine", "--content", content, "--data-dir", Path.Combine(_folder, "data")], TimeSpan.FromSeconds(180));

        Assert.True(run.exitCode == 1, $"exit code {run.exitCode}: {run.stdout}{run.stderr}");
        Assert.Contains($"the installed file '{damaged}', which is damaged, does not match its hash", run.stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.stdout);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
