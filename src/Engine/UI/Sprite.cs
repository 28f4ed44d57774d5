using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// A region of a texture to draw: <see cref="rect"/> in texture pixels with its origin at the texture's
/// bottom-left, nine-slice <see cref="border"/> (left, bottom, right, top) in pixels, a pivot and the
/// pixels per unit. A sprite packed into an atlas takes its region from the atlas texture.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, bool packed)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.packed = packed;
    }

    public string name { get; set; }

    public Texture2D texture { get; }

    /// <summary>The region in texture pixels (origin at the bottom-left of the texture).</summary>
    public Rect rect { get; }

    /// <summary>Where the region lies in its texture; the same as <see cref="rect"/>.</summary>
    public Rect textureRect => rect;

    /// <summary>Pivot as a fraction of the region's size.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>True for a sprite packed into an atlas texture.</summary>
    public bool packed { get; }

    /// <summary>The region's size in pixels.</summary>
    public Vector2 size => rect.size;

    /// <summary>The region as normalized texture coordinates (origin bottom-left).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>Makes a sprite over a region of a texture.</summary>
    /// <exception cref="ArgumentException">The region is empty or lies outside the texture.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Make(texture, rect, pivot, pixelsPerUnit, border, name, packed: false);
    }

    /// <summary>A sprite over a whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, string name = "") =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, default, name);

    internal static Sprite Make(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name, bool packed)
    {
        if (rect.width <= 0f || rect.height <= 0f || rect.xMin < 0f || rect.yMin < 0f || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException($"Sprite region {rect} does not lie inside the {texture.width}x{texture.height} texture.", nameof(rect));
        }

        if (!(pixelsPerUnit > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        }

        return new Sprite(name ?? string.Empty, texture, rect, pivot, pixelsPerUnit, border, packed);
    }

    public override string ToString() => $"{name} ({rect.width}x{rect.height})";
}
