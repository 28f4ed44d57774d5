/*
 * Turns a string into positioned runs and lines in three passes that share the reused lists of
 * TextLayout. Parse cuts the text into spans of one style, Measure turns the spans into glyphs
 * with advances, and BreakLines groups the glyphs into lines, calling EmitLine to write each line
 * with its runs. Glyphs and runs keep indexes into the source string, tags included, so results
 * map back to what was typed. CaretX, LineOf and IndexAt read the lists left by the last Layout
 * call, so Layout has to run first, and again after the text or settings change.
 */
using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>One run of laid-out text: a stretch of the source string on one line in one style.</summary>
internal struct TextRun
{
    /// <summary>
    /// Counted in chars of the source string, not in glyphs; length runs to the end of the run's
    /// last glyph.
    /// </summary>
    public int start;
    public int length;
    public float x;
    public float width;
    public float size;
    public FontStyle style;
    public Color color;
    public bool hasColor;
}

/// <summary>One laid-out line: its runs, its width (without trailing spaces) and its height.</summary>
internal struct TextLine
{
    public int firstRun;
    public int runCount;
    /// <summary>
    /// This range includes the trailing spaces and the newline that ended the line, although width
    /// and the runs leave them out; the caret methods need them.
    /// </summary>
    public int firstGlyph;
    public int glyphCount;
    public float width;
    public float height;
    /// <summary>
    /// Stays 0 when EmitLine adds the line; BreakLines fills it in once all line heights are known.
    /// </summary>
    public float top;
}

/// <summary>What a layout depends on.</summary>
internal struct TextSettings
{
    public string font;
    public float size;
    public FontStyle style;
    public bool richText;
    public bool wrap;
    public bool truncate;
    public float lineSpacing;
    public float width;
    public float height;
}

/// <summary>
/// Lays text out in lines: parses the rich-text tags (&lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]&gt;,
/// &lt;size=n&gt; and their closing tags; anything else is shown as written), measures code points through
/// the font metrics, breaks lines at spaces and around CJK characters (or inside a word that does not fit
/// on a line of its own), and keeps everything in reused buffers. Positions are relative to the top-left
/// of the text block, y growing downwards.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<Glyph> _glyphs = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<Span> _spans = new();
    /// <summary>
    /// The last entry is the innermost open size and wins over the settings. A tag left open stays
    /// in force to the end of the text.
    /// </summary>
    private readonly List<float> _sizeStack = new();
    private readonly List<Color> _colorStack = new();

    public List<TextRun> runs => _runs;

    public List<TextLine> lines => _lines;

    /// <summary>Lines that fit (all of them unless truncating).</summary>
    public int visibleLines { get; private set; }

    /// <summary>The widest line.</summary>
    public float width { get; private set; }

    /// <summary>The height of all lines (not only the visible ones).</summary>
    public float height { get; private set; }

    /// <summary>
    /// Bottom edge of the last visible line; 0 when truncating and not even the first line fits.
    /// </summary>
    public float visibleHeight { get; private set; }

    internal int glyphCount => _glyphs.Count;

    internal Glyph GetGlyph(int i) => _glyphs[i];

    /// <summary>
    /// The passes must run in this order, as each reads the lists the one before it filled. The
    /// spans have to outlive Measure because EmitLine looks up size, style and color through them.
    /// </summary>
    public void Layout(string text, in TextSettings s, IFontMetrics metrics)
    {
        _glyphs.Clear();
        _runs.Clear();
        _lines.Clear();
        _spans.Clear();
        Parse(text, s);
        Measure(text, s, metrics);
        BreakLines(s, metrics);
    }

    // ---------------------------------------------------------------- parsing

    private struct Span
    {
        public int start;
        public int length;
        public FontStyle style;
        public float size;
        public Color color;
        public bool hasColor;
    }

    internal struct Glyph
    {
        public int index;
        public int length;
        /// <summary>
        /// Position in _spans, which links the glyph to its style; EmitLine starts a new run where
        /// it changes.
        /// </summary>
        public int span;
        public float advance;
        public bool space;
        public bool wide;
        public bool newline;
    }

    /// <summary>
    /// Tag characters end up in no span. For "a&lt;b&gt;b&lt;/b&gt;c" the spans start at 0, 4 and
    /// 9, each one char long, and only the middle one is bold.
    /// </summary>
    private void Parse(string text, in TextSettings s)
    {
        // Depth counters rather than flags, so in "<b><b>x</b>y</b>" the y is still bold.
        int bold = 0;
        int italic = 0;
        _sizeStack.Clear();
        _colorStack.Clear();
        int spanStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (s.richText && text[i] == '<' && TryTag(text, i, out int end, out var tag, out float sizeValue, out Color colorValue))
            {
                // Must come before the switch: the text in front of the tag still has the style
                // from before it.
                AddSpan(spanStart, i - spanStart, s, bold, italic);
                switch (tag)
                {
                    case Tag.Bold:
                        bold++;
                        break;
                    case Tag.BoldEnd:
                        // Clamped at 0 so that a stray closing tag does not cancel a later opening
                        // one.
                        bold = Math.Max(0, bold - 1);
                        break;
                    case Tag.Italic:
                        italic++;
                        break;
                    case Tag.ItalicEnd:
                        italic = Math.Max(0, italic - 1);
                        break;
                    case Tag.Size:
                        _sizeStack.Add(sizeValue);
                        break;
                    case Tag.SizeEnd:
                        if (_sizeStack.Count > 0)
                        {
                            _sizeStack.RemoveAt(_sizeStack.Count - 1);
                        }

                        break;
                    case Tag.Color:
                        _colorStack.Add(colorValue);
                        break;
                    case Tag.ColorEnd:
                        if (_colorStack.Count > 0)
                        {
                            _colorStack.RemoveAt(_colorStack.Count - 1);
                        }

                        break;
                }

                i = end;
                spanStart = i;
                continue;
            }

            i++;
        }

        AddSpan(spanStart, text.Length - spanStart, s, bold, italic);
    }

    private void AddSpan(int start, int length, in TextSettings s, int bold, int italic)
    {
        // Adjacent tags, a tag at either end and empty text all give an empty stretch, which needs
        // no span.
        if (length <= 0)
        {
            return;
        }

        // Tags only add flags to the base style, so a closing tag cannot remove bold or italic
        // that the settings ask for.
        var style = s.style;
        if (bold > 0)
        {
            style |= FontStyle.Bold;
        }

        if (italic > 0)
        {
            style |= FontStyle.Italic;
        }

        _spans.Add(new Span
        {
            start = start,
            length = length,
            style = style,
            size = _sizeStack.Count > 0 ? _sizeStack[^1] : s.size,
            color = _colorStack.Count > 0 ? _colorStack[^1] : default,
            hasColor = _colorStack.Count > 0,
        });
    }

    private enum Tag
    {
        Bold,
        BoldEnd,
        Italic,
        ItalicEnd,
        Size,
        SizeEnd,
        Color,
        ColorEnd,
    }

    /// <summary>
    /// On false the caller ignores the out values and steps over the '&lt;' as ordinary text.
    /// </summary>
    private static bool TryTag(string text, int at, out int end, out Tag tag, out float size, out Color color)
    {
        end = 0;
        tag = default;
        size = 0f;
        color = default;
        int close = text.IndexOf('>', at + 1);
        // Without a '>' at most 40 chars further on, the '<' is plain text.
        if (close < 0 || close - at > 40)
        {
            return false;
        }

        ReadOnlySpan<char> body = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Bold;
            return true;
        }

        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.BoldEnd;
            return true;
        }

        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Italic;
            return true;
        }

        if (body.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.ItalicEnd;
            return true;
        }

        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.SizeEnd;
            return true;
        }

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.ColorEnd;
            return true;
        }

        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(body[5..]);
            // The invariant culture makes "12.5" read the same on every machine. Float parsing
            // also accepts negative numbers, NaN and infinity, so the checks after it keep
            // unusable sizes out of the metrics.
            if (float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size) && size > 0f && float.IsFinite(size))
            {
                tag = Tag.Size;
                return true;
            }

            return false;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(body[6..]);
            if (TryHexColor(value, out color))
            {
                tag = Tag.Color;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; the length check keeps a lone quote from being sliced as
    /// a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryHexColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if ((v.Length != 7 && v.Length != 9) || v[0] != '#')
        {
            return false;
        }

        Span<byte> b = stackalloc byte[4];
        // Opaque unless a fourth hex pair overwrites it: "#ff8000" runs the loop three times and
        // gives 255, 128, 0, 255.
        b[3] = 255;
        for (int k = 0; k < (v.Length - 1) / 2; k++)
        {
            int hi = Hex(v[1 + (k * 2)]);
            int lo = Hex(v[2 + (k * 2)]);
            if (hi < 0 || lo < 0)
            {
                return false;
            }

            b[k] = (byte)((hi << 4) | lo);
        }

        color = Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // ---------------------------------------------------------------- measuring and breaking

    private void Measure(string text, in TextSettings s, IFontMetrics metrics)
    {
        for (int si = 0; si < _spans.Count; si++)
        {
            var span = _spans[si];
            int end = span.start + span.length;
            for (int i = span.start; i < end;)
            {
                // A surrogate pair becomes one glyph of two chars. Checking both halves first
                // matters because ConvertToUtf32 throws on an invalid pair; an unpaired half is
                // measured by itself.
                int len = char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                int cp = len == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
                bool newline = cp == '\n';
                if (cp == '\r')
                {
                    // "\r\n" counts as one break; a lone '\r' is one too.
                    newline = !(i + 1 < end && text[i + 1] == '\n');
                    if (!newline)
                    {
                        i += len;
                        continue;
                    }
                }

                // A newline is kept as a glyph of zero advance, so that BreakLines can end a line
                // there and the caret methods can stop at it.
                _glyphs.Add(new Glyph
                {
                    index = i,
                    length = len,
                    span = si,
                    advance = newline ? 0f : metrics.GetAdvance(s.font, cp, span.size, span.style),
                    space = TextBreaks.IsSpace(cp),
                    wide = TextBreaks.IsWide(cp),
                    newline = newline,
                });
                i += len;
            }
        }
    }

    private void BreakLines(in TextSettings s, IFontMetrics metrics)
    {
        int lineStart = 0;
        float x = 0f;
        // Last glyph after which the current line may be broken, or -1 when there is none yet.
        int lastBreak = -1;
        float maxWidth = s.width;
        int n = _glyphs.Count;
        for (int i = 0; i < n; i++)
        {
            var g = _glyphs[i];
            if (g.newline)
            {
                // The newline belongs to the line it ends, hence i + 1. Two newlines in a row
                // therefore give an empty line.
                EmitLine(lineStart, i + 1, s, metrics);
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }

            // Spaces never start a wrap; they hang past the edge and are trimmed later. Requiring
            // i > lineStart puts at least one glyph on a line however narrow the width is, and the
            // small tolerance absorbs rounding in the summed advances.
            if (s.wrap && !g.space && i > lineStart && x + g.advance > maxWidth + 0.001f)
            {
                // With advances of 10 and a width of 40, "ab cd" overflows at d (40 + 10). The
                // last break is the space at 2, so the line takes glyphs 0 to 2 and c starts the
                // next one. With no break to use, the word is cut before glyph i.
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                EmitLine(lineStart, breakAt, s, metrics);
                lineStart = breakAt;
                while (lineStart < i && _glyphs[lineStart].space)
                {
                    lineStart++;
                }

                // Glyphs already passed that move to the new line have to be summed again, or x
                // would still count the old line.
                x = 0f;
                for (int k = lineStart; k < i; k++)
                {
                    x += _glyphs[k].advance;
                }

                lastBreak = -1;
            }

            x += g.advance;
            // Looking ahead allows a break before a wide character even when the one in front of
            // it is neither a space nor wide.
            bool nextWide = i + 1 < n && _glyphs[i + 1].wide;
            if (g.space || g.wide || nextWide)
            {
                lastBreak = i;
            }
        }

        // Emits what is left, even if nothing is, so empty text still gives one line with a
        // height.
        EmitLine(lineStart, n, s, metrics);

        float top = 0f;
        float widest = 0f;
        visibleLines = 0;
        visibleHeight = 0f;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            line.top = top;
            // TextLine is a struct, so the changed copy has to be stored back.
            _lines[li] = line;
            float advance = line.height * s.lineSpacing;
            if (!s.truncate || top + line.height <= s.height + 0.001f)
            {
                // Counts only an unbroken run of fitting lines from the top; a short line below
                // one that did not fit stays hidden.
                if (visibleLines == li)
                {
                    visibleLines++;
                    visibleHeight = top + line.height;
                }
            }

            top += advance;
            widest = MathF.Max(widest, line.width);
        }

        width = widest;
        height = _lines.Count == 0 ? 0f : _lines[^1].top + _lines[^1].height;
        if (!s.truncate)
        {
            visibleHeight = height;
        }
    }

    /// <summary>
    /// Takes the glyphs from `from` up to but not including `to`, and appends one line plus one run
    /// per stretch of glyphs from the same span.
    /// </summary>
    private void EmitLine(int from, int to, in TextSettings s, IFontMetrics metrics)
    {
        // Trailing spaces take no width.
        int last = to;
        while (last > from && (_glyphs[last - 1].space || _glyphs[last - 1].newline))
        {
            last--;
        }

        var line = new TextLine { firstRun = _runs.Count, firstGlyph = from, glyphCount = to - from };
        float x = 0f;
        float height = 0f;
        int i = from;
        while (i < last)
        {
            var g = _glyphs[i];
            var span = _spans[g.span];
            var run = new TextRun
            {
                start = g.index,
                x = x,
                size = span.size,
                style = span.style,
                color = span.color,
                hasColor = span.hasColor,
            };
            int end = g.index;
            while (i < last && _glyphs[i].span == g.span)
            {
                var gi = _glyphs[i];
                x += gi.advance;
                end = gi.index + gi.length;
                i++;
            }

            run.length = end - run.start;
            run.width = x - run.x;
            _runs.Add(run);
            // The tallest size used on the line sets its height.
            height = MathF.Max(height, metrics.GetLineHeight(s.font, span.size));
        }

        // A line with nothing but spaces or a newline has no runs, so the base size gives its
        // height.
        if (height <= 0f)
        {
            height = metrics.GetLineHeight(s.font, s.size);
        }

        line.runCount = _runs.Count - line.firstRun;
        line.width = x;
        line.height = height;
        _lines.Add(line);
    }

    /// <summary>The x offset (from the line's start) of the caret before the character at a source index.</summary>
    public float CaretX(in TextLine line, int sourceIndex)
    {
        float x = 0f;
        int end = line.firstGlyph + line.glyphCount;
        for (int g = line.firstGlyph; g < end; g++)
        {
            var glyph = _glyphs[g];
            // Stopping at the first glyph at or past the index puts a caret inside a tag at the
            // glyph after the tag. Trailing spaces do count here, so the result can exceed the
            // line's width.
            if (glyph.index >= sourceIndex || glyph.newline)
            {
                break;
            }

            x += glyph.advance;
        }

        return x;
    }

    /// <summary>The line that holds the caret at a source index (the last line for the end of the text).</summary>
    public int LineOf(int sourceIndex)
    {
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            int end = line.firstGlyph + line.glyphCount;
            int lastIndex = end < _glyphs.Count ? _glyphs[end].index : int.MaxValue;
            if (sourceIndex < lastIndex || li == _lines.Count - 1)
            {
                return li;
            }
        }

        return 0;
    }

    /// <summary>The source index nearest to an x offset on a line.</summary>
    public int IndexAt(int lineIndex, float x, int textLength)
    {
        if (_lines.Count == 0)
        {
            return 0;
        }

        // Clamping lets a position above or below the text pick the first or last line.
        var line = _lines[Math.Clamp(lineIndex, 0, _lines.Count - 1)];
        float pos = 0f;
        int end = line.firstGlyph + line.glyphCount;
        for (int g = line.firstGlyph; g < end; g++)
        {
            var glyph = _glyphs[g];
            if (glyph.newline)
            {
                return glyph.index;
            }

            // The middle of a glyph decides which side is nearer: with advances of 10, x = 14
            // gives the second glyph's index and x = 16 the third's.
            if (x < pos + (glyph.advance * 0.5f))
            {
                return glyph.index;
            }

            pos += glyph.advance;
        }

        // Past the end of a wrapped line this is the next line's first index; after the last glyph
        // there is none to ask, so the caller's text length is used.
        return end < _glyphs.Count ? _glyphs[end].index : textLength;
    }

    /// <summary>
    /// Reads the enum's number as a cell in a grid of three columns: 5 gives column 2 and row 1, so
    /// (1, 0.5). Renumbering Alignment would change the results.
    /// </summary>
    internal static Vector2 AlignmentFactors(Alignment a) => new(((int)a % 3) * 0.5f, ((int)a / 3) * 0.5f);
}
