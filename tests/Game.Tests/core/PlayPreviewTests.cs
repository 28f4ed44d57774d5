using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Extension;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

public sealed class PlayPreviewTests
{
    private static SongInfo Song(float previewStart, float previewStop) =>
        new("S1", "song", ["artist"], "tag", LockType.Free, string.Empty, 0, previewStart, previewStop, 0f, 0, 0, 20, SongType.Cdn, string.Empty);

    [Theory]
    [InlineData(5f, 8f, 20f, true)]
    [InlineData(0f, 20f, 20f, true)] // the stop exactly at the clip's end
    [InlineData(0f, 0f, 20f, false)]
    [InlineData(5f, 5f, 20f, false)]
    [InlineData(-1f, 8f, 20f, false)]
    [InlineData(5f, 21f, 20f, false)]
    public void A_preview_needs_a_span_inside_the_clip(float start, float stop, float clipLength, bool supported)
    {
        Assert.Equal(supported, Song(start, stop).IsSupportPreview(new AudioClip("c", clipLength)));
    }

    [Fact]
    public void The_preview_fades_in_from_its_start_fades_out_at_its_stop_and_starts_over_until_cancelled()
    {
        using var t = new TestWorld(0.05f);
        var source = new SceneObject("Music", t.world).AddComponent<AudioSource>();
        source.clip = new AudioClip("c", 20f);
        using var cts = new CancellationTokenSource();
        var song = Song(5f, 8f);

        var first = t.world.Invoke(() => source.PlayPreview(song, 1f, cts.Token));
        t.host.Step();
        Assert.InRange(source.time, 5f, 5.1f);
        Assert.True(source.volume < 0.2f);
        t.host.Step(30);
        Assert.Equal(1f, source.volume, 3);
        Assert.False(first.IsCompleted);

        // The first pass ends at the stop (8 s); the fade-out runs, then the preview starts again at 5 s.
        Assert.True(t.host.StepUntil(() => first.IsCompleted, 200));
        Assert.True(t.host.StepUntil(() => source.time < 6f && source.isPlaying, 200));

        cts.Cancel();
        Assert.False(Tweens.IsTweening(source));
    }

    [Fact]
    public void Without_preview_support_the_clip_just_plays_on()
    {
        using var t = new TestWorld(0.05f);
        var source = new SceneObject("Music", t.world).AddComponent<AudioSource>();
        source.clip = new AudioClip("c", 20f);
        source.volume = 0.5f;

        var play = t.world.Invoke(() => source.PlayPreview(Song(0f, 0f), 1f, CancellationToken.None));
        t.host.Step();

        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.volume);
    }
}
