using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// White sprites drawn in code from a shape, anti-aliased by supersampling, for images to tint: the
/// textures of stand-in overlays and of built content alike. Shape functions take pixel coordinates
/// with y up (rows are stored top-down).
/// </summary>
public static class ShapeSprites
{
    /// <summary>Samples per pixel along each axis.</summary>
    public const int Samples = 4;

    /// <summary>A square sprite whose alpha is the share of each pixel's samples inside the shape.</summary>
    public static Sprite Make(string name, int size, Vector4 border, Func<float, float, bool> inside)
    {
        ArgumentNullException.ThrowIfNull(inside);
        return MakeAlpha(name, size, border, (x, y) => inside(x, y) ? 1f : 0f);
    }

    /// <summary>A square sprite whose alpha is the mean of each pixel's samples of <paramref name="alpha"/>, clamped to [0, 1].</summary>
    public static Sprite MakeAlpha(string name, int size, Vector4 border, Func<float, float, float> alpha)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float sum = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        sum += alpha(x + ((sx + 0.5f) / Samples), size - y - ((sy + 0.5f) / Samples));
                    }
                }

                int i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(sum / (Samples * Samples), 0f, 1f) * 255f);
            }
        }

        var texture = new Texture2D(size, size) { name = name };
        texture.SetPixels(pixels);
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, border, name);
    }

    /// <summary>Whether (x, y) lies in the disc of radius <paramref name="r"/> about (cx, cy).</summary>
    public static bool Disc(float x, float y, float cx, float cy, float r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;

    /// <summary>Whether (x, y) lies in the five-pointed star, point up, centred at (cx, cy).</summary>
    public static bool Star(float x, float y, float cx, float cy, float outer, float inner)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + (r * MathF.Cos(angle)), cy + (r * MathF.Sin(angle)));
        }

        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
