using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The road's surface, lanes and look-ahead; set on the play object's template. The half width is
/// not stored: it is derived from the lanes when the record is made and after it is loaded.
/// </summary>
[Serializable]
public sealed class RoadSettings
{
    private MeshRenderer? _surface;
    private Transform? _preloadBoundary;
    private float _laneWidth = 3.2f;
    private int _laneNum = 4;

    public RoadSettings() => OnAfterLoad();

    /// <summary>The road's mesh renderer, themed with the colour theme.</summary>
    public MeshRenderer? surface
    {
        get => _surface;
        init => _surface = value;
    }

    /// <summary>A node whose local z is the distance ahead of the ball up to which the road is filled.</summary>
    public Transform? preloadBoundary
    {
        get => _preloadBoundary;
        init => _preloadBoundary = value;
    }

    public float laneWidth
    {
        get => _laneWidth;
        init
        {
            _laneWidth = value;
            OnAfterLoad();
        }
    }

    public int laneNum
    {
        get => _laneNum;
        init
        {
            _laneNum = value;
            OnAfterLoad();
        }
    }

    /// <summary>Half the road's width: <see cref="laneWidth"/> x <see cref="laneNum"/> x 0.5.</summary>
    public float halfRoadWidth { get; private set; }

    /// <summary>A record with the default lanes, as loaded.</summary>
    public static RoadSettings CreateDefault() => new();

    /// <summary>Derives the values that are not stored. The loader calls it after filling the record.</summary>
    public void OnAfterLoad() => halfRoadWidth = _laneWidth * _laneNum * 0.5f;
}
