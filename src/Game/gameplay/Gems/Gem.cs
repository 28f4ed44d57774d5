using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>A gem riding on a platform: it turns slowly about its upright axis until the ball takes it.</summary>
public sealed class Gem : Behaviour
{
    private float _spinSpeed = 120f;

    [RuntimeOnly]
    private float _angle;

    /// <summary>Degrees per second about the gem's local y.</summary>
    public float spinSpeed
    {
        get => _spinSpeed;
        set => _spinSpeed = value;
    }

    protected override void Update()
    {
        _angle = (_angle + (_spinSpeed * Time.deltaTime)) % 360f;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * (MathF.PI / 180f));
    }
}
