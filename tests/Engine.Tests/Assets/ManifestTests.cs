/*
 * Exercises the bundle manifest: lookups by name, dependency listing, a round trip through a
 * bundle's bytes and the refusal of malformed JSON. Sample builds a fresh seven-bundle graph on
 * each call, holding a diamond (panels to ui and fonts, both to atlas), a bundle without
 * dependencies and a two-bundle cycle. The malformed cases bypass that graph and feed text
 * straight to FromJson.
 */
using Zarvell.Engine.Assets;

namespace Zarvell.Engine.Tests.Assets;

public class ManifestTests
{
    /// <summary>
    /// Distinct n give distinct hashes, so a lookup that returned another bundle's hash would fail
    /// the comparison.
    /// </summary>
    private static Hash128 H(uint n) => new(n, 0, 0, 1);

    /// <summary>
    /// Listed out of alphabetical order, with ui before fonts inside panels, so the sorted results
    /// the tests expect must come from the manifest.
    /// </summary>
    private static AssetBundleManifest Sample() => new(
    [
        new ManifestBundle("panels", H(1), ["ui", "fonts"]),
        new ManifestBundle("ui", H(2), ["atlas"]),
        new ManifestBundle("atlas", H(3), []),
        new ManifestBundle("fonts", H(4), ["atlas"]),
        new ManifestBundle("song_01", H(5), []),
        new ManifestBundle("loop_a", H(6), ["loop_b"]),
        new ManifestBundle("loop_b", H(7), ["loop_a"]),
    ]);

    [Fact]
    public void Queries_answer_names_hashes_and_dependencies()
    {
        var m = Sample();

        Assert.Equal(["atlas", "fonts", "loop_a", "loop_b", "panels", "song_01", "ui"], m.GetAllAssetBundles());
        Assert.Equal(H(2), m.GetAssetBundleHash("ui"));
        Assert.Equal(["fonts", "ui"], m.GetDirectDependencies("panels"));
        // Both fonts and ui lead to atlas, so a walk that kept no record of visited bundles would
        // list it twice.
        Assert.Equal(["fonts", "ui", "atlas"], m.GetAllDependencies("panels")); // direct first, each once
        Assert.Empty(m.GetAllDependencies("song_01"));
        Assert.Equal(["loop_b"], m.GetAllDependencies("loop_a")); // a cycle never lists the bundle itself
        Assert.True(m.Contains("atlas"));
    }

    [Fact]
    public void A_name_the_manifest_does_not_hold_has_no_hash_and_no_dependencies()
    {
        var m = Sample();

        Assert.False(m.Contains("nope"));
        // An unknown name gives an invalid hash and no exception, so a caller has to check
        // isValid.
        Assert.False(m.GetAssetBundleHash("nope").isValid);
        Assert.Empty(m.GetAllDependencies("nope"));
        Assert.Empty(m.GetDirectDependencies("nope"));
    }

    [Fact]
    public void The_manifest_round_trips_through_its_bundle()
    {
        var w = new AssetBundleWriter("desktop");
        w.AddManifest(Sample());
        var bundle = AssetBundle.LoadFromMemory(w.ToArray());

        var loaded = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        Assert.Equal(Sample().ToJson(), loaded.ToJson());
        Assert.Equal(["fonts", "ui", "atlas"], loaded.GetAllDependencies("panels"));
    }

    [Theory]
    [InlineData("[{\"name\": \"a\", \"hash\": \"00000000000000000000000000000001\", \"dependencies\": [\"b\"]}]", "does not list")]
    [InlineData("[{\"name\": \"a\", \"hash\": \"00000000000000000000000000000001\", \"dependencies\": [\"a\"]}]", "itself")]
    [InlineData("[{\"name\": \"a\", \"hash\": \"00000000000000000000000000000001\", \"dependencies\": []}, {\"name\": \"a\", \"hash\": \"00000000000000000000000000000002\", \"dependencies\": []}]", "twice")]
    [InlineData("[{\"name\": \"a\", \"hash\": \"00000000000000000000000000000000\", \"dependencies\": []}]", "no hash")]
    [InlineData("[{\"name\": \"a\", \"hash\": \"xyz\", \"dependencies\": []}]", "valid hash")]
    [InlineData("[{\"name\": \"../a\", \"hash\": \"00000000000000000000000000000001\", \"dependencies\": []}]", "not valid")]
    [InlineData("[{\"name\": \"a\", \"hash\": \"00000000000000000000000000000001\", \"dependencies\": [\"B\"]}]", "not valid")]
    public void Malformed_manifests_are_refused_with_the_reason(string bundles, string reason)
    {
        // The doubled braces are literal ones. The envelope is well formed, so the refusal must
        // come from the entries of the case.
        var ex = Assert.Throws<ContentFormatException>(() => AssetBundleManifest.FromJson($"{{\"format\": 1, \"bundles\": {bundles}}}"));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }
}
