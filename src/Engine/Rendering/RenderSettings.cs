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

    /// <summary>How the world-bend shader curves the scene ahead of the camera; no bend until sizes are set.</summary>
    public WorldBend worldBend { get; } = new();
}

/// <summary>
/// The world bend of the scene shader: geometry further ahead of the camera than an axis's offset is
/// pushed along that axis by its size times the squared distance past the offset, times
/// <see cref="scale"/>. Vertical pushes up (negative: down), horizontal pushes right (negative: left).
/// </summary>
public sealed class WorldBend
{
    /// <summary>Vertical push per squared unit past <see cref="verticalOffset"/>, times <see cref="scale"/>.</summary>
    public float verticalSize { get; set; }

    /// <summary>Distance ahead of the camera where the vertical bend begins.</summary>
    public float verticalOffset { get; set; }

    /// <summary>Sideways push per squared unit past <see cref="horizontalOffset"/>, times <see cref="scale"/>.</summary>
    public float horizontalSize { get; set; }

    /// <summary>Distance ahead of the camera where the sideways bend begins.</summary>
    public float horizontalOffset { get; set; }

    /// <summary>Common factor of both sizes, so that sizes of about 1 give a gentle curve.</summary>
    public float scale { get; set; } = 0.001f;
}
