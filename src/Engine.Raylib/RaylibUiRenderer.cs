using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Zarvell.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = Zarvell.Engine.Color;
using UiFontStyle = Zarvell.Engine.UI.FontStyle;
using UiTexture = Zarvell.Engine.UI.Texture2D;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Draws the canvas toolkit's draw list of a frame: filled and textured quads as two triangles each
/// (culling off, since filled images give quads of either winding), text runs glyph by glyph at the
/// advances the layout measured, scissor clips, and overlay views. Everything goes through raylib's
/// batch, which draws consecutive quads of one texture in one call; the batch is flushed only where the
/// clip really changes, and fully transparent quads (which blend to what is there) are left out. Textures are uploaded on first use and
/// again when their version changes, and kept until <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IDisposable
{
    /// <summary>Caption size of an overlay view, in pixels.</summary>
    private const float OverlayCaptionSize = 15f;

    private readonly ILogger _log;
    private readonly Dictionary<UiTexture, TextureEntry> _textures = new();
    private bool _scissorOn;
    private (int x, int y, int w, int h) _scissor;

    public RaylibUiRenderer(ILogger logger, UiFontLibrary? fonts)
    {
        _log = logger ?? throw new ArgumentNullException(nameof(logger));
        this.fonts = fonts;
    }

    /// <summary>The fonts text is drawn with; null when the system has none (raylib's built-in font then).</summary>
    public UiFontLibrary? fonts { get; }

    /// <summary>GPU work that must happen outside drawing: atlases of glyphs that layout asked for since the last frame.</summary>
    public void Prepare() => fonts?.UploadPending();

    /// <summary>
    /// Draws the list, from command <paramref name="first"/> on, over what is on the screen. Call it
    /// between BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(UiDrawList list, IFontMetrics metrics, int first = 0)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(metrics);
        if (list.count <= first)
        {
            return;
        }

        // State changes apply at once while drawing is batched: flush what the 3D pass and the labels queued first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool additive = false;
        try
        {
            var commands = list.commands;
            for (int i = first; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                if (c.additive != additive)
                {
                    // The blend mode applies to the whole batch: draw what was queued under the old one first.
                    additive = c.additive;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                }

                switch (c.kind)
                {
                    case UiDrawKind.Fill:
                        Quad(Rlgl.GetTextureIdDefault(), c, fullUv: true);
                        break;
                    case UiDrawKind.Textured:
                        uint id = TextureOf(c.texture!);
                        if (id != 0)
                        {
                            Quad(id, c, fullUv: false);
                        }

                        break;
                    case UiDrawKind.Text:
                        DrawText(c.text!, c.textStart, c.textLength, c.font ?? Text.DefaultFont, c.fontSize, c.fontStyle, c.color, c.p0, metrics);
                        break;
                    case UiDrawKind.PushScissor:
                        Scissor(c.rect);
                        break;
                    case UiDrawKind.PopScissor:
                        if (c.hasRect)
                        {
                            Scissor(c.rect);
                        }
                        else
                        {
                            NoScissor();
                        }

                        break;
                    case UiDrawKind.Overlay:
                        DrawOverlay(c, metrics);
                        break;
                }
            }
        }
        finally
        {
            NoScissor();
            Rlgl.DrawRenderBatchActive();
            if (additive)
            {
                Rlgl.SetBlendMode(BlendMode.Alpha);
            }

            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Quad(uint texture, in UiDrawCommand c, bool fullUv)
    {
        var (r, g, b, a) = c.color.ToBytes();
        if (a == 0)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);

        // Quads are drawn as (0, 1, 2) and (0, 2, 3): the command's two triangles.
        Vertex(c.p0, fullUv ? Vector2.Zero : c.uv0);
        Vertex(c.p1, fullUv ? Vector2.Zero : c.uv1);
        Vertex(c.p2, fullUv ? Vector2.Zero : c.uv2);
        Vertex(c.p3, fullUv ? Vector2.Zero : c.uv3);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A textured axis-aligned quad, its top edge shifted right by <paramref name="topShift"/> (slanted text).</summary>
    private static void GlyphQuadAt(uint texture, float x0, float y0, float x1, float y1, float topShift, float bottomShift, Vector4 uv, byte r, byte g, byte b, byte a)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.W);
        Rlgl.Vertex2f(x0 + bottomShift, y1);
        Rlgl.TexCoord2f(uv.Z, uv.W);
        Rlgl.Vertex2f(x1 + bottomShift, y1);
        Rlgl.TexCoord2f(uv.Z, uv.Y);
        Rlgl.Vertex2f(x1 + topShift, y0);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(x0 + topShift, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(string text, int start, int length, string font, float size, UiFontStyle style, EngineColor color, Vector2 topLeft, IFontMetrics metrics)
    {
        if (size <= 0f)
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        if (a == 0)
        {
            return;
        }

        float x = topLeft.X;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            // The pen moves by the metrics layout used, so glyphs land where layout put them.
            float advance = metrics.GetAdvance(font, cp, size, style);
            if (fonts is not null)
            {
                DrawGlyph(font, style, cp, size, x, topLeft.Y, r, g, b, a);
            }
            else if (cp > ' ')
            {
                DrawTextCodepoint(GetFontDefault(), cp, new Vector2(x, topLeft.Y), size, new Raylib_cs.Color(r, g, b, a));
            }

            x += advance;
        }
    }

    private void DrawGlyph(string font, UiFontStyle style, int cp, float size, float x, float top, byte r, byte g, byte b, byte a)
    {
        if (!fonts!.TryGetGlyph(font, style, cp, size, out var q))
        {
            return;
        }

        float x0 = x + q.dest.X;
        float x1 = x + q.dest.Z;
        float y0 = top + q.dest.Y;
        float y1 = top + q.dest.W;
        if (q.missing)
        {
            float t = MathF.Max(1f, size / 16f);
            Box(x0, y0, x1, y1, t, r, g, b, a);
            return;
        }

        float baseline = top + q.baseline;
        float topShift = (baseline - y0) * q.slant;
        float bottomShift = (baseline - y1) * q.slant;
        GlyphQuadAt(q.texture, x0, y0, x1, y1, topShift, bottomShift, q.source, r, g, b, a);
        if (q.fakeBoldOffset > 0f)
        {
            float half = q.fakeBoldOffset * 0.5f;
            GlyphQuadAt(q.texture, x0 + half, y0, x1 + half, y1, topShift, bottomShift, q.source, r, g, b, a);
            GlyphQuadAt(q.texture, x0 + q.fakeBoldOffset, y0, x1 + q.fakeBoldOffset, y1, topShift, bottomShift, q.source, r, g, b, a);
        }
    }

    private static void Box(float x0, float y0, float x1, float y1, float t, byte r, byte g, byte b, byte a)
    {
        var color = new Raylib_cs.Color(r, g, b, a);
        DrawRectangleLinesEx(new Rectangle(x0, y0, x1 - x0, y1 - y0), t, color);
    }

    private void DrawOverlay(in UiDrawCommand c, IFontMetrics metrics)
    {
        var rect = c.rect;
        var (r, g, b, a) = c.color.ToBytes();
        DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), new Raylib_cs.Color(r, g, b, a));
        DrawRectangleLinesEx(new Rectangle(rect.x, rect.y, rect.width, rect.height), 1f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)90));

        // The caption (or, without one, the view's name) centred in the view.
        string label = c.textLength > 0 && c.text is not null ? c.text : c.name ?? string.Empty;
        if (label.Length == 0)
        {
            return;
        }

        float width = 0f;
        for (int i = 0; i < label.Length; i++)
        {
            int cp = char.IsHighSurrogate(label[i]) && i + 1 < label.Length && char.IsLowSurrogate(label[i + 1]) ? char.ConvertToUtf32(label[i], label[++i]) : label[i];
            width += metrics.GetAdvance(Text.DefaultFont, cp, OverlayCaptionSize, UiFontStyle.Normal);
        }

        float height = metrics.GetLineHeight(Text.DefaultFont, OverlayCaptionSize);
        var at = new Vector2(rect.x + ((rect.width - width) * 0.5f), rect.y + ((rect.height - height) * 0.5f));
        DrawText(label, 0, label.Length, Text.DefaultFont, OverlayCaptionSize, UiFontStyle.Normal, new EngineColor(1f, 1f, 1f, 0.85f), at, metrics);
    }

    private void Scissor(Rect rect)
    {
        int x = (int)MathF.Floor(rect.x);
        int y = (int)MathF.Floor(rect.y);
        int w = Math.Max(0, (int)MathF.Ceiling(rect.xMax) - x);
        int h = Math.Max(0, (int)MathF.Ceiling(rect.yMax) - y);
        if (_scissorOn && _scissor == (x, y, w, h))
        {
            // The clip in force already: no flush, so the quads on either side stay in one draw.
            return;
        }

        BeginScissorMode(x, y, w, h);
        _scissorOn = true;
        _scissor = (x, y, w, h);
    }

    private void NoScissor()
    {
        if (_scissorOn)
        {
            EndScissorMode();
            _scissorOn = false;
        }
    }

    /// <summary>The GPU texture of a toolkit texture, uploaded now if it is new or changed; 0 when it cannot be made.</summary>
    internal uint TextureOf(UiTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.version == texture.version)
        {
            return entry.failed ? 0u : entry.texture.Id;
        }

        entry ??= new TextureEntry();
        _textures[texture] = entry;
        Upload(texture, entry);
        return entry.failed ? 0u : entry.texture.Id;
    }

    private void Upload(UiTexture texture, TextureEntry entry)
    {
        entry.version = texture.version;
        if (!texture.isEncoded && entry.loaded && !entry.failed && entry.texture.Width == texture.width && entry.texture.Height == texture.height)
        {
            // Same size, new pixels: replace them in place.
            fixed (byte* p = texture.rawPixels.Span)
            {
                UpdateTexture(entry.texture, p);
            }

            return;
        }

        Free(entry);
        Raylib_cs.Image image;
        if (texture.isEncoded)
        {
            image = LoadImageFromMemory(".png", texture.encoded.ToArray());

            if (!IsImageValid(image))
            {
                entry.failed = true;
                _log.LogWarning("The texture '{Name}' is not a readable PNG image; it is not drawn", texture.name);
                return;
            }

            entry.texture = LoadTextureFromImage(image);
            UnloadImage(image);
        }
        else
        {
            fixed (byte* p = texture.rawPixels.Span)
            {
                image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };

                // Copies the pixels to the GPU; the managed array is not kept.
                entry.texture = LoadTextureFromImage(image);
            }
        }

        if (!IsTextureValid(entry.texture))
        {
            entry.failed = true;
            _log.LogWarning("The texture '{Name}' ({Width}x{Height}) could not be uploaded; it is not drawn", texture.name, texture.width, texture.height);
            return;
        }

        entry.loaded = true;
        entry.failed = false;
        SetTextureFilter(entry.texture, TextureFilter.Bilinear);
        SetTextureWrap(entry.texture, TextureWrap.Clamp);
    }

    private static void Free(TextureEntry entry)
    {
        if (entry.loaded)
        {
            UnloadTexture(entry.texture);
            entry.loaded = false;
        }

        entry.failed = false;
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values)
        {
            Free(entry);
        }

        _textures.Clear();
        fonts?.Dispose();
    }

    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D texture;
        public int version = -1;
        public bool loaded;
        public bool failed;
    }
}
