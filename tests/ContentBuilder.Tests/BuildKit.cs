using Zarvell.Content;
using Zarvell.ContentBuilder.Tests.Songs;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>
/// A temporary folder removed with the test; <see cref="source"/> is an editable copy of the builder's
/// source folder. Its builds reuse the music of the song set that the song tests build first.
/// </summary>
internal sealed class BuildKit : IDisposable
{
    public BuildKit()
    {
        SongSetFixture.EnsureBuilt();
        root = Directory.CreateTempSubdirectory("zarvell-build-").FullName;
        source = Path.Combine(root, "source");
        Copy(ContentBuild.DefaultSourceDirectory, source);
    }

    public string root { get; }

    public string source { get; }

    public string Out(string name = "out") => Path.Combine(root, name);

    public ContentBuild Build(params BundleSource[] extra)
    {
        var build = new ContentBuild(source);
        build.bundles.AddRange(extra);
        return build;
    }

    public void WriteSource(string relativePath, string text) => File.WriteAllText(Path.Combine(source, relativePath), text);

    /// <summary>A bundle of one text asset "Readme".</summary>
    public static BundleSource Text(string name, string text, BundleType type = BundleType.Patchable, params string[] deps) =>
        new(name, type, () =>
        {
            var w = new AssetBundleWriter(name);
            w.AddText("Readme", text);
            return w;
        }, deps);

    /// <summary>Every file under a folder by relative path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }

        return files;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
