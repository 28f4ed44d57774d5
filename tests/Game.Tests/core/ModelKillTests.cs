/*
 * Checks that a save outlives the process that made it. RunAndKill starts a separate probe on a
 * new database path, reads its progress lines until enough saves are reported, and kills it. The
 * test then opens the same database in its own process and compares the stored counters with the
 * last number it read.
 */
using System.Diagnostics;
using System.Globalization;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

/// <summary>A child process saves the models in a loop and is killed; what it said it saved must be readable.</summary>
public sealed class ModelKillTests : IDisposable
{
    private readonly TestWorld _test = new();
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives every case its own folder and
    /// no database is carried over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zarvell-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _test.Dispose();
        // If the probe fails early, the folder may never have been created; other errors in
        // deleting it still surface.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Runs the saving child until it has reported <paramref name="saves"/> saves, kills it, and returns the last save it reported.</summary>
    private static int RunAndKill(string database, int saves)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Zarvell.ModelSaveProbe.dll");
        // DOTNET_HOST_PATH, when set, names the dotnet host in use; otherwise the one found on the
        // PATH runs the probe.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(database);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The probe did not start.");
        int last = 0;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (last < saves)
            {
                string? line = child.StandardOutput.ReadLine();
                // A null line means the child closed its output, which is too early while saves
                // are still awaited, so its error text goes into the message.
                if (line is null)
                {
                    throw new InvalidOperationException("The probe ended early: " + child.StandardError.ReadToEnd());
                }

                if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    // Skips the six characters of the prefix, so "saved 25" gives 25.
                    last = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                }

                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "The probe saved too slowly.");
            }
        }
        finally
        {
            // Runs on failure too, so no child is left behind. The wait makes sure the process has
            // ended before the caller opens its database.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }

        return last;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(120)]
    public void Models_saved_by_a_process_killed_right_after_are_readable_and_hold_at_least_that_save(int saves)
    {
        string database = Path.Combine(_folder, "preferences.db");

        int reported = RunAndKill(database, saves);

        using var store = new SqlitePreferenceStore(database);
        Assert.False(store.isMemoryOnly);
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt*"));
        var saver = new DataSaver(new PrefsPersistanceProvider("{}", store));
        var player = saver.Load<PlayerModel>();
        var local = saver.Load<LocalModel>();
        // Must come after both loads, since it asks whether reading a model caused its text to be
        // put aside as corrupt.
        Assert.False(store.HasKey("PlayerModel" + DataSaver.CorruptSuffix));
        Assert.False(store.HasKey("LocalModel" + DataSaver.CorruptSuffix));
        int diamonds = player.diamondNumber.Value;
        // At least, not equal: the child may go on saving between the last line read and the kill,
        // so 25 reported may mean 27 stored.
        Assert.True(diamonds >= reported, $"{diamonds} diamonds stored, but save {reported} was reported");
        Assert.Equal(diamonds, player.GetSongScore("song").bestScore); // one whole snapshot, not a mix
        Assert.True(local.startCnt >= reported, $"launch count {local.startCnt} stored, but save {reported} was reported");
    }
}
