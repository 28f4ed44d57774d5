using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Sdk.Video;

namespace Vidrella;

/// <summary>
/// The videos of the desktop's simulated video player, as content: the catalogue text asset
/// <see cref="CatalogueAsset"/> of bundle <see cref="CatalogueBundle"/> maps each video id to an audio
/// clip of a bundle. Loads go through the world's content loader; a clip's bundle is given back when
/// the player lets the clip go. The catalogue is read once; a failed read is tried again next time.
/// </summary>
public sealed class YouTubePlayerContent : IVideoSource
{
    public const string CatalogueBundle = "videos";
    public const string CatalogueAsset = "video_catalogue";

    private readonly Func<IAssetBundleLoader> _loader;
    private Task<VideoCatalogue>? _catalogue;

    /// <param name="loader">The content loader, asked on the main thread at each load.</param>
    public YouTubePlayerContent(Func<IAssetBundleLoader>? loader = null) => _loader = loader ?? (static () => AssetBundleLoader.instance);

    public async Task<VideoMedia> LoadAsync(string videoId, CancellationToken token)
    {
        if (_catalogue is not { IsFaulted: false, IsCanceled: false })
        {
            _catalogue = ReadCatalogueAsync();
        }

        var catalogue = await _catalogue.ConfigureAwait(true);
        var entry = catalogue.Find(videoId) ?? throw new KeyNotFoundException($"No video has the id '{videoId}'.");
        var (bundle, clip) = await _loader().LoadAssetAsync<AudioClip>(entry.bundle, entry.clip, null, token).ConfigureAwait(true);
        if (clip is null)
        {
            bundle.Unload(true);
            throw new InvalidDataException($"The bundle '{entry.bundle}' has no audio clip '{entry.clip}'.");
        }

        return new VideoMedia(entry.title, clip, () => bundle.Unload(true));
    }

    private async Task<VideoCatalogue> ReadCatalogueAsync()
    {
        var (bundle, text) = await _loader().LoadAssetAsync<TextAsset>(CatalogueBundle, CatalogueAsset).ConfigureAwait(true);
        try
        {
            return VideoCatalogue.Parse(text?.text ?? throw new InvalidDataException($"The bundle '{CatalogueBundle}' has no '{CatalogueAsset}'."));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
