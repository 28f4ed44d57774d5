using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The colours of everything on screen in a run: platforms and their centre marks, traps, walls,
/// gems, scenery, fog and the road surface. Every colour is white until a theme sets it.
/// </summary>
[Serializable]
public sealed class ColorTheme
{
    private Color _platformColor = Color.white;
    private Color _platformDarkColor = Color.white;
    private Color _platformGradientColor = Color.white;
    private Color _platformGradientDarkColor = Color.white;
    private Color _platformEffectColor = Color.white;
    private Color _platformCenterNormalColor = Color.white;
    private Color _platformCenterBrightColor = Color.white;
    private Color _platformCenterDarkColor = Color.white;
    private Color _trapColor = Color.white;
    private Color _trapGradientColor = Color.white;
    private Color _trapCenterColor = Color.white;
    private Color _wallBodyColor = Color.white;
    private Color _wallFoundationColor = Color.white;
    private Color _gemColor = Color.white;
    private Color _envColor = Color.white;
    private Color _envConstructColor = Color.white;
    private Color _globalFogColor = Color.white;
    private Color _surfaceColor = Color.white;

    /// <summary>Platform slabs, "_Color".</summary>
    public Color platformColor
    {
        get => _platformColor;
        init => _platformColor = value;
    }

    /// <summary>Platform slabs after a landing, "_Color".</summary>
    public Color platformDarkColor
    {
        get => _platformDarkColor;
        init => _platformDarkColor = value;
    }

    /// <summary>Platform slabs, "_GradientColor".</summary>
    public Color platformGradientColor
    {
        get => _platformGradientColor;
        init => _platformGradientColor = value;
    }

    /// <summary>Platform slabs after a landing, "_GradientColor".</summary>
    public Color platformGradientDarkColor
    {
        get => _platformGradientDarkColor;
        init => _platformGradientDarkColor = value;
    }

    /// <summary>The ripple sprites of a landing.</summary>
    public Color platformEffectColor
    {
        get => _platformEffectColor;
        init => _platformEffectColor = value;
    }

    /// <summary>A platform's centre mark at rest.</summary>
    public Color platformCenterNormalColor
    {
        get => _platformCenterNormalColor;
        init => _platformCenterNormalColor = value;
    }

    /// <summary>The centre mark lit by a centre hit.</summary>
    public Color platformCenterBrightColor
    {
        get => _platformCenterBrightColor;
        init => _platformCenterBrightColor = value;
    }

    /// <summary>The centre mark after a hit.</summary>
    public Color platformCenterDarkColor
    {
        get => _platformCenterDarkColor;
        init => _platformCenterDarkColor = value;
    }

    /// <summary>Trap materials, main colour.</summary>
    public Color trapColor
    {
        get => _trapColor;
        init => _trapColor = value;
    }

    /// <summary>Trap materials, "_GradientColor".</summary>
    public Color trapGradientColor
    {
        get => _trapGradientColor;
        init => _trapGradientColor = value;
    }

    /// <summary>The centre sprite of trap tiles.</summary>
    public Color trapCenterColor
    {
        get => _trapCenterColor;
        init => _trapCenterColor = value;
    }

    /// <summary>Carried with the theme; nothing in the game reads it.</summary>
    public Color wallBodyColor
    {
        get => _wallBodyColor;
        init => _wallBodyColor = value;
    }

    /// <summary>Wall blocks.</summary>
    public Color wallFoundationColor
    {
        get => _wallFoundationColor;
        init => _wallFoundationColor = value;
    }

    /// <summary>The gems' shared material.</summary>
    public Color gemColor
    {
        get => _gemColor;
        init => _gemColor = value;
    }

    /// <summary>The scenery base material.</summary>
    public Color envColor
    {
        get => _envColor;
        init => _envColor = value;
    }

    /// <summary>The scenery construction materials.</summary>
    public Color envConstructColor
    {
        get => _envConstructColor;
        init => _envConstructColor = value;
    }

    /// <summary>The global fog and the camera's background.</summary>
    public Color globalFogColor
    {
        get => _globalFogColor;
        init => _globalFogColor = value;
    }

    /// <summary>The road surface material.</summary>
    public Color surfaceColor
    {
        get => _surfaceColor;
        init => _surfaceColor = value;
    }
}
