namespace Zarvell.Engine;

/// <summary>A world's global look: linear fog and the quality level.</summary>
public sealed class RenderSettings
{
    /// <summary>At or below this shader level of detail the device counts as low-end: no trails are drawn.</summary>
    public const int LowQualityLevelOfDetail = 50;

    /// <summary>The global shader level of detail; unlimited unless a low-end device lowers it.</summary>
    public int shaderLevelOfDetail { get; set; } = int.MaxValue;

    public bool isLowQuality => shaderLevelOfDetail <= LowQualityLevelOfDetail;

    public bool fog { get; set; }

    public Color fogColor { get; set; } = Color.gray;

    /// <summary>Distance from the camera where fog begins.</summary>
    public float fogStartDistance { get; set; } = 20f;

    /// <summary>Distance from the camera where fog is total.</summary>
    public float fogEndDistance { get; set; } = 120f;

    public Color ambientLight { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);
}
