using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalOverflow
{
    /// <summary>Lines wrap at the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
}

/// <summary>What happens to lines below the rectangle.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit wholly are not drawn.</summary>
    Truncate,

    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
}

/// <summary>
/// Draws a string in a font (by asset name; the backend picks the file and falls back per glyph, for
/// instance to a CJK font), size, style and colour, aligned in its rectangle, wrapped or not, with a small
/// rich-text subset when <see cref="supportRichText"/> is on: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]&gt;
/// and &lt;size=n&gt;. Any Unicode text is kept as it is; only the backend decides which glyphs it has.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>The font name meaning "the system's sans font".</summary>
    public const string DefaultFont = "Default";

    // Layout caches are runtime state: a copy lays itself out again.
    [RuntimeOnly]
    private TextLayout? _layoutCache;
    [RuntimeOnly]
    private TextLayout? _measure;
    private string _text = string.Empty;
    private string _font = DefaultFont;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private Alignment _alignment = Alignment.UpperLeft;
    private HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    private VerticalOverflow _verticalOverflow = VerticalOverflow.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;

    private int _settingsVersion = 1;
    [RuntimeOnly]
    private int _laidVersion;
    private float _laidWidth = float.NaN;
    private float _laidHeight = float.NaN;
    [RuntimeOnly]
    private IFontMetrics? _laidMetrics;

    [RuntimeOnly]
    private int _preferredWidthVersion;
    [RuntimeOnly]
    private IFontMetrics? _preferredWidthMetrics;
    private float _preferredWidth;
    [RuntimeOnly]
    private int _preferredHeightVersion;
    private float _preferredHeightWidth = float.NaN;
    [RuntimeOnly]
    private IFontMetrics? _preferredHeightMetrics;
    private float _preferredHeight;

    public string text
    {
        get => _text;
        set => Change(ref _text, value ?? string.Empty);
    }

    public string font
    {
        get => _font;
        set => Change(ref _font, string.IsNullOrEmpty(value) ? DefaultFont : value);
    }

    /// <summary>Size in canvas units (pixels at canvas scale 1).</summary>
    public int fontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Max(0, value));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Change(ref _fontStyle, value);
    }

    public Alignment alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    public HorizontalOverflow horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Change(ref _horizontalOverflow, value);
    }

    public VerticalOverflow verticalOverflow
    {
        get => _verticalOverflow;
        set => Change(ref _verticalOverflow, value);
    }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    public bool supportRichText
    {
        get => _richText;
        set => Change(ref _richText, value);
    }

    // Caret of an input field that edits this text (source index, or -1 for none).
    internal int caretIndex { get; set; } = -1;

    internal Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    internal float caretWidth { get; set; } = 1f;

    internal float caretBlinkRate { get; set; }

    internal float caretBlinkStart { get; set; }

    /// <summary>Number of laid-out lines at the current rectangle (including any that are truncated).</summary>
    public int lineCount
    {
        get
        {
            EnsureLayout();
            return cachedLayout.lines.Count;
        }
    }

    /// <summary>Lines drawn at the current rectangle.</summary>
    public int visibleLineCount
    {
        get
        {
            EnsureLayout();
            return cachedLayout.visibleLines;
        }
    }

    /// <summary>The sum of the advances of a plain string in this text's font, size and style.</summary>
    public float MeasureWidth(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var metrics = ui.fontMetrics;
        float w = 0f;
        for (int i = 0; i < value.Length; i++)
        {
            int cp = char.ConvertToUtf32(value, i);
            if (char.IsHighSurrogate(value[i]))
            {
                i++;
            }

            w += metrics.GetAdvance(_font, cp, _fontSize, _fontStyle);
        }

        return w;
    }

    private TextLayout cachedLayout => _layoutCache ??= new TextLayout();

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _settingsVersion++;
        SetLayoutDirty();
    }

    private TextSettings Settings(float width, float height, bool wrap, bool truncate) => new()
    {
        font = _font,
        size = _fontSize,
        style = _fontStyle,
        richText = _richText,
        wrap = wrap,
        truncate = truncate,
        lineSpacing = _lineSpacing,
        width = width,
        height = height,
    };

    private void EnsureLayout()
    {
        Rect r = transform is RectTransform rt ? rt.rect : default;
        EnsureLayout(r.width, r.height, ui.fontMetrics);
    }

    private void EnsureLayout(float width, float height, IFontMetrics metrics)
    {
        if (_laidVersion == _settingsVersion && _laidWidth == width && _laidHeight == height && ReferenceEquals(_laidMetrics, metrics))
        {
            return;
        }

        cachedLayout.Layout(_text, Settings(width, height, _horizontalOverflow == HorizontalOverflow.Wrap, _verticalOverflow == VerticalOverflow.Truncate), metrics);
        _laidVersion = _settingsVersion;
        _laidWidth = width;
        _laidHeight = height;
        _laidMetrics = metrics;
    }

    protected internal override void OnPopulate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Rect r = builder.rect;
        var metrics = builder.fontMetrics;
        EnsureLayout(r.width, r.height, metrics);
        Vector2 align = TextLayout.AlignmentFactors(_alignment);
        float blockHeight = cachedLayout.visibleHeight;
        float blockTop = r.yMax - ((r.height - blockHeight) * align.Y);
        Color baseColor = drawColor;
        var lines = cachedLayout.lines;
        var runs = cachedLayout.runs;
        for (int li = 0; li < cachedLayout.visibleLines; li++)
        {
            var line = lines[li];
            float lineX = r.xMin + ((r.width - line.width) * align.X);
            float lineTop = blockTop - line.top;
            for (int ri = line.firstRun; ri < line.firstRun + line.runCount; ri++)
            {
                var run = runs[ri];
                Color c = baseColor;
                if (run.hasColor)
                {
                    c = new Color(run.color.r, run.color.g, run.color.b, run.color.a * baseColor.a);
                }

                // Runs of a smaller size sit on the bottom of the line box, close to a shared baseline.
                float runTop = lineTop - (line.height - metrics.GetLineHeight(_font, run.size));
                builder.AddText(_text, run.start, run.length, _font, run.size, run.style, c, new Vector2(lineX + run.x, runTop));
            }
        }

        if (caretIndex >= 0 && CaretVisible(builder.time))
        {
            GetCaret(r, out Vector2 bottom, out float height);
            builder.AddFill(new Rect(bottom.X, bottom.Y, caretWidth, height), caretColor);
        }
    }

    private bool CaretVisible(float now)
    {
        if (caretBlinkRate <= 0f)
        {
            return true;
        }

        float phase = (now - caretBlinkStart) * caretBlinkRate;
        return phase - MathF.Floor(phase) < 0.5f;
    }

    /// <summary>The caret's bottom point and height in local space, for the current caret index.</summary>
    internal void GetCaret(Rect r, out Vector2 bottom, out float height)
    {
        EnsureLayout(r.width, r.height, ui.fontMetrics);
        Vector2 align = TextLayout.AlignmentFactors(_alignment);
        var lines = cachedLayout.lines;
        if (lines.Count == 0)
        {
            height = ui.fontMetrics.GetLineHeight(_font, _fontSize);
            float top = r.yMax - ((r.height - height) * align.Y);
            bottom = new Vector2(r.xMin + (r.width * align.X), top - height);
            return;
        }

        int li = cachedLayout.LineOf(caretIndex);
        var line = lines[li];
        float blockTop = r.yMax - ((r.height - cachedLayout.visibleHeight) * align.Y);
        float lineX = r.xMin + ((r.width - line.width) * align.X);
        float x = cachedLayout.CaretX(line, caretIndex);
        height = line.height;
        bottom = new Vector2(lineX + x, blockTop - line.top - line.height);
    }

    /// <summary>The source index nearest to a local point (where a click puts the caret).</summary>
    internal int GetIndexAtLocalPoint(Vector2 local)
    {
        Rect r = rectTransform.rect;
        EnsureLayout(r.width, r.height, ui.fontMetrics);
        var lines = cachedLayout.lines;
        if (lines.Count == 0)
        {
            return 0;
        }

        Vector2 align = TextLayout.AlignmentFactors(_alignment);
        float blockTop = r.yMax - ((r.height - cachedLayout.visibleHeight) * align.Y);
        int li = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (blockTop - lines[i].top - lines[i].height <= local.Y)
            {
                li = i;
                break;
            }
        }

        float lineX = r.xMin + ((r.width - lines[li].width) * align.X);
        return cachedLayout.IndexAt(li, local.X - lineX, _text.Length);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    /// <summary>The width of the longest line when nothing wraps.</summary>
    public virtual float preferredWidth
    {
        get
        {
            var metrics = ui.fontMetrics;
            if (_preferredWidthVersion != _settingsVersion || !ReferenceEquals(_preferredWidthMetrics, metrics))
            {
                _measure ??= new TextLayout();
                _measure.Layout(_text, Settings(float.PositiveInfinity, float.PositiveInfinity, wrap: false, truncate: false), metrics);
                _preferredWidth = _measure.width;
                _preferredWidthVersion = _settingsVersion;
                _preferredWidthMetrics = metrics;
            }

            return _preferredWidth;
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>The height of all lines, wrapped at the current width when wrapping is on.</summary>
    public virtual float preferredHeight
    {
        get
        {
            var metrics = ui.fontMetrics;
            float width = transform is RectTransform rt ? rt.rect.width : 0f;
            if (_preferredHeightVersion != _settingsVersion || _preferredHeightWidth != width || !ReferenceEquals(_preferredHeightMetrics, metrics))
            {
                _measure ??= new TextLayout();
                _measure.Layout(_text, Settings(width, float.PositiveInfinity, _horizontalOverflow == HorizontalOverflow.Wrap, truncate: false), metrics);
                _preferredHeight = _measure.height;
                _preferredHeightVersion = _settingsVersion;
                _preferredHeightWidth = width;
                _preferredHeightMetrics = metrics;
            }

            return _preferredHeight;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;
}
