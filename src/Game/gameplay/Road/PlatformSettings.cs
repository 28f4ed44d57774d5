using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The platform tunables of the play object's template: where rented platforms and trap tiles go,
/// the sideways speeds by round, and the widths and combo counts of the adaptive width.
/// </summary>
[Serializable]
public sealed class PlatformSettings
{
    private Transform? _platformGroup;
    private Transform? _trapGroup;
    private List<float> _horizontalSpeeds = [];
    private float _initWidth = 2.8f;
    private float _maxWidth = 3f;
    private float _minWidth = 2f;
    private float _centerDiameter = 1.35f;
    private float _centerComboTimes = 5f;
    private float _edgeComboTimes = 5f;
    private float _widthChange = 0.2f;
    private int _maxBuffCnt = 1;
    private float _minGap = 0.25f;

    /// <summary>Parent of rented platforms; recycling, colour changes and width changes walk its children.</summary>
    public Transform? platformGroup
    {
        get => _platformGroup;
        init => _platformGroup = value;
    }

    /// <summary>Parent of rented trap tiles.</summary>
    public Transform? trapGroup
    {
        get => _trapGroup;
        init => _trapGroup = value;
    }

    /// <summary>Sideways speed of moving platforms by completed rounds; the last entry holds for later rounds.</summary>
    public IReadOnlyList<float> horizontalSpeeds
    {
        get => _horizontalSpeeds;
        init => _horizontalSpeeds = [.. value ?? throw new ArgumentNullException(nameof(value))];
    }

    /// <summary>Platform width at the start of a run.</summary>
    public float initWidth
    {
        get => _initWidth;
        init => _initWidth = value;
    }

    public float maxWidth
    {
        get => _maxWidth;
        init => _maxWidth = value;
    }

    public float minWidth
    {
        get => _minWidth;
        init => _minWidth = value;
    }

    /// <summary>Scale of the centre mark of platforms and trap tiles.</summary>
    public float centerDiameter
    {
        get => _centerDiameter;
        init => _centerDiameter = value;
    }

    /// <summary>Centre hits in a row that widen the platforms.</summary>
    public float centerComboTimes
    {
        get => _centerComboTimes;
        init => _centerComboTimes = value;
    }

    /// <summary>Edge hits in a row that narrow the platforms.</summary>
    public float edgeComboTimes
    {
        get => _edgeComboTimes;
        init => _edgeComboTimes = value;
    }

    /// <summary>One width step.</summary>
    public float widthChange
    {
        get => _widthChange;
        init => _widthChange = value;
    }

    /// <summary>How many widening steps are allowed.</summary>
    public int maxBuffCnt
    {
        get => _maxBuffCnt;
        init => _maxBuffCnt = value;
    }

    /// <summary>The smallest gap between two platforms along the road.</summary>
    public float minGap
    {
        get => _minGap;
        init => _minGap = value;
    }
}
