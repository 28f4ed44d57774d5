using System.Numerics;
using Zarvell.Engine.UI;
using static Zarvell.ContentBuilder.RunScreensArt;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The textures of the UI particle effects. The sheet is 4 x 2 tiles of 64 pixels; tiles count from the
/// bottom-left of the image, row by row, as the particle graphic reads them: the bottom row (frames 0-3)
/// is a white four-pointed sparkle as it twinkles, the top row (frames 4-7) a gem turning about its
/// upright axis. The glow is a soft white dot. White parts take the particle's colour.
/// </summary>
public static class ParticleArt
{
    public const string Sheet = "particle_sheet";
    public const string Glow = "particle_glow";

    public const int Tile = 64;
    public const int TilesAcross = 4;
    public const int TilesDown = 2;

    /// <summary>The sheet's row of the twinkling sparkle and of the turning gem.</summary>
    public const int SparkleRow = 0;
    public const int GemRow = 1;

    /// <summary>Every particle texture, by name.</summary>
    public static IReadOnlyList<Texture2D> All() => [DrawSheet(), DrawGlow()];

    private static Texture2D DrawSheet()
    {
        var p = new Painter(Tile * TilesAcross, Tile * TilesDown);

        // Bottom row of the image (frames 0-3): the sparkle grows, flares with a second cross, settles.
        (float size, float cross, float halo)[] twinkle = [(0.55f, 0f, 0.5f), (0.9f, 0.35f, 0.8f), (1f, 0.6f, 1f), (0.75f, 0.25f, 0.7f)];
        for (int i = 0; i < TilesAcross; i++)
        {
            var (size, cross, halo) = twinkle[i];
            DrawSparkle(p, new Vector2((i * Tile) + (Tile / 2f), Tile + (Tile / 2f)), size, cross, halo);
        }

        // Top row (frames 4-7): the gem seen face on, turning, edge on, turning back (mirrored light).
        float[] widths = [1f, 0.6f, 0.18f, 0.6f];
        for (int i = 0; i < TilesAcross; i++)
        {
            DrawGem(p, new Vector2((i * Tile) + (Tile / 2f), Tile / 2f), widths[i], mirrored: i == 3);
        }

        var texture = new Texture2D(Tile * TilesAcross, Tile * TilesDown) { name = Sheet };
        texture.SetPixels(p.ToRgba());
        return texture;
    }

    private static void DrawSparkle(Painter p, Vector2 c, float size, float cross, float halo)
    {
        float r = 30f * size;
        p.Paint((x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), c) / (30f * halo);
            float a = MathF.Max(0f, 1f - d);
            return new Vector4(1f, 1f, 1f, 0.45f * a * a);
        });
        p.Fill(Diamond(c, r, r * 0.13f), (_, _) => Vector4.One, soft: 1.5f);
        p.Fill(Diamond(c, r * 0.13f, r), (_, _) => Vector4.One, soft: 1.5f);
        if (cross > 0f)
        {
            float k = r * cross * 0.7071f;
            p.Fill(Sdf.Polygon([new(c.X - k, c.Y - k), new(c.X + 3f, c.Y - 3f), new(c.X + k, c.Y + k), new(c.X - 3f, c.Y + 3f)]), (_, _) => new Vector4(1f, 1f, 1f, 0.85f), soft: 1.5f);
            p.Fill(Sdf.Polygon([new(c.X + k, c.Y - k), new(c.X + 3f, c.Y + 3f), new(c.X - k, c.Y + k), new(c.X - 3f, c.Y - 3f)]), (_, _) => new Vector4(1f, 1f, 1f, 0.85f), soft: 1.5f);
        }

        p.Fill(Sdf.Circle(c.X, c.Y, 4f * size), (_, _) => Vector4.One, soft: 2f);
    }

    // A thin four-cornered star arm pair: a rhombus of half width hx and half height hy.
    private static Func<float, float, float> Diamond(Vector2 c, float hx, float hy) =>
        Sdf.Polygon([new(c.X, c.Y - hy), new(c.X + hx, c.Y), new(c.X, c.Y + hy), new(c.X - hx, c.Y)]);

    private static void DrawGem(Painter p, Vector2 c, float width, bool mirrored)
    {
        // The run screens' gem outline (112 pixels) scaled to the tile and squeezed across by the turn.
        const float Scale = 0.5f;
        Vector2 At(float x, float y) => new(c.X + ((mirrored ? 56f - x : x - 56f) * Scale * width), c.Y + ((y - 58f) * Scale));
        var gem = Sdf.Polygon([At(28, 22), At(84, 22), At(104, 46), At(56, 98), At(8, 46)]);
        p.Fill(gem, (_, _) => Rgba(Rgb(0x1D7FD6)), soft: 1.2f);
        Fill(p, [At(31, 26), At(81, 26), At(98, 46), At(14, 46)], (_, y) => Rgba(Vector3.Lerp(Rgb(0xCFFBFF), Rgb(0x6FE3FF), Math.Clamp((y - (c.Y - 16f)) / 10f, 0f, 1f))));
        Fill(p, [At(14, 49), At(98, 49), At(56, 94)], (x, _) => Rgba(Vector3.Lerp(Rgb(0x47CCFF), Rgb(0x2190E8), Math.Clamp(Math.Abs(x - c.X) / (21f * MathF.Max(width, 0.2f)), 0f, 1f))));
        Fill(p, [At(38, 49), At(74, 49), At(56, 94)], (_, _) => Rgba(Rgb(0x8BEAFF)));
        Fill(p, [At(42, 26), At(70, 26), At(62, 46), At(50, 46)], (_, _) => new Vector4(1f, 1f, 1f, 0.7f));
    }

    private static void Fill(Painter p, Vector2[] polygon, Func<float, float, Vector4> colour) =>
        p.Fill(Sdf.Polygon(polygon), colour, soft: 1.2f);

    private static Texture2D DrawGlow()
    {
        var p = new Painter(Tile, Tile);
        p.Paint((x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(Tile / 2f)) / (Tile / 2f);
            float a = MathF.Max(0f, 1f - d);
            return new Vector4(1f, 1f, 1f, a * a);
        });
        var texture = new Texture2D(Tile, Tile) { name = Glow };
        texture.SetPixels(p.ToRgba());
        return texture;
    }
}
