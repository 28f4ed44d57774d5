using System.Diagnostics;
using System.Globalization;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The command line: <c>--out DIR [--version N]</c> builds DIR/builtin and DIR/cdn, then prints what
/// it built, one line per song and a last line with the song and tag counts, the built-in folder's
/// size and the build's wall-clock time.
/// </summary>
internal static class Program
{
    public const string Usage = """
        Usage: dotnet run --project tools/ContentBuilder -- --out DIR [--version N]

          --out DIR       write the built-in content to DIR/builtin and the CDN files to DIR/cdn
          --version N     the content version of this build (default: that of DIR/cdn when the
                          content is unchanged, the next one when it changed, 1 for a new folder)
          --help          show this text and exit
        """;

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? output = null;
        int? version = null;
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                switch (args[i])
                {
                    case "--help":
                    case "-h":
                        stdout.Write(Usage);
                        stdout.WriteLine();
                        return 0;
                    case "--out":
                        output = Value(args, ref i);
                        break;
                    case "--version":
                        string text = Value(args, ref i);
                        version = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= ContentBuild.FirstVersion
                            ? n
                            : throw new ArgumentException($"--version: '{text}' is not a content version (a whole number of {ContentBuild.FirstVersion} or more)");
                        break;
                    default:
                        throw new ArgumentException(args[i].StartsWith('-') ? $"unknown option '{args[i]}'" : $"unexpected argument '{args[i]}'");
                }
            }

            if (output is null)
            {
                throw new ArgumentException("--out is required");
            }
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine($"contentbuilder: {ex.Message}");
            stderr.WriteLine();
            stderr.Write(Usage);
            stderr.WriteLine();
            return 1;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            var build = new ContentBuild();
            var result = build.Build(output, version);
            var songs = StandardContent.SongSetOf(build.source);
            double seconds = clock.Elapsed.TotalSeconds;
            int builtin = result.bundles.Count(b => b.type != Zarvell.Content.BundleType.Remote);
            int cdn = result.bundles.Count(b => b.type != Zarvell.Content.BundleType.Static);
            stdout.WriteLine($"content version {result.version}: {builtin} built-in bundles in {result.builtinPath}, {cdn} CDN bundles in {result.cdnPath}");
            foreach (var report in songs.reports)
            {
                stdout.WriteLine(report.line);
            }

            stdout.WriteLine(songs.SummaryLine(FolderBytes(result.builtinPath!), seconds));
            return 0;
        }
        catch (Exception ex) when (ex is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"contentbuilder: {ex.Message}");
            return 1;
        }
    }

    /// <summary>The size of every file under a folder, in bytes.</summary>
    private static long FolderBytes(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }

        i++;
        return args[i];
    }
}

/// <summary>Marks the builder's assembly for the projects that use its code.</summary>
public static class BuilderInfo
{
    public const string Name = "Zarvell.ContentBuilder";
}
