using Zarvell.ContentBuilder.Tests.Songs;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>
/// One build of the standard content (both folders) per test process, for every test that only reads
/// it: built on first use, after the song set whose music it reuses, into a folder removed when the
/// process ends. Tests never write into it; a test that needs other content builds its own.
/// </summary>
internal static class SharedContent
{
    private static readonly Lazy<Task<ContentBuildResult>> _standard = new(() => Task.Run(BuildStandard), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The standard content as <c>new ContentBuild().Build(folder)</c> writes it into a new folder.</summary>
    public static Task<ContentBuildResult> Standard() => _standard.Value;

    private static ContentBuildResult BuildStandard()
    {
        SongSetFixture.EnsureBuilt();
        string root = Directory.CreateTempSubdirectory("zarvell-shared-content-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return new ContentBuild().Build(root);
    }
}
