namespace Zarvell.Engine.UI;

/// <summary>
/// The shaders canvas graphics can be drawn with, by name: the default blend over what is under them, and
/// an additive one for particles (sparks and glows add light). <see cref="Find"/> is the lookup by name;
/// a material of a UI shader declares its "_MainTex" property.
/// </summary>
public static class UiShaders
{
    public const string Default = "UI/Default";

    public const string ParticleAdditive = "UI/Particles/Additive";

    /// <summary>The shader of the name, or null when there is no such UI shader.</summary>
    public static string? Find(string? name) => name switch
    {
        Default => Default,
        ParticleAdditive => ParticleAdditive,
        _ => null,
    };

    /// <summary>Whether the shader adds to what is under it.</summary>
    public static bool IsAdditive(string? shader) => shader == ParticleAdditive;

    /// <summary>A new material of a UI shader, its main texture declared and unset.</summary>
    /// <exception cref="ArgumentException">There is no UI shader of the name.</exception>
    public static Material CreateMaterial(string shader, string name = "ui")
    {
        var found = Find(shader) ?? throw new ArgumentException($"There is no UI shader named '{shader}'.", nameof(shader));
        var material = new Material(found, name);
        material.SetTexture(Material.MainTexProperty, null);
        return material;
    }
}
