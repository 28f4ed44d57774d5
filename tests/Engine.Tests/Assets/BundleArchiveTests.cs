using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.Assets;

public class BundleArchiveTests
{
    internal static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 7);
        }

        t.SetPixels(pixels);
        return t.EncodeToPng();
    }

    private static AssetBundleWriter Sample(bool reversed)
    {
        var w = new AssetBundleWriter("sample_01");
        var adds = new List<Action>
        {
            () => w.AddText("Readme", "hello\nworld"),
            () => w.AddText("data/table", "{\"a\": 1}"),
            () => w.AddAudioClip("Song", new AudioClip("song", 1.5f, Encoding.ASCII.GetBytes("RIFF....WAVE"), "wav", 22050, 1)),
            () => w.AddTexture("Cover", Texture2D.FromPng(Png(4, 2))),
            () => w.AddSprite("Button", Sprite.Create(Texture2D.FromPng(Png(8, 8)), new Rect(1, 2, 4, 5), new Vector2(0.25f, 0.75f), 50f, new Vector4(1, 1, 2, 2))),
        };
        if (reversed)
        {
            adds.Reverse();
        }

        foreach (var add in adds)
        {
            add();
        }

        return w;
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes_and_hash_whatever_the_order_they_were_added_in()
    {
        var a = Sample(reversed: false).ToArray();
        var b = Sample(reversed: true).ToArray();

        Assert.Equal(a, b);
        Assert.Equal(Hash128.Compute(a), Hash128.Compute(b));
        Assert.NotEqual(Hash128.Compute(a), Hash128.Compute(new AssetBundleWriter("sample_02").ToArray()));
    }

    [Fact]
    public void The_archive_is_a_plain_zip_with_fixed_times_the_index_first_and_the_rest_sorted()
    {
        var bytes = Sample(reversed: false).ToArray();
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);

        Assert.Equal(AssetBundle.IndexEntryName, zip.Entries[0].FullName);
        var rest = zip.Entries.Skip(1).Select(e => e.FullName).ToList();
        Assert.Equal(rest.Order(StringComparer.Ordinal), rest);
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        Assert.All(zip.Entries, e => Assert.Equal(0, e.ExternalAttributes));
        using var readme = new StreamReader(zip.GetEntry("assets/Readme.txt")!.Open());
        Assert.Equal("hello\nworld", readme.ReadToEnd());
    }

    [Fact]
    public void Assets_load_by_name_and_type_and_stay_the_same_object()
    {
        using var t = new TestWorld();
        var bundle = AssetBundle.LoadFromMemory(Sample(reversed: false).ToArray());

        Assert.Equal("sample_01", bundle.name);
        Assert.Equal(["Button", "Cover", "Readme", "Song", "data/table"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("Song"));
        Assert.False(bundle.Contains("song"));
        Assert.Equal(AssetTypes.Audio, bundle.GetAssetType("Song"));

        var text = bundle.LoadAsset<TextAsset>("Readme")!;
        Assert.Equal("hello\nworld", text.text);
        Assert.Equal("Readme", text.name);
        Assert.Same(text, bundle.LoadAsset<TextAsset>("Readme"));
        Assert.Equal("{\"a\": 1}", bundle.LoadAsset<TextAsset>("data/table")!.text);

        var clip = bundle.LoadAsset<AudioClip>("Song")!;
        Assert.Equal(("Song", 1.5f, "wav", 22050, 1), (clip.name, clip.length, clip.format, clip.frequency, clip.channels));
        Assert.Equal("RIFF....WAVE", Encoding.ASCII.GetString(clip.data!));

        var cover = bundle.LoadAsset<Texture2D>("Cover")!;
        Assert.Equal((4, 2, "Cover"), (cover.width, cover.height, cover.name));
        Assert.True(cover.isEncoded);

        var sprite = bundle.LoadAsset<Sprite>("Button")!;
        Assert.Equal(new Rect(1, 2, 4, 5), sprite.rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), sprite.pivot);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        Assert.Equal(new Vector4(1, 1, 2, 2), sprite.border);
        Assert.Same(sprite.texture, bundle.LoadAsset<Texture2D>("Button"));

        Assert.Null(bundle.LoadAsset<AudioClip>("Readme"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Missing"));
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
    }

    [Fact]
    public async Task Async_loads_report_completion_and_give_the_same_object()
    {
        using var t = new TestWorld();
        var bundle = AssetBundle.LoadFromMemory(Sample(reversed: false).ToArray());
        var reports = new List<float>();

        var clip = await bundle.LoadAssetAsync<AudioClip>("Song", new SyncProgress(reports));

        Assert.Same(clip, bundle.LoadAsset<AudioClip>("Song"));
        Assert.Equal([1f], reports);
        Assert.Null(await bundle.LoadAssetAsync<AudioClip>("Missing"));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => bundle.LoadAssetAsync<TextAsset>("Readme", null, new CancellationToken(canceled: true)));
    }

    [Fact]
    public void Loading_all_assets_in_a_world_gives_every_template_after_a_data_asset()
    {
        using var t = new TestWorld();
        var bundle = AssetBundle.LoadFromMemory(TemplatesAfterData().ToArray());
        int mainThread = Environment.CurrentManagedThreadId;
        var reportThreads = new List<int>();
        var progress = new ThreadRecordingProgress(reportThreads);

        // A text asset is decoded on a worker thread; the templates after it must still be built in the world.
        var templates = t.host.Run(() => bundle.LoadAllAssetsAsync<SceneObject>(progress), TimeSpan.FromSeconds(30));

        Assert.Equal(["Panel1", "Panel2", "Panel3"], templates.Select(o => o.name));
        Assert.All(templates, o => Assert.Same(t.world, o.world));
        Assert.All(reportThreads, id => Assert.Equal(mainThread, id));
        Assert.Equal(4, reportThreads.Count); // one report per asset
        Assert.Same(templates[1], bundle.LoadAsset<SceneObject>("Panel2"));
        Assert.Empty(t.errors);
    }

    [Fact]
    public void Loading_all_assets_as_any_type_gives_the_data_and_the_templates_in_index_order()
    {
        using var t = new TestWorld();
        var bundle = AssetBundle.LoadFromMemory(TemplatesAfterData().ToArray());

        var all = t.host.Run(() => bundle.LoadAllAssetsAsync<object>(), TimeSpan.FromSeconds(30));

        Assert.IsType<TextAsset>(all[0]);
        Assert.Equal(["Panel1", "Panel2", "Panel3"], all.Skip(1).Cast<SceneObject>().Select(o => o.name));
        Assert.ThrowsAny<OperationCanceledException>(() =>
            t.host.Run(() => bundle.LoadAllAssetsAsync<object>(null, new CancellationToken(canceled: true)), TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Unload_keeps_loaded_objects_unless_asked_to_destroy_them()
    {
        using var t = new TestWorld();
        var bytes = Sample(reversed: false).ToArray();

        var kept = AssetBundle.LoadFromMemory(bytes);
        var text = kept.LoadAsset<TextAsset>("Readme")!;
        kept.Unload(unloadAllLoadedObjects: false);
        Assert.True(text.IsAlive());
        Assert.True(kept.isUnloaded);
        Assert.Throws<InvalidOperationException>(() => kept.LoadAsset<TextAsset>("Readme"));
        kept.Unload(true); // a second unload does nothing, not even to objects it no longer holds
        Assert.True(text.IsAlive());

        var dropped = AssetBundle.LoadFromMemory(bytes);
        var clip = dropped.LoadAsset<AudioClip>("Song")!;
        dropped.Unload(unloadAllLoadedObjects: true);
        Assert.False(clip.IsAlive());
    }

    [Theory]
    [InlineData("not a zip at all")]
    [InlineData("")]
    public void Bytes_that_are_not_an_archive_fail_with_a_format_error(string content)
    {
        Assert.Throws<ContentFormatException>(() => AssetBundle.LoadFromMemory(Encoding.ASCII.GetBytes(content)));
    }

    [Fact]
    public void Damaged_archives_and_indexes_fail_with_a_format_error()
    {
        var good = Sample(reversed: false).ToArray();
        var truncated = good.AsSpan(0, good.Length / 2).ToArray();
        Assert.Throws<ContentFormatException>(() => AssetBundle.LoadFromMemory(truncated));

        Assert.Throws<ContentFormatException>(() => AssetBundle.LoadFromMemory(Zip(("other.txt", "x"))));
        Assert.Throws<ContentFormatException>(() => AssetBundle.LoadFromMemory(Zip((AssetBundle.IndexEntryName, "{\"format\": 1, \"bundle\": \"Bad Name\", \"assets\": []}"))));
        Assert.Throws<ContentFormatException>(() => AssetBundle.LoadFromMemory(Zip((AssetBundle.IndexEntryName, "{\"format\": 2, \"bundle\": \"b\", \"assets\": []}"))));
        Assert.Throws<ContentFormatException>(() => AssetBundle.LoadFromMemory(Zip((AssetBundle.IndexEntryName, "{\"format\": 1, \"bundle\": \"b\", \"assets\": [{\"name\": \"a\", \"type\": \"text\", \"entry\": \"missing\"}]}"))));
        Assert.Throws<ContentFormatException>(() => AssetBundle.LoadFromMemory(Zip(
            (AssetBundle.IndexEntryName, "{\"format\": 1, \"bundle\": \"b\", \"assets\": [{\"name\": \"a\", \"type\": \"text\", \"entry\": \"x\"}, {\"name\": \"a\", \"type\": \"text\", \"entry\": \"x\"}]}"),
            ("x", "1"))));

        var unknownType = AssetBundle.LoadFromMemory(Zip(
            (AssetBundle.IndexEntryName, "{\"format\": 1, \"bundle\": \"b\", \"assets\": [{\"name\": \"a\", \"type\": \"script\", \"entry\": \"x\"}]}"),
            ("x", "1")));
        var ex = Assert.Throws<ContentFormatException>(() => unknownType.LoadAsset<object>("a"));
        Assert.Contains("unknown type 'script'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_audio_asset_without_its_metadata_fails_when_loaded()
    {
        var w = new AssetBundleWriter("b");
        w.Add("clip", AssetTypes.Audio, [1, 2, 3]);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray());

        Assert.Throws<ContentFormatException>(() => bundle.LoadAsset<AudioClip>("clip"));
    }

    [Fact]
    public void A_sprite_atlas_round_trips_with_its_tag_and_regions()
    {
        var atlas = new SpriteAtlas("ui", Texture2D.FromPng(Png(16, 16)));
        atlas.AddSprite("a", new Rect(0, 0, 8, 8));
        atlas.AddSprite("b", new Rect(8, 8, 8, 8), new Vector4(1, 2, 3, 4), 32f, new Vector2(0, 1));
        var w = new AssetBundleWriter("atlas");
        w.AddSpriteAtlas("UI", atlas);

        var loaded = AssetBundle.LoadFromMemory(w.ToArray()).LoadAsset<SpriteAtlas>("UI")!;

        Assert.Equal("ui", loaded.tag);
        Assert.Equal(2, loaded.spriteCount);
        var b = loaded.GetSprite("b")!;
        Assert.Equal((new Rect(8, 8, 8, 8), new Vector4(1, 2, 3, 4), 32f, new Vector2(0, 1)), (b.rect, b.border, b.pixelsPerUnit, b.pivot));
        Assert.Same(loaded.texture, b.texture);
    }

    [Fact]
    public void A_bundle_loads_from_a_file()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.path, "sample_01");
        File.WriteAllBytes(path, Sample(reversed: false).ToArray());

        Assert.Equal("sample_01", AssetBundle.LoadFromFile(path).name);
    }

    // A data asset first in index order, then three templates.
    private static AssetBundleWriter TemplatesAfterData()
    {
        var w = new AssetBundleWriter("panels_01");
        w.AddText("A_table", "{\"a\": 1}");
        using (var source = new TestWorld())
        {
            for (int i = 1; i <= 3; i++)
            {
                var root = new SceneObject("Panel" + i);
                new SceneObject("Child").transform.SetParent(root.transform, worldPositionStays: false);
                w.AddTemplate("Panel" + i, root);
            }
        }

        return w;
    }

    private static byte[] Zip(params (string name, string text)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return ms.ToArray();
    }
}

/// <summary>A progress sink that records every report at once, on the reporting thread.</summary>
internal sealed class SyncProgress(List<float> reports) : IProgress<float>
{
    public void Report(float value)
    {
        lock (reports)
        {
            reports.Add(value);
        }
    }
}

/// <summary>A fresh temporary folder, deleted with everything in it.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        path = Path.Combine(Path.GetTempPath(), "zarvell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A progress sink that records the thread of every report.</summary>
internal sealed class ThreadRecordingProgress(List<int> threads) : IProgress<float>
{
    public void Report(float value)
    {
        lock (threads)
        {
            threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
