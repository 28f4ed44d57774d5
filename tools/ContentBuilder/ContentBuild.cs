using System.Globalization;
using System.Text;
using Zarvell.Content;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder;

/// <summary>One bundle as a build wrote it.</summary>
public sealed record BuiltBundle(string name, BundleType type, Hash128 hash, long size)
{
    /// <summary>The bundle's file name in both folders: its name, "_" and its hash.</summary>
    public string fileName => name + "_" + hash.ToString();
}

/// <summary>What a build wrote.</summary>
public sealed record ContentBuildResult(int version, string? builtinPath, string? cdnPath, IReadOnlyList<BuiltBundle> bundles, Hash128 manifestHash);

/// <summary>
/// Builds the game's content from a source folder and the bundle list (<see cref="bundles"/>, today's
/// content from <see cref="StandardContent"/>; add to it before building) into two folders:
/// <list type="bullet">
/// <item><c>builtin</c>, the content that ships with the game: <c>resources/</c> with the content
/// settings, and <c>bundles/Desktop/</c> with the manifest bundle "Desktop" and every built-in bundle;</item>
/// <item><c>cdn</c>, the CDN's files: <c>Desktop/version</c> (the content version),
/// <c>Desktop/Desktop</c> (the manifest bundle) and every CDN bundle.</item>
/// </list>
/// In both folders a bundle's file is its name, "_" and its hash, as the settings' appended-hash flag
/// says. One build has one manifest, listing every bundle of the build; each folder holds the bundles
/// placed there. The same sources and code always give the same bytes.
/// <para>Content versions are never reused: the CDN folder's "version" file and manifest say what was
/// published last; a build with a lower version, or the same version with other content, is refused.
/// Bundle files of earlier versions stay in the CDN folder (their names differ by hash), so players
/// still on an earlier manifest can fetch them; the version file is written last.</para>
/// </summary>
public sealed class ContentBuild
{
    public const string BuiltinFolderName = "builtin";
    public const string CdnFolderName = "cdn";

    /// <summary>The remote configuration the build serves beside its CDN folder (the game's own values for the switches it leaves off by default).</summary>
    public const string RemoteConfigFileName = "remote-config.json";

    /// <summary>The source file of <see cref="RemoteConfigFileName"/>.</summary>
    public const string RemoteConfigSource = "settings/remote-config.json";
    public const string VersionFileName = "version";

    /// <summary>The first content version, and that of a built-in folder built on its own.</summary>
    public const int FirstVersion = 1;

    private readonly List<BundleSource> _bundles;

    /// <param name="sourceDirectory">The source folder; <see cref="DefaultSourceDirectory"/> when none.</param>
    public ContentBuild(string? sourceDirectory = null)
    {
        source = new ContentSource(sourceDirectory ?? DefaultSourceDirectory);
        _bundles = [.. StandardContent.Bundles(source)];
    }

    /// <summary>The source folder shipped beside the builder's code ("ContentSource" in its output folder).</summary>
    public static string DefaultSourceDirectory => Path.Combine(AppContext.BaseDirectory, "ContentSource");

    public ContentSource source { get; }

    /// <summary>The bundles this build writes; starts with the game's standard content.</summary>
    public List<BundleSource> bundles => _bundles;

    /// <summary>
    /// Writes <c>outputDirectory/builtin</c> (replaced whole) and <c>outputDirectory/cdn</c>. Without a
    /// version: the CDN folder's own when the content is unchanged, the next one when it changed, and
    /// <see cref="FirstVersion"/> for a new folder.
    /// </summary>
    /// <exception cref="ContentBuildException">The content or the version is not valid; nothing was written.</exception>
    public ContentBuildResult Build(string outputDirectory, int? version = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputDirectory);
        string output = Path.GetFullPath(outputDirectory);
        var compiled = Compile();
        string cdn = Path.Combine(output, CdnFolderName);
        int chosen = ChooseVersion(cdn, compiled.manifestBundle, version);
        string builtin = Path.Combine(output, BuiltinFolderName);
        WriteBuiltin(builtin, compiled, chosen);
        WriteCdn(cdn, compiled, chosen);
        if (source.Exists(RemoteConfigSource))
        {
            WriteAtomically(Path.Combine(output, RemoteConfigFileName), source.ReadBytes(RemoteConfigSource));
        }

        return compiled.Result(chosen, builtin, cdn);
    }

    /// <summary>Writes only a built-in content folder at <paramref name="folder"/> (which must not exist yet).</summary>
    /// <exception cref="ContentBuildException">The content is not valid.</exception>
    public ContentBuildResult BuildBuiltin(string folder, int version = FirstVersion)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        CheckVersion(version);
        var compiled = Compile();
        string path = Path.GetFullPath(folder);
        WriteBuiltinFiles(path, compiled, version);
        return compiled.Result(version, path, null);
    }

    /// <summary>
    /// A fingerprint of everything a build reads: every source file (path and bytes) and the code that
    /// turns them into bundles. Two builds with the same fingerprint write the same bytes.
    /// </summary>
    public Hash128 Fingerprint()
    {
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("zarvell-content-fingerprint-1");
            foreach (var assembly in new[] { typeof(ContentBuild).Assembly, typeof(Config).Assembly, typeof(AssetBundle).Assembly })
            {
                w.Write(assembly.ManifestModule.ModuleVersionId.ToByteArray());
            }

            foreach (var b in _bundles)
            {
                w.Write($"{b.name} {b.type} {b.guid} [{string.Join(",", b.dependencies)}]");
            }

            foreach (var file in source.AllFiles())
            {
                var bytes = source.ReadBytes(file);
                w.Write(file);
                w.Write(bytes.Length);
                w.Write(bytes);
            }
        }

        data.Position = 0;
        return Hash128.Compute(data);
    }

    /// <summary>Checks the bundle list, writes every bundle and the manifest in memory.</summary>
    private Compiled Compile()
    {
        var problems = CheckBundleList(_bundles);
        if (problems.Count > 0)
        {
            throw new ContentBuildException(problems);
        }

        var written = new List<(BundleSource source, byte[] bytes, Hash128 hash)>();
        foreach (var b in _bundles.OrderBy(b => b.name, StringComparer.Ordinal))
        {
            try
            {
                var writer = b.write() ?? throw new ContentBuildException("its code gave no bundle");
                if (writer.bundleName != b.name)
                {
                    throw new ContentBuildException($"its code wrote a bundle named '{writer.bundleName}'");
                }

                var bytes = writer.ToArray();
                written.Add((b, bytes, Hash128.Compute(bytes)));
            }
            catch (Exception ex) when (ex is ContentBuildException or ArgumentException or InvalidOperationException or IOException)
            {
                problems.Add($"bundle '{b.name}': {ex.Message}");
            }
        }

        if (problems.Count > 0)
        {
            throw new ContentBuildException(problems);
        }

        var manifest = new AssetBundleManifest(written.Select(w => new ManifestBundle(w.source.name, w.hash, w.source.dependencies)));
        var manifestWriter = new AssetBundleWriter(ManifestBundleName);
        manifestWriter.AddManifest(manifest);
        var table = written.Select(w => new Bundle { guid = w.source.guid, name = w.source.name, type = w.source.type }).ToArray();

        // Read the settings sources now, so that a bad one fails the build before anything is written.
        ContentSettingsSource.Write(source, FirstVersion, table);
        ContentFonts.Check(source);
        return new Compiled(written, manifestWriter.ToArray(), table);
    }

    /// <summary>The manifest bundle's own name: the platform folder's in lower case.</summary>
    private static string ManifestBundleName => BuiltinContent.PlatformFolder.ToLowerInvariant();

    /// <summary>Every problem of a bundle list: names, duplicates, delivery types and dependencies.</summary>
    internal static List<string> CheckBundleList(IReadOnlyList<BundleSource> list)
    {
        var problems = new List<string>();
        var byName = new Dictionary<string, BundleSource>(StringComparer.Ordinal);
        var guids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in list)
        {
            if (!BundleNames.IsValid(b.name))
            {
                problems.Add(NameProblem(b.name, "bundle name"));
                continue;
            }

            if (b.name == ManifestBundleName)
            {
                problems.Add($"bundle name '{b.name}' is the manifest bundle's; choose another");
            }

            if (!byName.TryAdd(b.name, b))
            {
                problems.Add($"bundle '{b.name}' is listed twice");
            }

            if (string.IsNullOrWhiteSpace(b.guid))
            {
                problems.Add($"bundle '{b.name}' has an empty guid");
            }
            else if (!guids.TryAdd(b.guid, b.name))
            {
                problems.Add($"bundles '{guids[b.guid]}' and '{b.name}' share the guid '{b.guid}'");
            }

            if (!Enum.IsDefined(b.type))
            {
                problems.Add($"bundle '{b.name}' has the unknown delivery type {(int)b.type}");
            }
        }

        foreach (var b in byName.Values)
        {
            foreach (var dep in b.dependencies)
            {
                if (!BundleNames.IsValid(dep))
                {
                    problems.Add($"bundle '{b.name}': " + NameProblem(dep, "dependency"));
                }
                else if (dep == b.name)
                {
                    problems.Add($"bundle '{b.name}' depends on itself");
                }
                else if (!byName.TryGetValue(dep, out var target))
                {
                    problems.Add($"bundle '{b.name}' depends on '{dep}', which the build does not have");
                }
                else if (b.isBuiltin && !target.isBuiltin)
                {
                    // The game must be able to load its built-in content without the network.
                    problems.Add($"built-in bundle '{b.name}' depends on '{dep}', which is on the CDN only");
                }
            }
        }

        return problems;
    }

    private static string NameProblem(string name, string what)
    {
        try
        {
            BundleNames.Validate(name);
            return $"{what} '{name}' is not valid";
        }
        catch (ArgumentException ex)
        {
            // "Bundle name 'X' is not valid: why." without the parameter name.
            string message = ex.Message;
            int cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
            return what + message["Bundle name".Length..(cut < 0 ? message.Length : cut)].TrimEnd('.');
        }
    }

    private static void CheckVersion(int version)
    {
        if (version < FirstVersion)
        {
            throw new ContentBuildException($"content version {version} is not valid: versions start at {FirstVersion}");
        }
    }

    /// <summary>The version of this build, checked against what the CDN folder published last.</summary>
    private static int ChooseVersion(string cdn, byte[] manifestBundle, int? requested)
    {
        if (requested is { } r)
        {
            CheckVersion(r);
        }

        string platform = Path.Combine(cdn, BuiltinContent.PlatformFolder);
        string versionFile = Path.Combine(platform, VersionFileName);
        if (!File.Exists(versionFile))
        {
            return requested ?? FirstVersion;
        }

        string text = File.ReadAllText(versionFile).Trim();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int published))
        {
            throw new ContentBuildException($"the CDN folder's version file ({versionFile}) does not hold a content version; fix or remove it");
        }

        string manifestFile = Path.Combine(platform, BuiltinContent.PlatformFolder);
        bool unchanged = File.Exists(manifestFile) && File.ReadAllBytes(manifestFile).AsSpan().SequenceEqual(manifestBundle);
        if (requested is not { } version)
        {
            return unchanged ? published : checked(published + 1);
        }

        if (version < published)
        {
            throw new ContentBuildException($"content version {version} is older than version {published}, which the CDN folder publishes; versions only go up");
        }

        if (version == published && !unchanged)
        {
            throw new ContentBuildException($"content version {version} is published already with other content; build it as version {published + 1} or higher");
        }

        return version;
    }

    /// <summary>Writes the built-in folder beside its final place, then swaps it in.</summary>
    private void WriteBuiltin(string folder, Compiled compiled, int version)
    {
        string temporary = folder + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            WriteBuiltinFiles(temporary, compiled, version);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.Move(temporary, folder);
        }
        finally
        {
            if (Directory.Exists(temporary))
            {
                Directory.Delete(temporary, recursive: true);
            }
        }
    }

    private void WriteBuiltinFiles(string folder, Compiled compiled, int version)
    {
        if (Directory.Exists(folder))
        {
            throw new IOException($"the folder '{folder}' exists already");
        }

        var content = new BuiltinContent(folder);
        Directory.CreateDirectory(content.resources.folder);
        Directory.CreateDirectory(content.bundlesPath);
        foreach (var (name, json) in ContentSettingsSource.Write(source, version, compiled.table))
        {
            File.WriteAllBytes(Path.Combine(content.resources.folder, name + BuiltinResources.Extension), Encoding.UTF8.GetBytes(json));
        }

        foreach (var (name, json) in ContentSettingsSource.ReadResources(source).Concat(StandardContent.LocalizationResources()).Concat(AdContent.BuiltinResources()))
        {
            File.WriteAllBytes(Path.Combine(content.resources.folder, name + BuiltinResources.Extension), Encoding.UTF8.GetBytes(json));
        }

        ContentFonts.Write(source, content.resources.folder);
        File.WriteAllBytes(content.manifestPath, compiled.manifestBundle);
        foreach (var (b, bytes, hash) in compiled.bundles)
        {
            if (b.isBuiltin)
            {
                File.WriteAllBytes(Path.Combine(content.bundlesPath, b.name + "_" + hash.ToString()), bytes);
            }
        }
    }

    private static void WriteCdn(string cdn, Compiled compiled, int version)
    {
        string platform = Path.Combine(cdn, BuiltinContent.PlatformFolder);
        Directory.CreateDirectory(platform);
        foreach (var (b, bytes, hash) in compiled.bundles)
        {
            if (b.isOnCdn)
            {
                WriteAtomically(Path.Combine(platform, b.name + "_" + hash.ToString()), bytes);
            }
        }

        WriteAtomically(Path.Combine(platform, BuiltinContent.PlatformFolder), compiled.manifestBundle);
        WriteAtomically(Path.Combine(platform, VersionFileName), Encoding.ASCII.GetBytes(version.ToString(CultureInfo.InvariantCulture) + "\n"));
    }

    /// <summary>Replaces a file whole or not at all; a file that holds the bytes already is left as it is.</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        string temporary = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private sealed record Compiled(List<(BundleSource source, byte[] bytes, Hash128 hash)> bundles, byte[] manifestBundle, Bundle[] table)
    {
        public ContentBuildResult Result(int version, string? builtin, string? cdn) => new(
            version,
            builtin,
            cdn,
            [.. bundles.Select(b => new BuiltBundle(b.source.name, b.source.type, b.hash, b.bytes.Length))],
            Hash128.Compute(manifestBundle));
    }
}
