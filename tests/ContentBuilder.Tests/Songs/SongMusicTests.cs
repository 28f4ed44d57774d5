using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder.Tests.Songs;

/// <summary>The key of reused music: what changes a sample, and nothing else.</summary>
public sealed class MusicKeyTests
{
    private const ulong Seed = 0x5EED;

    // A short song, so that each case renders in a moment.
    private static readonly SongPlan _short = SongPlans.all[0] with { form = "I2 C2 O2" };

    private static readonly Lazy<SongBuild> _shortBuild = new(() => SongSetBuilder.BuildSong(_short, Seed), LazyThreadSafetyMode.ExecutionAndPublication);

    // Each field of a plan and whether a change of it (see Changed) reaches the samples.
    public static TheoryData<string, bool> PlanFields => new()
    {
        { nameof(SongPlan.sid), true },
        { nameof(SongPlan.artistKey), false },
        { nameof(SongPlan.tag), false },
        { nameof(SongPlan.style), true },
        { nameof(SongPlan.bpm), true },
        { nameof(SongPlan.keyRoot), true },
        { nameof(SongPlan.minor), true },
        { nameof(SongPlan.difficulty), true },
        { nameof(SongPlan.form), true },
        { nameof(SongPlan.lockType), false },
        { nameof(SongPlan.price), false },
        { nameof(SongPlan.delayHour), false },
        { nameof(SongPlan.delaySession), false },
        { nameof(SongPlan.delayFinish), false },
        { nameof(SongPlan.highlight), false },
        { nameof(SongPlan.cdnOnly), false },
        { nameof(SongPlan.colorA), false },
        { nameof(SongPlan.colorB), false },
        { nameof(SongPlan.videoId), false },
    };

    private static SongPlan Changed(SongPlan p, string field) => field switch
    {
        nameof(SongPlan.sid) => p with { sid = "TideClock" },
        nameof(SongPlan.artistKey) => p with { artistKey = "artist_bitwren" },
        nameof(SongPlan.tag) => p with { tag = SongPlans.TagPop },
        nameof(SongPlan.style) => p with { style = SongStyle.Chiptune },
        nameof(SongPlan.bpm) => p with { bpm = p.bpm + 8 },
        nameof(SongPlan.keyRoot) => p with { keyRoot = (p.keyRoot + 3) % 12 },
        nameof(SongPlan.minor) => p with { minor = !p.minor },
        nameof(SongPlan.difficulty) => p with { difficulty = SongDifficulty.Hard },
        nameof(SongPlan.form) => p with { form = "I2 C4 O2" },
        nameof(SongPlan.lockType) => p with { lockType = SongLock.Gem },
        nameof(SongPlan.price) => p with { price = 120 },
        nameof(SongPlan.delayHour) => p with { delayHour = 24f },
        nameof(SongPlan.delaySession) => p with { delaySession = 2 },
        nameof(SongPlan.delayFinish) => p with { delayFinish = 1 },
        nameof(SongPlan.highlight) => p with { highlight = !p.highlight },
        nameof(SongPlan.cdnOnly) => p with { cdnOnly = !p.cdnOnly },
        nameof(SongPlan.colorA) => p with { colorA = "#000000" },
        nameof(SongPlan.colorB) => p with { colorB = "#FFFFFF" },
        nameof(SongPlan.videoId) => p with { videoId = p.videoId is null ? "v-test" : null },
        _ => throw new ArgumentException($"no change of '{field}'", nameof(field)),
    };

    [Fact]
    public void Every_field_of_a_plan_is_decided_on()
    {
        var decided = PlanFields.Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        var fields = typeof(SongPlan).GetConstructors().Single().GetParameters().Select(p => p.Name!).Order(StringComparer.Ordinal);

        Assert.Equal(fields, decided);
    }

    [Theory]
    [MemberData(nameof(PlanFields))]
    public void A_plan_field_is_in_the_music_key_exactly_when_a_change_of_it_changes_the_samples(string field, bool changesSamples)
    {
        var changed = Changed(_short, field);

        var build = SongSetBuilder.BuildSong(changed, Seed);

        Assert.Equal(changesSamples, !build.music.file.AsSpan().SequenceEqual(_shortBuild.Value.music.file));
        Assert.True(changesSamples == (MusicKey.Of(changed, Seed) != MusicKey.Of(_short, Seed)), $"{field} is {(changesSamples ? "missing from" : "in")} the music key");
    }

    [Fact]
    public void Another_set_seed_changes_the_samples_and_the_key()
    {
        var build = SongSetBuilder.BuildSong(_short, Seed + 1);

        Assert.False(build.music.file.AsSpan().SequenceEqual(_shortBuild.Value.music.file));
        Assert.NotEqual(MusicKey.Of(_short, Seed), MusicKey.Of(_short, Seed + 1));
    }
}

/// <summary>Music reused between builds of the song set.</summary>
public sealed class SongMusicTests(SongSetFixture fixture) : IClassFixture<SongSetFixture>
{
    [Fact]
    public void A_build_with_another_cipher_key_takes_the_music_built_before_and_enciphers_its_own_levels()
    {
        var set = SongSetBuilder.Build(new SongSetOptions { cipherKey = "another-test-key", songIds = ["GlassHarbor"], music = StandardContent.songMusic });

        var song = Assert.Single(set.songs);
        Assert.Same(fixture.Song("GlassHarbor").music, song.music);
        byte[] Bytes(string bundle) => set.bundles.Single(b => b.name == bundle).writer.ToArray();
        Assert.Equal(Hash128.Compute(fixture.bundleBytes["glassharbor"]), Hash128.Compute(Bytes("glassharbor")));
        Assert.NotEqual(Hash128.Compute(fixture.bundleBytes["glassharbor_json"]), Hash128.Compute(Bytes("glassharbor_json")));
        Assert.Equal(fixture.set.reports.Single(r => r.sid == "GlassHarbor"), Assert.Single(set.reports));
    }
}
