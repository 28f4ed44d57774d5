/*
 * Covers settings assets, data objects written as JSON and read back from resource files, straight
 * from text or out of a bundle. Library holds a Runtime record, which may refer to a Signer, an
 * asset of its own that is reached by address. Types lists the types a document may name, and a
 * test passes the same registry to the writer and the reader. BuiltinContentTests checks how paths
 * are put together under the content root.
 */
using System.Runtime.Serialization;
using Zarvell.Engine.Assets;

namespace Zarvell.Engine.Tests.Assets;

public sealed class SettingsAssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases do not share a folder.
    /// </summary>
    private readonly TempDir _dir = new();

    public enum Delivery
    {
        Static = 0,
        Patchable = 1,
        Remote = 2,
    }

    /// <summary>
    /// Absent from the registry in Types, yet it loads as an array element, because the declared
    /// type of the field supplies it.
    /// </summary>
    [Serializable]
    public sealed class BundleEntry
    {
        public string guid = string.Empty;
        public string name = string.Empty;
        public Delivery type;
    }

    /// <summary>
    /// The field initializers are the values a document gets for fields it leaves out.
    /// </summary>
    [Serializable]
    public sealed class Runtime : IDeserializationCallback
    {
        public int version = 1;
        public string? cdnUrl;
        public int timeout = 3;
        public bool autoUpdate = true;
        public Signer? processor;
        public BundleEntry[] bundles = [];
        /// <summary>
        /// Derived from bundles after loading, so it stays out of the document.
        /// </summary>
        [RuntimeOnly]
        public Dictionary<string, BundleEntry>? byName;

        /// <summary>
        /// Reads bundles, so it must run after the fields are filled. Two entries of one name would
        /// make ToDictionary throw; an empty array gives an empty dictionary, not null.
        /// </summary>
        public void OnDeserialization(object? sender) => byName = bundles.ToDictionary(b => b.name);
    }

    public sealed class Library : SettingsAsset
    {
        public Runtime runtime = new();
        public int loads;
    }

    public sealed class Signer : SettingsAsset
    {
        public string key = string.Empty;

        /// <summary>
        /// Counts the calls, so that a second destruction would show as 2.
        /// </summary>
        public int destroyed { get; private set; }

        protected override void OnDestroy() => destroyed++;
    }

    private static ContentTypeRegistry Types()
    {
        // Without the engine's types, just the three names registered below can be resolved.
        var types = new ContentTypeRegistry(includeEngineTypes: false);
        types.Register<Library>("Test.Library");
        types.Register<Signer>("Test.Signer");
        types.Register<Runtime>("Test.Runtime");
        return types;
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_settings_resource_loads_by_name_with_defaults_references_and_its_load_callback()
    {
        var types = Types();
        var signer = new Signer { key = "s3cret" };
        var library = new Library { runtime = new Runtime { version = 4, cdnUrl = "http://127.0.0.1:8080", processor = signer, bundles = [new BundleEntry { guid = "g1", name = "panels", type = Delivery.Patchable }] } };
        // The signer lies outside the library's document, so the writer needs an address for it.
        // "cdn/Signer" is the path of its file under the resource folder, without ".json".
        var options = new ContentWriteOptions { types = types, assetNames = o => o == signer ? new AssetAddress(null, "cdn/Signer") : null };
        Directory.CreateDirectory(Path.Combine(_dir.path, "cdn"));
        string libraryJson = ContentDocuments.WriteSettings(library, options).Replace("\"timeout\": 3,", string.Empty, StringComparison.Ordinal);
        // Makes sure the Replace above found its text. The written timeout was 3, the same as the
        // default, so a missed match would leave the default untested and the test still passing.
        Assert.DoesNotContain("\"timeout\"", libraryJson, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_dir.path, "LumoBundleSettings.json"), libraryJson);
        File.WriteAllText(Path.Combine(_dir.path, "cdn", "Signer.json"), ContentDocuments.WriteSettings(signer, options));
        var resources = new BuiltinResources(_dir.path, new AssetBundleLoadOptions { types = types });

        var loaded = resources.Load<Library>("LumoBundleSettings")!;

        Assert.Equal("LumoBundleSettings", loaded.name);
        Assert.Equal((4, "http://127.0.0.1:8080", 3, true), (loaded.runtime.version, loaded.runtime.cdnUrl, loaded.runtime.timeout, loaded.runtime.autoUpdate));
        Assert.Equal(Delivery.Patchable, loaded.runtime.byName!["panels"].type);
        Assert.Equal("s3cret", loaded.runtime.processor!.key);
        // The signer reached through the library and the one loaded by name must be one instance,
        // whichever came first.
        Assert.Same(loaded.runtime.processor, resources.Load<Signer>("cdn/Signer"));
        Assert.Same(loaded, resources.Load<Library>("LumoBundleSettings"));
        // A resource of another type gives null, just as a missing name does on the next line.
        Assert.Null(resources.Load<Signer>("LumoBundleSettings"));
        Assert.Null(resources.Load<Library>("Missing"));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void Resource_names_cannot_leave_the_folder(string name)
    {
        var resources = new BuiltinResources(_dir.path);

        // These names are refused for their form, by an exception; a well-formed name that has no
        // file gives null instead.
        Assert.Throws<ArgumentException>(() => resources.Load<Library>(name));
    }

    [Fact]
    public void A_plain_registered_record_can_be_a_settings_asset_too()
    {
        var types = Types();
        // Runtime does not derive from SettingsAsset; being registered is enough for it to be the
        // root of a document.
        var json = ContentDocuments.WriteSettings(new Runtime { version = 9, bundles = [new BundleEntry { name = "a" }] }, new ContentWriteOptions { types = types });

        var back = Assert.IsType<Runtime>(ContentDocuments.ReadSettings(json, new ContentReadOptions { types = types }));

        Assert.Equal(9, back.version);
        // The load callback also runs when the record is the document's root, not just when it is
        // a field.
        Assert.NotNull(back.byName);
        Assert.Contains("\"type\": \"Test.Runtime\"", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_in_a_bundle_load_by_type_and_are_destroyed_with_their_bundle()
    {
        var types = Types();
        var signer = new Signer { key = "k" };
        var w = new AssetBundleWriter("settings");
        w.AddSettings("Signer", signer, new ContentWriteOptions { types = types });
        // The address names the bundle being written, "settings", so the loader finds the signer
        // in that same bundle without a resolver.
        w.AddSettings("Library", new Library { runtime = new Runtime { processor = signer } }, new ContentWriteOptions { types = types, assetNames = o => o == signer ? new AssetAddress("settings", "Signer") : null });
        var bundle = AssetBundle.LoadFromMemory(w.ToArray(), new AssetBundleLoadOptions { types = types });

        var library = bundle.LoadAsset<Library>("Library")!;

        Assert.Same(bundle.LoadAsset<Signer>("Signer"), library.runtime.processor);
        Assert.Null(bundle.LoadAsset<Signer>("Library"));
        bundle.Unload(unloadAllLoadedObjects: true);
        Assert.False(library.IsAlive());
        // The signer is both an asset of the bundle and a field of the library, yet it is
        // destroyed once. Its counter can still be read afterwards.
        Assert.Equal(1, library.runtime.processor!.destroyed);
    }

    [Fact]
    public void A_settings_document_cannot_make_a_component_or_an_unregistered_type()
    {
        var types = Types();
        // Plain is a component. It is registered so that the first refusal below is about the kind
        // of type and not about an unknown name.
        types.Register<TemplateDocumentTests.Plain>("Test.Plain");

        Assert.Contains("not a settings type", Assert.Throws<ContentFormatException>(() => ContentDocuments.ReadSettings("{\"format\": 1, \"kind\": \"settings\", \"type\": \"Test.Plain\"}", new ContentReadOptions { types = types })).Message, StringComparison.Ordinal);
        Assert.Contains("not a registered content type", Assert.Throws<ContentFormatException>(() => ContentDocuments.ReadSettings("{\"format\": 1, \"kind\": \"settings\", \"type\": \"System.AppDomain\"}", new ContentReadOptions { types = types })).Message, StringComparison.Ordinal);
        // A settings document holds a single object, so a numeric $ref has nothing to point at;
        // other assets are referred to by address.
        Assert.Contains("has no objects of its own", Assert.Throws<ContentFormatException>(() => ContentDocuments.ReadSettings("{\"format\": 1, \"kind\": \"settings\", \"type\": \"Test.Library\", \"fields\": {\"runtime\": {\"processor\": {\"$ref\": 1}}}}", new ContentReadOptions { types = types })).Message, StringComparison.Ordinal);
    }
}

public class BuiltinContentTests
{
    [Fact]
    public void The_content_root_holds_resources_and_the_platform_bundle_folder()
    {
        using var dir = new TempDir();
        var content = new BuiltinContent(dir.path);

        Assert.Equal(Path.Combine(dir.path, "resources"), content.resources.folder);
        Assert.Equal(Path.Combine(dir.path, "bundles", "Desktop"), content.bundlesPath);
        // The manifest has the same name as the platform folder that holds it, hence the doubled
        // "Desktop".
        Assert.Equal(Path.Combine(dir.path, "bundles", "Desktop", "Desktop"), content.manifestPath);
        Assert.Equal(Path.Combine(dir.path, "bundles", "Desktop", "song_01"), content.BundlePath("song_01"));
        // BundlePath checks the form of the name before it joins the path, so a name cannot climb
        // out of the folder.
        Assert.Throws<ArgumentException>(() => content.BundlePath("../song_01"));
    }
}
