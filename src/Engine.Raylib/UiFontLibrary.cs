using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Zarvell.Engine.UI;
using static Raylib_cs.Raylib;
using FontStyle = Zarvell.Engine.UI.FontStyle;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// The fonts the canvas text is drawn with, and their metrics for layout. A font name maps to a font
/// file per style (<see cref="Text.DefaultFont"/> is the system's sans font, or the Latin font shipped with
/// the content when the system has none); a style without a file of its own is faked (bold by drawing
/// twice, italic by slanting). A code point the font lacks comes from the CJK fallback font: the CJK font
/// shipped with the content, else one installed on the system; without either it is drawn as an empty box.
/// <para>
/// Glyphs are rasterized on demand: measuring a code point for layout marks it as wanted, and
/// <see cref="UploadPending"/> (called before drawing starts) rebuilds the atlas of every font that has
/// new ones, once per frame at most. Each atlas starts with printable ASCII and Latin-1, so most text never
/// causes a rebuild. Metrics come from the font files themselves, so they work before the window opens.
/// </para>
/// </summary>
public sealed unsafe class UiFontLibrary : IFontMetrics, IDisposable
{
    /// <summary>The pixel height (ascender to descender) glyphs are rasterized at; other sizes are scaled.</summary>
    public const int AtlasPixelHeight = 48;

    /// <summary>Pixels around each glyph in the atlas (raylib's own for TrueType fonts), so that filtering never bleeds.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Extra advance of faked bold, and how far its strokes are smeared to the right, in ems.</summary>
    private const float FakeBoldEm = 0.06f;

    /// <summary>Horizontal shift per pixel of height above the baseline for faked italic.</summary>
    private const float FakeItalicSlant = 0.2f;

    private readonly ILogger _log;
    private readonly Func<string, FontStyle, string?> _findFile;
    private readonly Func<string?> _findCjk;
    private readonly Dictionary<string, Family> _families = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Face?> _faces = new(StringComparer.Ordinal);
    private readonly List<Face> _faceList = new();
    private string? _lastName;
    private Family? _lastFamily;
    private Face? _cjk;
    private bool _cjkSearched;

    internal UiFontLibrary(ILogger log, Func<string, FontStyle, string?> findFile, Func<string?> findCjk)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _findFile = findFile;
        _findCjk = findCjk;
    }

    /// <summary>
    /// The system's fonts (see <see cref="SystemFont"/>) with the fonts shipped with the content
    /// (<paramref name="shippedFonts"/>, font files in order of preference), each taken for what it covers
    /// (<see cref="ShippedRoles"/>): the shipped CJK font is the CJK fallback, looked for before any
    /// installed one, and the shipped Latin font is the default font when the system has no sans font.
    /// Null when there is no usable font file at all; the toolkit then keeps its approximate metrics and
    /// text is drawn with raylib's built-in font.
    /// </summary>
    public static UiFontLibrary? CreateSystem(ILogger log, IReadOnlyList<string>? shippedFonts = null)
    {
        ArgumentNullException.ThrowIfNull(log);

        // Telling the shipped fonts apart reads them whole (the CJK one inflated): only once a role is
        // wanted, which for the CJK font is the first code point the default font lacks.
        var roles = new Lazy<(string? latin, string? cjk)>(() => ShippedRoles(shippedFonts, log), LazyThreadSafetyMode.None);
        var library = new UiFontLibrary(
            log,
            (name, style) => SystemFont.Find(name, style, log) ?? (style == FontStyle.Normal && string.Equals(name, Text.DefaultFont, StringComparison.Ordinal) ? roles.Value.latin : null),
            () => roles.Value.cjk ?? SystemFont.FindCjk(log));
        var regular = library.FamilyOf(Text.DefaultFont).Get(FontStyle.Normal).face;
        if (regular is null)
        {
            return null;
        }

        // The atlases of the default font's Latin letters, which nearly every screen's first frame draws,
        // are rasterized on a worker while the window host goes on; the first frame takes them over.
        regular.StartRasterizing();
        library.FamilyOf(Text.DefaultFont).Get(FontStyle.Bold).face?.StartRasterizing();
        return library;
    }

    /// <summary>
    /// Which shipped fonts serve which text: the first with Latin letters (it has "A") is the Latin font,
    /// the first with Chinese characters (it has "中") the CJK font. Missing or unreadable files are passed
    /// over (with a warning for the unreadable ones).
    /// </summary>
    internal static (string? latin, string? cjk) ShippedRoles(IReadOnlyList<string>? files, ILogger log)
    {
        string? latin = null;
        string? cjk = null;
        foreach (string file in files ?? [])
        {
            if (string.IsNullOrEmpty(file) || !File.Exists(file))
            {
                continue;
            }

            try
            {
                var font = TrueTypeFile.Load(file);
                latin ??= font.GlyphIndex('A') != 0 ? file : null;
                cjk ??= font.GlyphIndex(0x4E2D) != 0 ? file : null;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.LogWarning("Shipped font {Path} cannot be used: {Reason}", file, ex.Message);
            }
        }

        return (latin, cjk);
    }

    /// <summary>The file of the default font's regular style.</summary>
    public string? defaultFontPath => FamilyOf(Text.DefaultFont).Get(FontStyle.Normal).face?.file.path;

    /// <summary>The CJK fallback font file, or null when none is installed.</summary>
    public string? fallbackFontPath => Cjk()?.file.path;

    public float GetAdvance(string font, int codePoint, float size, FontStyle style)
    {
        if (IsInvisible(codePoint))
        {
            return 0f;
        }

        var choice = FamilyOf(font).Get(style);
        if (choice.face is null)
        {
            return ApproximateFontMetrics.instance.GetAdvance(font, codePoint, size, style);
        }

        var owner = Owner(choice.face, codePoint, out int glyph);
        if (glyph != 0)
        {
            owner.Want(codePoint);
        }

        float advance = owner.file.Advance(glyph) * size / owner.file.unitsPerEm;
        return FakesBold(choice, owner, style) ? advance + (FakeBoldEm * size) : advance;
    }

    public float GetLineHeight(string font, float size)
    {
        var face = FamilyOf(font).Get(FontStyle.Normal).face;
        if (face is null)
        {
            return ApproximateFontMetrics.instance.GetLineHeight(font, size);
        }

        var f = face.file;
        return (f.ascender - f.descender + f.lineGap) * size / f.unitsPerEm;
    }

    /// <summary>
    /// Where and how to draw one glyph of a run whose line box has its top-left at the origin: the atlas
    /// texture, the source rectangle in it, and the destination rectangle (pixels, y down). False for a
    /// code point with nothing to draw (a space, a control character, or a glyph whose atlas is not built
    /// yet: it is marked as wanted and shows from the next frame).
    /// </summary>
    internal bool TryGetGlyph(string font, FontStyle style, int codePoint, float size, out GlyphQuad quad)
    {
        quad = default;
        if (IsInvisible(codePoint) || codePoint == ' ')
        {
            return false;
        }

        var choice = FamilyOf(font).Get(style);
        var primary = choice.face;
        if (primary is null)
        {
            return false;
        }

        var pf = primary.file;
        float baseline = ((pf.lineGap * 0.5f) + pf.ascender) * size / pf.unitsPerEm;
        var owner = Owner(primary, codePoint, out int glyph);
        quad.fakeBoldOffset = FakesBold(choice, owner, style) ? FakeBoldEm * size : 0f;
        quad.slant = choice.fakeItalic ? FakeItalicSlant : 0f;
        quad.baseline = baseline;
        if (glyph == 0)
        {
            // Nothing has this glyph: an empty box of the missing glyph's advance, from the baseline up to the x-height or so.
            float w = pf.Advance(0) * size / pf.unitsPerEm;
            quad.missing = true;
            quad.dest = new Vector4(w * 0.12f, baseline - (size * 0.7f), w * 0.88f, baseline);
            return true;
        }

        owner.Want(codePoint);
        if (!owner.TryGetAtlasGlyph(codePoint, out int index))
        {
            return false;
        }

        ref readonly var atlas = ref owner.atlas;
        var rec = atlas.Recs[index];
        var info = atlas.Glyphs[index];
        if (rec.Width <= 0f || rec.Height <= 0f)
        {
            return false;
        }

        var of = owner.file;

        // Atlas pixels are ascender-to-descender / AtlasPixelHeight; glyph offsets count from the font's ascender line.
        float scale = size * (of.ascender - of.descender) / of.unitsPerEm / atlas.BaseSize;
        float top = baseline - (of.ascender * size / of.unitsPerEm);
        float pad = atlas.GlyphPadding;
        float x0 = (info.OffsetX - pad) * scale;
        float y0 = top + ((info.OffsetY - pad) * scale);
        quad.texture = atlas.Texture.Id;
        quad.dest = new Vector4(x0, y0, x0 + ((rec.Width + (2f * pad)) * scale), y0 + ((rec.Height + (2f * pad)) * scale));
        float tw = atlas.Texture.Width;
        float th = atlas.Texture.Height;
        quad.source = new Vector4((rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
        return true;
    }

    /// <summary>Rebuilds the atlases that have new code points. Needs an open window; call it outside drawing.</summary>
    public void UploadPending()
    {
        for (int i = 0; i < _faceList.Count; i++)
        {
            if (_faceList[i].Upload(_log))
            {
                atlasVersion++;
            }
        }
    }

    /// <summary>Counts the atlases built: text drawn before and after a change may look different.</summary>
    public int atlasVersion { get; private set; }

    public void Dispose()
    {
        foreach (var face in _faceList)
        {
            face.Unload();
        }
    }

    // A bold glyph from the fallback face (which has one style only) is faked, as a missing bold file is.
    private static bool FakesBold(in FaceChoice choice, Face owner, FontStyle style) =>
        choice.fakeBold || ((style & FontStyle.Bold) != 0 && !ReferenceEquals(owner, choice.face));

    private static bool IsInvisible(int cp) => cp < 0x20 || cp == 0x7F || cp is 0x200B or 0x200C or 0x200D or 0xFEFF;

    /// <summary>The face that has the code point: the font's own, else the CJK fallback; glyph 0 when neither has it.</summary>
    private Face Owner(Face primary, int codePoint, out int glyph)
    {
        glyph = primary.file.GlyphIndex(codePoint);
        if (glyph != 0)
        {
            return primary;
        }

        var cjk = Cjk();
        if (cjk is not null && !ReferenceEquals(cjk, primary))
        {
            int g = cjk.file.GlyphIndex(codePoint);
            if (g != 0)
            {
                glyph = g;
                return cjk;
            }
        }

        return primary;
    }

    private Face? Cjk()
    {
        if (!_cjkSearched)
        {
            _cjkSearched = true;
            string? path = _findCjk();
            _cjk = path is null ? null : FaceAt(path, latinSet: false);
            if (_cjk is not null)
            {
                _log.LogInformation("CJK fallback font: {Path}", path);
            }
            else
            {
                _log.LogInformation("No CJK font shipped or installed (fc-list :lang=zh found none); CJK text shows as boxes");
            }
        }

        return _cjk;
    }

    private Face? FaceAt(string path, bool latinSet)
    {
        if (_faces.TryGetValue(path, out var known))
        {
            return known;
        }

        Face? face = null;
        try
        {
            face = new Face(TrueTypeFile.Load(path), latinSet);
            _faceList.Add(face);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.LogWarning("Font file {Path} cannot be used: {Reason}", path, ex.Message);
        }

        _faces[path] = face;
        return face;
    }

    private Family FamilyOf(string name)
    {
        if (ReferenceEquals(name, _lastName) && _lastFamily is not null)
        {
            return _lastFamily;
        }

        if (!_families.TryGetValue(name, out var family))
        {
            family = new Family(this, name);
            _families[name] = family;
        }

        _lastName = name;
        _lastFamily = family;
        return family;
    }

    /// <summary>One font name's faces by style, resolved on first use.</summary>
    private sealed class Family(UiFontLibrary library, string name)
    {
        private readonly FaceChoice[] _styles = new FaceChoice[4];
        private readonly bool[] _resolved = new bool[4];
        private readonly string?[] _paths = new string?[4];
        private readonly bool[] _looked = new bool[4];

        public FaceChoice Get(FontStyle style)
        {
            int i = (int)style & 3;
            if (!_resolved[i])
            {
                _resolved[i] = true;
                _styles[i] = Resolve((FontStyle)i);
            }

            return _styles[i];
        }

        private FaceChoice Resolve(FontStyle style)
        {
            bool bold = (style & FontStyle.Bold) != 0;
            bool italic = (style & FontStyle.Italic) != 0;
            string? path = PathOf(style);
            var face = path is null ? null : library.FaceAt(path, latinSet: true);
            if (face is null)
            {
                if (style != FontStyle.Normal)
                {
                    return Get(FontStyle.Normal) with { fakeBold = bold, fakeItalic = italic };
                }

                if (!string.Equals(name, Text.DefaultFont, StringComparison.Ordinal))
                {
                    library._log.LogWarning("No usable file for the font '{Name}'; the default font stands in", name);
                    return library.FamilyOf(Text.DefaultFont).Get(FontStyle.Normal);
                }

                return default;
            }

            // A style fontconfig has no file for comes back as another style's file: fake the difference.
            bool fakeBold = bold && (path == PathOf(FontStyle.Normal) || path == PathOf(FontStyle.Italic));
            bool fakeItalic = italic && (path == PathOf(FontStyle.Normal) || path == PathOf(FontStyle.Bold));
            return new FaceChoice(face, fakeBold, fakeItalic);
        }

        private string? PathOf(FontStyle style)
        {
            int i = (int)style & 3;
            if (!_looked[i])
            {
                _looked[i] = true;
                _paths[i] = library._findFile(name, style);
            }

            return _paths[i];
        }
    }

    private readonly record struct FaceChoice(Face? face, bool fakeBold, bool fakeItalic);

    /// <summary>One font file: its metrics and its glyph atlas.</summary>
    private sealed class Face
    {
        private readonly HashSet<int> _wanted = new();
        private readonly List<int> _wantedList = new();
        private readonly Dictionary<int, int> _atlasIndex = new();
        private byte[]? _bytes;
        private Task<Rasterized>? _rasterizing;
        private Font _atlas;
        private bool _hasAtlas;
        private bool _dirty;
        private bool _failed;

        public Face(TrueTypeFile file, bool latinSet)
        {
            this.file = file;
            if (latinSet)
            {
                for (int cp = 0x20; cp < 0x7F; cp++)
                {
                    Want(cp);
                }

                for (int cp = 0xA0; cp <= 0xFF; cp++)
                {
                    Want(cp);
                }
            }
        }

        public TrueTypeFile file { get; }

        public ref readonly Font atlas => ref _atlas;

        public void Want(int codePoint)
        {
            if (_wanted.Add(codePoint) && file.GlyphIndex(codePoint) != 0)
            {
                _wantedList.Add(codePoint);
                _dirty = true;
            }
        }

        public bool TryGetAtlasGlyph(int codePoint, out int index) => _atlasIndex.TryGetValue(codePoint, out index);

        /// <summary>Starts rasterizing the atlas of the code points wanted so far on a worker; <see cref="Upload"/> takes it over.</summary>
        public void StartRasterizing()
        {
            if (_rasterizing is null && !_failed && _wantedList.Count > 0)
            {
                var file = this.file;
                byte[]? bytes = _bytes;
                int[] codePoints = _wantedList.ToArray();
                _rasterizing = Task.Run(() => Rasterize(file, bytes, codePoints));
            }
        }

        /// <summary>Builds the atlas when code points are wanted that it lacks; true when it was built (or failed to be).</summary>
        public bool Upload(ILogger log)
        {
            if (!_dirty || _failed || _wantedList.Count == 0)
            {
                return false;
            }

            _dirty = false;
            var glyphs = TakeRasterized();

            // Code points were wanted after the worker started: rasterize the whole set again.
            if (glyphs is not null && glyphs.count != _wantedList.Count)
            {
                glyphs.Free();
                glyphs = null;
            }

            glyphs ??= Rasterize(file, _bytes, _wantedList.ToArray());
            if (glyphs.error is not null)
            {
                _failed = true;
                log.LogWarning("Font {Path} cannot be rasterized: {Reason}", file.path, glyphs.error);
                return true;
            }

            _bytes = glyphs.bytes;
            var font = new Font
            {
                BaseSize = AtlasPixelHeight,
                GlyphCount = glyphs.count,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs.glyphs,
                Recs = glyphs.recs,
                Texture = LoadTextureFromImage(glyphs.atlas),
            };
            UnloadImage(glyphs.atlas);
            if (!IsTextureValid(font.Texture))
            {
                _failed = true;
                UnloadFontData(font.Glyphs, font.GlyphCount);
                MemFree(font.Recs);
                log.LogWarning("Font {Path} could not be rasterized; its text is not drawn", file.path);
                return true;
            }

            if (font.Texture.Mipmaps <= 1)
            {
                GenTextureMipmaps(&font.Texture);
            }

            SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Unload();
            _atlas = font;
            _hasAtlas = true;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                _atlasIndex[font.Glyphs[i].Value] = i;
            }

            log.LogDebug("Font atlas of {Path}: {Count} glyphs, {Width}x{Height}", file.path, font.GlyphCount, font.Texture.Width, font.Texture.Height);
            return true;
        }

        public void Unload()
        {
            TakeRasterized()?.Free();
            if (_hasAtlas)
            {
                UnloadFont(_atlas);
                _hasAtlas = false;
                _atlasIndex.Clear();
            }
        }

        // The worker's atlas, once it is done; none when no worker ran.
        private Rasterized? TakeRasterized()
        {
            var task = _rasterizing;
            _rasterizing = null;
            return task?.GetAwaiter().GetResult();
        }

        // The glyphs and the atlas image of the code points, made on the CPU only (any thread).
        private static Rasterized Rasterize(TrueTypeFile file, byte[]? bytes, int[] codePoints)
        {
            try
            {
                bytes ??= file.SingleFontBytes();
            }
            catch (InvalidDataException ex)
            {
                return new Rasterized { error = ex.Message };
            }

            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* points = codePoints)
            {
                glyphs = LoadFontData(data, bytes.Length, AtlasPixelHeight, points, codePoints.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                return new Rasterized { bytes = bytes, error = "its glyphs could not be read" };
            }

            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codePoints.Length, AtlasPixelHeight, GlyphPadding, 0);

            // Text is drawn smaller and larger than the atlas: mipmaps keep small text smooth. They are
            // made here, not by the GPU driver, whose first mipmap build is costly on a software rasterizer.
            AddMipmaps(ref atlas);
            return new Rasterized { bytes = bytes, glyphs = glyphs, recs = recs, atlas = atlas, count = codePoints.Length };
        }
    }

    /// <summary>
    /// Gives a grey-and-alpha atlas image its mipmap levels, each the 2x2 box average of the one above (as
    /// GPU drivers make them), in raylib's layout: the levels one after another, down to 1x1. An image of
    /// another format is left alone (the GPU makes its mipmaps then).
    /// </summary>
    internal static void AddMipmaps(ref Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1 || image.Width <= 0 || image.Height <= 0)
        {
            return;
        }

        int levels = 1;
        long total = (long)image.Width * image.Height;
        for (int w = image.Width, h = image.Height; w != 1 || h != 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
        }

        var data = (byte*)MemAlloc((uint)(total * 2));
        long top = (long)image.Width * image.Height * 2;
        Buffer.MemoryCopy(image.Data, data, top, top);
        byte* above = data;
        int aw = image.Width, ah = image.Height;
        byte* level = data + top;
        for (int i = 1; i < levels; i++)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            for (int y = 0; y < lh; y++)
            {
                int y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min((2 * y) + 1, ah - 1);
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min((2 * x) + 1, aw - 1);
                    for (int c = 0; c < 2; c++)
                    {
                        int sum = above[(((y0 * aw) + x0) * 2) + c] + above[(((y0 * aw) + x1) * 2) + c] + above[(((y1 * aw) + x0) * 2) + c] + above[(((y1 * aw) + x1) * 2) + c];
                        level[(((y * lw) + x) * 2) + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            above = level;
            level += (long)lw * lh * 2;
            (aw, ah) = (lw, lh);
        }

        MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>Glyphs rasterized on the CPU, not yet a texture: raylib's memory until freed or made into a font.</summary>
    private sealed class Rasterized
    {
        public byte[]? bytes;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int count;
        public string? error;

        public void Free()
        {
            if (glyphs is not null)
            {
                UnloadFontData(glyphs, count);
                MemFree(recs);
                UnloadImage(atlas);
                glyphs = null;
            }
        }
    }
}

/// <summary>How to draw one glyph, relative to the top-left of its run's line box (pixels, y down).</summary>
internal struct GlyphQuad
{
    public uint texture;

    /// <summary>Destination rectangle: left, top, right, bottom.</summary>
    public Vector4 dest;

    /// <summary>Normalized source rectangle in the atlas: left, top, right, bottom.</summary>
    public Vector4 source;

    /// <summary>The baseline's distance below the line box top.</summary>
    public float baseline;

    /// <summary>Faked bold: draw again up to this far to the right; 0 for none.</summary>
    public float fakeBoldOffset;

    /// <summary>Faked italic: x shift per pixel above the baseline; 0 for none.</summary>
    public float slant;

    /// <summary>No font has the glyph: draw <see cref="dest"/> as an empty box.</summary>
    public bool missing;
}
