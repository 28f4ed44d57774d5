using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Gameplay;

/// <summary>
/// A scenery theme: the chunks that line the road on one pass through it (a head, weighted body
/// chunks and a tail, with random gaps) and the colour themes that go with it.
/// </summary>
public sealed class EnvTheme : SettingsAsset
{
    private float _length = 200f;
    private float _chunkGapLower;
    private float _chunkGapUpper;
    private SceneObject? _headChunk;
    private SceneObject? _tailChunk;
    private BodyChunk[] _bodyChunks = [];
    private ColorThemes? _colorThemes;

    /// <summary>Road units of one pass through the theme, head and tail included.</summary>
    public float length
    {
        get => _length;
        init => _length = value;
    }

    /// <summary>Least gap after a chunk.</summary>
    public float chunkGapLower
    {
        get => _chunkGapLower;
        init => _chunkGapLower = value;
    }

    /// <summary>Greatest gap after a chunk.</summary>
    public float chunkGapUpper
    {
        get => _chunkGapUpper;
        init => _chunkGapUpper = value;
    }

    /// <summary>The first chunk of a pass.</summary>
    public SceneObject? headChunk
    {
        get => _headChunk;
        init => _headChunk = value;
    }

    /// <summary>The last chunk of a pass.</summary>
    public SceneObject? tailChunk
    {
        get => _tailChunk;
        init => _tailChunk = value;
    }

    /// <summary>The chunks between head and tail, picked by weight.</summary>
    public IReadOnlyList<BodyChunk> bodyChunks
    {
        get => _bodyChunks;
        init => _bodyChunks = [.. value];
    }

    /// <summary>The colour themes that go with this scenery.</summary>
    public ColorThemes? colorThemes
    {
        get => _colorThemes;
        init => _colorThemes = value;
    }

    /// <summary>A gap drawn uniformly between the two bounds, both included, from the current world's random service.</summary>
    public float gap => NextGap(RandomService.Current);

    /// <summary>A gap drawn uniformly between the two bounds, both included.</summary>
    public float NextGap(RandomService random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.Range(_chunkGapLower, _chunkGapUpper);
    }

    /// <summary>A body chunk: its template and its weight in the pick.</summary>
    [Serializable]
    public sealed class BodyChunk
    {
        private SceneObject? _template;
        private int _weight = 1;

        public SceneObject? template
        {
            get => _template;
            init => _template = value;
        }

        public int weight
        {
            get => _weight;
            init => _weight = value;
        }
    }
}
