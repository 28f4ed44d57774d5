using System.Numerics;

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

    /// <summary>
    /// True when the renderer's bounds meet this camera's view volume (a conservative box test in
    /// camera space: the camera looks along its +z, the view is <see cref="fieldOfView"/> high).
    /// </summary>
    public bool Sees(Renderer renderer, float aspect) => Sees(renderer, aspect, transform.worldToLocalMatrix);

    /// <summary>
    /// As <see cref="Sees(Renderer, float)"/>, with the camera's world-to-local matrix already worked
    /// out (a pass over many renderers takes it once).
    /// </summary>
    public bool Sees(Renderer renderer, float aspect, in Matrix4x4 worldToCamera)
    {
        ArgumentNullException.ThrowIfNull(renderer);

        // The renderer's world box, and a box around that in camera space.
        var worldBox = renderer.bounds;
        var seen = Bounds.Transform(worldBox.center, worldBox.extents, worldToCamera);
        var c = seen.center;
        var ext = seen.extents;

        if (c.Z + ext.Z < nearClipPlane || c.Z - ext.Z > farClipPlane)
        {
            return false;
        }

        float ty = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float tx = ty * aspect;

        // Side planes x = +-tx z and y = +-ty z: the box is out when it lies wholly beyond one.
        float rx = ext.X + (tx * ext.Z);
        float ry = ext.Y + (ty * ext.Z);
        return c.X - (tx * c.Z) <= rx && -c.X - (tx * c.Z) <= rx && c.Y - (ty * c.Z) <= ry && -c.Y - (ty * c.Z) <= ry;
    }

    protected internal override void OnEnable() => world.Registry<Camera>().Add(this);

    protected internal override void OnDisable() => world.Registry<Camera>().Remove(this);
}
