using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>The wall rows' tunables, set on the play object's template.</summary>
[Serializable]
public sealed class WallSettings
{
    private Transform? _group;
    private float _interval = 6.25f;
    private float _widthFactor = 1f;
    private string? _tag;

    /// <summary>Parent of the rented wall blocks; walked for recycling and colour tweens.</summary>
    public Transform? group
    {
        get => _group;
        init => _group = value;
    }

    /// <summary>Block spacing along a row, in wall-lane widths.</summary>
    public float interval
    {
        get => _interval;
        init => _interval = value;
    }

    /// <summary>Block width multiplier.</summary>
    public float widthFactor
    {
        get => _widthFactor;
        init => _widthFactor = value;
    }

    /// <summary>The collision tag of wall blocks; the ball fails the run on it.</summary>
    public string? tag
    {
        get => _tag;
        init => _tag = value;
    }
}
