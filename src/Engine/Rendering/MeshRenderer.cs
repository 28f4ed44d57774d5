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
public sealed class MeshRenderer : Behaviour
{
    private readonly Dictionary<string, Color> _overrides = new(StringComparer.Ordinal);

    public PrimitiveMesh mesh { get; set; } = PrimitiveMesh.Box;

    public Material sharedMaterial { get; set; } = new();

    /// <summary>Drawn unless false; the renderer stays enabled either way.</summary>
    public bool isVisible { get; internal set; } = true;

    public bool HasOverride(string property) => _overrides.ContainsKey(property);

    public void SetColor(string property, Color value) => _overrides[property] = value;

    public void ClearOverride(string property) => _overrides.Remove(property);

    public Color GetColor(string property) =>
        _overrides.TryGetValue(property, out var c) ? c : sharedMaterial.GetColor(property);

    public Color color
    {
        get => GetColor(Material.ColorProperty);
        set => SetColor(Material.ColorProperty, value);
    }

    protected internal override void OnEnable() => world.Registry<MeshRenderer>().Add(this);

    protected internal override void OnDisable() => world.Registry<MeshRenderer>().Remove(this);
}
