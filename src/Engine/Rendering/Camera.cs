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
    public bool Sees(Renderer renderer, float aspect)
    {
        ArgumentNullException.ThrowIfNull(renderer);

        // Renderer space -> camera space, rows are the transformed basis vectors.
        var m = renderer.transform.localToWorldMatrix * transform.worldToLocalMatrix;
        var c = Vector3.Transform(renderer.localBoundsCenter, m);
        var e = renderer.localBoundsExtents;
        var ext = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));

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
