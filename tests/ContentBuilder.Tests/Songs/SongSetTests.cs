using System.Text.RegularExpressions;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed partial class SongSetTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    private readonly SongSet _set = fixture.set;

    [Fact]
    public void The_set_meets_its_size_and_range_targets()
    {
        Assert.True(_set.songCount >= 12, $"{_set.songCount} songs");
        Assert.True(_set.tagCount >= 4, $"{_set.tagCount} tags");
        foreach (var r in _set.reports)
        {
            Assert.InRange(r.seconds, 60.0, 180.0);
            Assert.InRange(r.bpm, 80, 180);
        }

        var difficulties = _set.songs.Select(s => s.plan.difficulty).Distinct().ToList();
        Assert.Equal(3, difficulties.Count);
        var locks = _set.songs.Select(s => s.plan.lockType).Distinct().ToList();
        Assert.Equal(3, locks.Count);

        // Built-in content stays small, with a margin under the builder's own limit. The build's time is
        // not checked here: it depends on how busy the machine is.
        long builtin = _set.bundles.Where(b => b.placement == BundlePlacement.Builtin).Sum(b => (long)fixture.bundleBytes[b.name].Length);
        Assert.True(builtin < 12L * 1024 * 1024, $"built-in songs take {builtin / 1048576.0:0.0} MB");
    }

    [Fact]
    public void Every_song_has_a_report_line_in_the_printed_form()
    {
        Assert.Equal(SongSetBuilder.SongIds(), _set.reports.Select(r => r.sid));
        foreach (var r in _set.reports)
        {
            Assert.Matches(ReportLine(), r.line);
            Assert.True(r.onsetShare >= SongSetBuilder.OnsetMinShare, r.line);
        }

        Assert.Equal("songs=16 tags=5 builtin_mb=1.5 seconds=2.3", _set.SummaryLine(1572864, 2.34));
    }

    [Fact]
    public void Two_builds_give_the_same_bytes_whatever_the_thread_count_and_memory_budget()
    {
        string[] ids = ["RiverOfWires", "TideClock"];
        var one = SongSetBuilder.Build(new SongSetOptions { cipherKey = SongSetFixture.Key, songIds = ids, maxParallelism = 1, renderMemoryBytes = 1 });
        var many = SongSetBuilder.Build(new SongSetOptions { cipherKey = SongSetFixture.Key, songIds = ids, maxParallelism = 8, renderMemoryBytes = long.MaxValue });
        Assert.Equal(one.bundles.Select(b => b.name), many.bundles.Select(b => b.name));
        foreach (var (a, b) in one.bundles.Zip(many.bundles))
        {
            byte[] bytesA = a.writer.ToArray();
            Assert.Equal(Hash128.Compute(bytesA), Hash128.Compute(b.writer.ToArray()));

            // A song's own bundles do not depend on which other songs were built with it.
            if (a.name != _set.names.dataSheetVersion)
            {
                Assert.Equal(Hash128.Compute(fixture.bundleBytes[a.name]), Hash128.Compute(bytesA));
            }
        }
    }

    [Theory]
    [MemberData(nameof(SongSetFixture.SongIds), MemberType = typeof(SongSetFixture))]
    public void Each_song_has_its_audio_level_and_cover_bundle(string sid)
    {
        string lower = sid.ToLowerInvariant();
        var song = fixture.Song(sid);
        var placement = song.plan.cdnOnly ? BundlePlacement.CdnOnly : BundlePlacement.Builtin;

        var audio = fixture.Load(lower);
        var clip = audio.LoadAsset<AudioClip>(sid);
        Assert.NotNull(clip);
        Assert.Equal(("qoa", 22050, 1), (clip.format, clip.frequency, clip.channels));
        Assert.Equal(song.music.file, clip.data);
        Assert.Equal(song.music.sampleCount / 22050f, clip.length, 3);
        Assert.Equal(song.music.sampleCount, Qoa.ReadHeader(clip.data).samplesPerChannel);

        var level = fixture.Load(lower + "_json");
        Assert.Equal([sid], level.GetAllAssetNames());

        var cover = fixture.Load(_set.names.CoverBundle(sid));
        var sprite = cover.LoadAsset<Sprite>(sid);
        Assert.NotNull(sprite);
        Assert.Equal((256, 256), (sprite.texture.width, sprite.texture.height));
        Assert.Equal("cover_" + lower, cover.name);

        foreach (var name in new[] { lower, lower + "_json", cover.name })
        {
            Assert.Equal(placement, _set.bundles.Single(b => b.name == name).placement);
        }
    }

    [Fact]
    public void A_few_songs_are_on_the_cdn_only_and_the_catalogue_is_built_in()
    {
        var cdnOnly = _set.songs.Where(s => s.plan.cdnOnly).ToList();
        Assert.InRange(cdnOnly.Count, 2, _set.songCount / 3);
        Assert.Equal(BundlePlacement.Builtin, _set.bundles.Single(b => b.name == "datasheet_new").placement);
        Assert.Equal("datasheet_new", _set.names.dataSheetVersion);
    }

    [Fact]
    public void The_preview_is_the_song_as_bundled()
    {
        var options = new SongSetOptions { cipherKey = SongSetFixture.Key };
        Assert.Equal(fixture.Song("GlassHarbor").music.ToWav(), SongSetBuilder.PreviewWav(options, "glassharbor"));
        var error = Assert.Throws<ArgumentException>(() => SongSetBuilder.PreviewWav(options, "NoSuchSong"));
        Assert.Contains("'NoSuchSong'", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("clé", "printable ASCII")]
    [InlineData("tab\tkey", "printable ASCII")]
    public void A_missing_or_unusable_key_is_refused(string key, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => SongSetBuilder.Build(new SongSetOptions { cipherKey = key, songIds = ["TideClock"] }));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_review_folder_holds_every_song_cover_level_and_table()
    {
        string folder = Path.Combine(Path.GetTempPath(), "zarvell-song-review-" + Guid.NewGuid().ToString("N"));
        try
        {
            _set.WriteReview(folder);
            foreach (var s in _set.songs)
            {
                Assert.Equal(s.music.ToWav(), File.ReadAllBytes(Path.Combine(folder, s.plan.sid + ".wav")));
                Assert.Equal(s.coverPng, File.ReadAllBytes(Path.Combine(folder, s.plan.sid + ".png")));
                Assert.Equal(s.level.json, File.ReadAllText(Path.Combine(folder, s.plan.sid + ".level.json")));
            }

            Assert.Equal(_set.tables[_set.names.songTable], File.ReadAllText(Path.Combine(folder, _set.names.songTable + ".json")));
            Assert.Equal(_set.reports.Select(r => r.line), File.ReadAllLines(Path.Combine(folder, "report.txt")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex(@"^song [A-Za-z]+ bpm=\d+ seconds=\d+\.\d notes=\d+ walls=\d+ onsets=\d+\.\d%$")]
    private static partial Regex ReportLine();
}
