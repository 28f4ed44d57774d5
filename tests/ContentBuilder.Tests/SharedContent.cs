using Zarvell.Content;
using Zarvell.ContentBuilder.Tests.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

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

    /// <summary>
    /// Runs <paramref name="flow"/> over a bundle loader of the standard build's built-in content, made as
    /// the game makes it, in a new headless world stepped until the flow ends (file reads finish on
    /// worker threads, so frames get wall-clock time). The world is the caller's to dispose: what the
    /// flow loaded lives in it.
    /// </summary>
    public static async Task<(T result, World world)> LoadFromBuiltin<T>(Func<IAssetBundleLoader, World, Task<T>> flow, string what)
    {
        var builtin = new BuiltinContent((await Standard()).builtinPath!);
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        var world = new World(new WorldOptions { audio = new VirtualAudioBackend() });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        var task = world.Invoke(() => flow(new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() }), world));
        Assert.True(host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(60)), $"{what} did not load within 60 s");
        return (await task, world);
    }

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
