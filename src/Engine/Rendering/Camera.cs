namespace Zarvell.Engine;

/// <summary>A perspective camera looking along its transform's +z, up along +y.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>The first enabled camera of the current world, or none.</summary>
    public static Camera? main
    {
        get
        {
            var reg = World.Current.Registry<Camera>();
            return reg.Count > 0 ? reg[0] : null;
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);

    protected internal override void OnEnable() => world.Registry<Camera>().Add(this);

    protected internal override void OnDisable() => world.Registry<Camera>().Remove(this);
}
