using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// A reference to a scene of a bundle of the bundle table: the scene's name and how it is loaded
/// (beside the scenes already loaded unless told otherwise). Its first load loads the bundle and keeps
/// it, as every content reference does.
/// </summary>
[Serializable]
public sealed class SceneReference : BaseAssetBundleReference
{
    private string _assetName = string.Empty;
    private LoadSceneMode _loadSceneMode = LoadSceneMode.Additive;

    public SceneReference()
    {
    }

    public SceneReference(string guid, string assetName, LoadSceneMode loadSceneMode = LoadSceneMode.Additive)
        : base(guid)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        _assetName = assetName;
        _loadSceneMode = loadSceneMode;
    }

    /// <summary>The scene's name in the bundle.</summary>
    public string assetName => _assetName;

    public LoadSceneMode loadSceneMode => _loadSceneMode;

    /// <summary>Loads the scene <see cref="assetName"/> from the referenced bundle with <see cref="loadSceneMode"/>.</summary>
    /// <exception cref="KeyNotFoundException">The bundle table has no bundle with this reference's guid, or the bundle holds no such scene.</exception>
    public async Task<Scene> LoadAsync(IProgress<float>? progress = null, CancellationToken token = default)
    {
        var scene = await LoadAssetAsync((bundle, part, t) => LoadSceneAsync(bundle, part, t), progress, token);
        return scene!;
    }

    public override string ToString() => $"{guid}:{_assetName} ({_loadSceneMode})";

    private async Task<Scene?> LoadSceneAsync(IAssetBundle bundle, IProgress<float>? part, CancellationToken token) =>
        await bundle.LoadSceneAsync(_assetName, _loadSceneMode, part, token);
}
