namespace Zarvell.Engine;

/// <summary>
/// A shader name and named colour and float properties (for example "_Color", "_GradientColor").
/// Renderers share a material; a per-renderer override changes one renderer only.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string GradientColorProperty = "_GradientColor";
    public const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UI.Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shader = "standard", string name = "material")
    {
        this.shader = shader;
        this.name = name;
        _colors[ColorProperty] = Color.white;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }

        foreach (var kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (var kv in source._textures)
        {
            _textures[kv.Key] = kv.Value;
        }
    }

    public string name { get; set; }

    public string shader { get; set; }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public bool HasColor(string property) => _colors.ContainsKey(property);

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.clear;

    public void SetColor(string property, Color value) => _colors[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetFloat(string property, float value) => _floats[property] = value;

    /// <summary>The texture of "_MainTex", or null when it has none (set it to null to declare the property without a texture).</summary>
    public UI.Texture2D? mainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    /// <summary>Whether the material has a colour, float or texture property of the name.</summary>
    public bool HasProperty(string property) => _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    public UI.Texture2D? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;

    public void SetTexture(string property, UI.Texture2D? value) => _textures[property] = value;
}
