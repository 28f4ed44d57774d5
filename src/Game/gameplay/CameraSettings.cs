using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>How the run's camera follows the ball sideways; set on the play object's template.</summary>
[Serializable]
public sealed class CameraSettings
{
    private Camera? _camera;
    private float _followFactor = 0.6f;
    private float _followSpeed = 10f;

    public Camera? camera
    {
        get => _camera;
        init => _camera = value;
    }

    /// <summary>The share of the ball's x that the camera follows.</summary>
    public float followFactor
    {
        get => _followFactor;
        init => _followFactor = value;
    }

    /// <summary>The camera's largest sideways speed, in units per second.</summary>
    public float followSpeed
    {
        get => _followSpeed;
        init => _followSpeed = value;
    }
}
