using System.Numerics;

namespace Zarvell.Engine;

/// <summary>The built-in shapes the backend knows how to draw, each of unit size centred on its origin.</summary>
public enum PrimitiveMesh
{
    Box,
    Sphere,
    Plane,
    Cylinder,
}

/// <summary>
/// Draws a primitive with a material. Colour overrides set here apply to this renderer only and are
/// read back through <see cref="GetColor"/>, falling back to the shared material.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private readonly Dictionary<string, Color> _overrides = new(StringComparer.Ordinal);

    public PrimitiveMesh mesh { get; set; } = PrimitiveMesh.Box;

    public Material sharedMaterial { get; set; } = new();

    public bool HasOverride(string property) => _overrides.ContainsKey(property);

    public void SetColor(string property, Color value) => _overrides[property] = value;

    public void ClearOverride(string property) => _overrides.Remove(property);

    public Color GetColor(string property) =>
        _overrides.TryGetValue(property, out var c) ? c : sharedMaterial.GetColor(property);

    /// <summary>The backend's record of how it last placed and lit this renderer's copy.</summary>
    [field: RuntimeOnly]
    internal MeshCopy? drawCopy { get; set; }

    public Color color
    {
        get => GetColor(Material.ColorProperty);
        set => SetColor(Material.ColorProperty, value);
    }

    /// <summary>Every primitive is of unit size, centred on its origin.</summary>
    public override Vector3 localBoundsCenter => Vector3.Zero;

    public override Vector3 localBoundsExtents => mesh == PrimitiveMesh.Plane ? new Vector3(0.5f, 0f, 0.5f) : new Vector3(0.5f);

    protected override void OnRendererEnabled() => world.Registry<MeshRenderer>().Add(this);

    protected override void OnRendererDisabled() => world.Registry<MeshRenderer>().Remove(this);
}
