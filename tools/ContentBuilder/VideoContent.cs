using Vidrella;
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Sdk.Video;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The streamed songs' side of the content: the video catalogue of the desktop's simulated video
/// player (bundle <see cref="YouTubePlayerContent.CatalogueBundle"/>), which maps the video id of every
/// streamed song to the audio clip in that song's audio bundle, and the video player's key, a source
/// setting written into the play screen's video component.
/// </summary>
public static class VideoContent
{
    /// <summary>The source file of the video player's key.</summary>
    public const string KeyFile = "settings/video-player.json";

    public static BundleSource Bundle() => new(YouTubePlayerContent.CatalogueBundle, BundleType.Patchable, Write);

    /// <summary>The catalogue: one video per streamed song, played by the song's own audio clip.</summary>
    public static VideoCatalogue Catalogue()
    {
        var videos = new List<VideoEntry>();
        foreach (var plan in SongPlans.all)
        {
            if (plan.videoId is { } id)
            {
                videos.Add(new VideoEntry(id, SongPlans.English(plan.nameKey), plan.sid.ToLowerInvariant(), plan.sid));
            }
        }

        return new VideoCatalogue(videos);
    }

    /// <summary>The video player's key from the source settings.</summary>
    /// <exception cref="ContentBuildException">The file is missing or holds no key.</exception>
    public static string Key(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        string? key = (string?)Newtonsoft.Json.Linq.JObject.Parse(source.ReadText(KeyFile))["key"];
        return string.IsNullOrEmpty(key) ? throw new ContentBuildException($"source file '{KeyFile}' holds no key") : key;
    }

    /// <summary>Gives every video component under a template the video player's key.</summary>
    public static void ApplyKey(SceneObject template, ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(template);
        var players = template.GetComponentsInChildren<YouTubePlayer>(true);
        if (players.Length == 0)
        {
            return;
        }

        string key = Key(source);
        foreach (var player in players)
        {
            player.key = key;
        }
    }

    private static AssetBundleWriter Write()
    {
        var writer = new AssetBundleWriter(YouTubePlayerContent.CatalogueBundle);
        writer.AddText(YouTubePlayerContent.CatalogueAsset, Catalogue().ToJson());
        return writer;
    }
}
