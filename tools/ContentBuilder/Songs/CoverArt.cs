/*
 * Paints a square song cover in memory and returns it as raw RGBA bytes or as an encoded PNG.
 * Render works in layers on one Canvas: the gradient through Set, then a single motif method
 * chosen by style, then the title band, and ToRgba converts the result last. The motifs and the
 * band blend over what is already there, so the order of these calls decides the picture. Random
 * values come from one Rng built from the seed and handed to the motif; the gradient and the title
 * draw none.
 */
using System.Globalization;
using Zarvell.Engine.UI;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// A song's cover: a gradient between the song's two colours, a motif drawn by its style, and the
/// title in capitals on a dark band at the bottom. Drawn from the song's seed, so the same every build.
/// </summary>
internal static class CoverArt
{
    /// <summary>
    /// Side in pixels, for both width and height. Ring spacing, bubble radius and the like are
    /// fixed pixel counts that do not scale with it, and Pixels covers the whole square only while
    /// this is a multiple of 16.
    /// </summary>
    public const int Size = 256;

    /// <summary>The cover as RGBA pixels, rows from the top down.</summary>
    public static byte[] Render(SongPlan plan, string title, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(title);
        // A motif takes its values from this stream in a fixed sequence, so adding, removing or
        // reordering a draw changes that style's covers for the same seed.
        var rng = new Rng(seed);
        var c = new Canvas();
        var a = ParseColor(plan.colorA);
        var b = ParseColor(plan.colorB);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Runs from 0 at the top left to 1 at the bottom right, where 255 + 255 equals the
                // divisor 510; the other diagonal sits at 0.5.
                float t = (x + y) / (2f * (Size - 1));
                c.Set(x, y, Lerp(a, b, t));
            }
        }

        var light = Lerp(a, (1f, 1f, 1f), 0.45f);
        switch (plan.style)
        {
            case SongStyle.Electronic:
                Rings(c, rng, light);
                break;
            case SongStyle.Pop:
                Bubbles(c, rng, a, b);
                break;
            case SongStyle.Chill:
                Hills(c, rng, b);
                break;
            case SongStyle.Chiptune:
                Pixels(c, rng, a, light);
                break;
            default:
                Stripes(c, rng, light);
                break;
        }

        Title(c, title);
        return c.ToRgba();
    }

    /// <summary>The cover as a PNG file.</summary>
    public static byte[] RenderPng(SongPlan plan, string title, ulong seed) => PngEncoder.Encode(Render(plan, title, seed), Size, Size);

    /// <summary>"#RRGGBB" as red, green and blue from 0 to 1.</summary>
    /// <exception cref="FormatException">The text is not a colour of that form.</exception>
    public static (float r, float g, float b) ParseColor(string hex)
    {
        // Null and wrong lengths fail the pattern before any indexing. The hex style accepts no
        // sign, space or 0x prefix. "#FF8000" gives about (1, 0.502, 0).
        if (hex is not { Length: 7 } || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
        {
            throw new FormatException($"Colour '{hex}' is not of the form #RRGGBB.");
        }

        return (((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    private static (float r, float g, float b) Lerp((float r, float g, float b) a, (float r, float g, float b) b, float t) =>
        (a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t));

    /// <summary>
    /// Floor rounds down, so a negative value also wraps upwards: -0.25 gives 0.75.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    private static void Rings(Canvas c, Rng rng, (float r, float g, float b) color)
    {
        float cx = (float)(rng.NextDouble() * Size);
        // Keeps the centre in the upper 60 percent, above y 153.6.
        float cy = (float)(rng.NextDouble() * Size * 0.6);
        float spacing = 14f + (float)(rng.NextDouble() * 10);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                // The stroke takes 18 percent of each spacing, about 2.5 pixels at a spacing of 14
                // and 4.3 at 24.
                if (Frac(d / spacing) < 0.18f)
                {
                    // Opacity falls from 0.4 at the centre to zero at 307.2 pixels. A far corner
                    // can be about 360 away, where without Max the alpha would turn negative and
                    // push pixels away from the colour.
                    c.Blend(x, y, color, 0.4f * MathF.Max(0f, 1f - (d / (Size * 1.2f))));
                }
            }
        }
    }

    private static void Bubbles(Canvas c, Rng rng, (float r, float g, float b) a, (float r, float g, float b) b)
    {
        for (int i = 0; i < 8; i++)
        {
            float cx = (float)(rng.NextDouble() * Size);
            float cy = (float)(rng.NextDouble() * Size);
            float radius = 18f + (float)(rng.NextDouble() * 55);
            var color = Lerp(i % 2 == 0 ? a : b, (1f, 1f, 1f), 0.5f);
            // Visits only the disc's bounding box, clipped to the canvas, with a pixel of margin
            // for the truncation to int.
            for (int y = (int)Math.Max(0, cy - radius - 1); y < Math.Min(Size, cy + radius + 1); y++)
            {
                for (int x = (int)Math.Max(0, cx - radius - 1); x < Math.Min(Size, cx + radius + 1); x++)
                {
                    float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                    // Softens the rim over the outermost 1.5 pixels: 0 at the radius, 0.5 at 0.75
                    // inside it, 1 from 1.5 inwards.
                    float edge = Math.Clamp(radius - d, 0f, 1.5f) / 1.5f;
                    if (edge > 0f)
                    {
                        c.Blend(x, y, color, 0.28f * edge);
                    }
                }
            }
        }
    }

    private static void Hills(Canvas c, Rng rng, (float r, float g, float b) dark)
    {
        for (int layer = 0; layer < 3; layer++)
        {
            float baseY = Size * (0.45f + (0.13f * layer));
            float amp = 10f + (float)(rng.NextDouble() * 18);
            float period = 120f + (float)(rng.NextDouble() * 140);
            float phase = (float)rng.NextDouble();
            for (int x = 0; x < Size; x++)
            {
                // SinTurns counts in whole turns, so period is the wave's length in pixels. As y
                // grows downwards, a positive sine lowers the crest.
                float top = baseY + (amp * DMath.SinTurns((x / period) + phase));
                // Each layer fills down to the bottom edge, so the tints add up: under all three,
                // 0.65 cubed or about 27 percent of the background remains.
                for (int y = Math.Max(0, (int)top); y < Size; y++)
                {
                    c.Blend(x, y, dark, 0.35f);
                }
            }
        }
    }

    private static void Pixels(Canvas c, Rng rng, (float r, float g, float b) a, (float r, float g, float b) light)
    {
        const int cell = 16;
        for (int cy = 0; cy < Size / cell; cy++)
        {
            for (int cx = 0; cx < Size / cell; cx++)
            {
                // A skipped cell uses one draw and a filled one three, so changing this chance
                // shifts the values of the cells after it.
                if (!rng.Chance(0.22))
                {
                    continue;
                }

                var color = rng.Chance(0.5) ? light : a;
                float alpha = 0.35f + (float)(rng.NextDouble() * 0.4);
                // Leaves a one-pixel border, so squares are 14 pixels wide with 2 between
                // neighbours.
                for (int y = 1; y < cell - 1; y++)
                {
                    for (int x = 1; x < cell - 1; x++)
                    {
                        c.Blend((cx * cell) + x, (cy * cell) + y, color, alpha);
                    }
                }
            }
        }
    }

    private static void Stripes(Canvas c, Rng rng, (float r, float g, float b) color)
    {
        float width = 18f + (float)(rng.NextDouble() * 14);
        float slant = 0.4f + (float)(rng.NextDouble() * 0.5);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Points with equal x + y * slant share a stripe, so stripes shift left as they go
                // down.
                float f = Frac((x + (y * slant)) / width);
                if (f < 0.22f)
                {
                    c.Blend(x, y, color, 0.3f * (1f - (y / (float)Size * 0.5f)));
                }
            }
        }
    }

    private static void Title(Canvas c, string title)
    {
        string text = title.ToUpperInvariant();
        int scale = 3;
        // Characters per line are the 240 pixels inside the margins divided by one glyph plus its
        // gap. With a Width of 5, that would be 240 / 18 = 13 at scale 3 and 240 / 12 = 20 at
        // scale 2.
        var lines = Wrap(text, (Size - 16) / ((PixelFont.Width + 1) * scale));
        if (lines.Count > 2)
        {
            scale = 2;
            lines = Wrap(text, (Size - 16) / ((PixelFont.Width + 1) * scale));
        }

        int lineHeight = (PixelFont.Height + 3) * scale;
        // Leaves 3 font pixels above the text and 4 below it. The band grows upwards with the line
        // count; a blank title has no lines and still gets a 12-pixel band.
        int bandHeight = (lines.Count * lineHeight) + (4 * scale);
        int bandTop = Size - bandHeight - 12;
        for (int y = bandTop; y < bandTop + bandHeight; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                c.Blend(x, y, (0f, 0f, 0f), 0.45f);
            }
        }

        for (int li = 0; li < lines.Count; li++)
        {
            string line = lines[li];
            // The gap after the last letter is taken off so that the visible text is what gets
            // centred.
            int textWidth = (line.Length * (PixelFont.Width + 1) * scale) - scale;
            int left = (Size - textWidth) / 2;
            int top = bandTop + (3 * scale) + (li * lineHeight);
            for (int ci = 0; ci < line.Length; ci++)
            {
                int gx = left + (ci * (PixelFont.Width + 1) * scale);
                for (int py = 0; py < PixelFont.Height; py++)
                {
                    for (int px = 0; px < PixelFont.Width; px++)
                    {
                        if (!PixelFont.Pixel(line[ci], px, py))
                        {
                            continue;
                        }

                        for (int sy = 0; sy < scale; sy++)
                        {
                            for (int sx = 0; sx < scale; sx++)
                            {
                                int x = gx + (px * scale) + sx;
                                int y = top + (py * scale) + sy;
                                // The shadow falls on a pixel visited later, so where that belongs
                                // to the letter the white Set replaces it and only the outer edge
                                // stays dark.
                                c.Blend(x + 1, y + 1, (0f, 0f, 0f), 0.6f);
                                c.Set(x, y, (1f, 1f, 1f));
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>Words into lines of at most <paramref name="max"/> characters (a longer word gets a line of its own, cut).</summary>
    private static List<string> Wrap(string text, int max)
    {
        var lines = new List<string>();
        string current = string.Empty;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The rest of an overlong word is dropped, not carried to the next line.
            string w = word.Length > max ? word[..max] : word;
            if (current.Length == 0)
            {
                current = w;
            }
            else if (current.Length + 1 + w.Length <= max)
            {
                current += " " + w;
            }
            else
            {
                lines.Add(current);
                current = w;
            }
        }

        if (current.Length > 0)
        {
            lines.Add(current);
        }

        return lines;
    }

    private sealed class Canvas
    {
        /// <summary>
        /// Three floats per pixel, row by row from the top. Staying in floats means stacked blends
        /// are rounded to bytes just once, in ToRgba.
        /// </summary>
        private readonly float[] _rgb = new float[Size * Size * 3];

        public void Set(int x, int y, (float r, float g, float b) color)
        {
            // A negative coordinate cast to uint becomes huge, so one comparison covers both edges
            // and drawing off the canvas is ignored.
            if ((uint)x >= Size || (uint)y >= Size)
            {
                return;
            }

            int i = ((y * Size) + x) * 3;
            _rgb[i] = color.r;
            _rgb[i + 1] = color.g;
            _rgb[i + 2] = color.b;
        }

        public void Blend(int x, int y, (float r, float g, float b) color, float alpha)
        {
            if ((uint)x >= Size || (uint)y >= Size)
            {
                return;
            }

            int i = ((y * Size) + x) * 3;
            // Moves each channel the fraction alpha of the way to the colour: 0 leaves it, 1
            // replaces it.
            _rgb[i] += (color.r - _rgb[i]) * alpha;
            _rgb[i + 1] += (color.g - _rgb[i + 1]) * alpha;
            _rgb[i + 2] += (color.b - _rgb[i + 2]) * alpha;
        }

        public byte[] ToRgba()
        {
            var bytes = new byte[Size * Size * 4];
            for (int p = 0; p < Size * Size; p++)
            {
                for (int k = 0; k < 3; k++)
                {
                    bytes[(p * 4) + k] = (byte)Math.Clamp((int)MathF.Round(_rgb[(p * 3) + k] * 255f), 0, 255);
                }

                bytes[(p * 4) + 3] = 255;
            }

            return bytes;
        }
    }
}
