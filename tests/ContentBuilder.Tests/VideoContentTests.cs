using Zarvell.ContentBuilder.Songs;
using Zarvell.Sdk.Video;

namespace Zarvell.ContentBuilder.Tests;

public sealed class VideoContentTests
{
    [Fact]
    public void Every_streamed_song_has_a_video_played_by_its_own_clip_and_the_catalogue_reads_back()
    {
        var streamed = SongPlans.all.Where(p => p.videoId is not null).ToArray();
        Assert.True(streamed.Length >= 2);
        // Streamed songs come from the CDN, as a video does; one is free and there on the first launch.
        Assert.All(streamed, p => Assert.True(p.cdnOnly, p.sid));
        Assert.Contains(streamed, p => p.showsAtFirstLaunch && p.lockType == SongLock.Free);

        var catalogue = VideoCatalogue.Parse(VideoContent.Catalogue().ToJson());

        Assert.Equal(streamed.Length, catalogue.videos.Count);
        foreach (var plan in streamed)
        {
            var video = catalogue.Find(plan.videoId!);
            Assert.NotNull(video);
            Assert.Equal(plan.sid.ToLowerInvariant(), video.bundle);
            Assert.Equal(plan.sid, video.clip);
            Assert.Equal(SongPlans.English(plan.nameKey), video.title);
        }
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"videos\": [{\"id\": \"v\", \"title\": \"t\", \"clip\": \"c\"}]}")]
    [InlineData("{\"videos\": [{\"id\": \"v\", \"title\": \"t\", \"bundle\": \"../songs\", \"clip\": \"c\"}]}")]
    [InlineData("not json")]
    public void A_damaged_video_catalogue_is_refused(string json)
    {
        Assert.Throws<FormatException>(() => VideoCatalogue.Parse(json));
    }
}
