using System.Numerics;
using System.Text;

namespace Zarvell.Engine.UI;

/// <summary>Font, colours and spacing of the immediate-mode controls; sizes are screen pixels.</summary>
public sealed class ImmediateStyle
{
    public string font { get; set; } = Text.DefaultFont;

    public float fontSize { get; set; } = 16f;

    public Color textColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    public Color buttonColor { get; set; } = new(0.25f, 0.25f, 0.3f, 0.9f);

    public Color buttonHoverColor { get; set; } = new(0.33f, 0.33f, 0.4f, 0.95f);

    public Color buttonPressedColor { get; set; } = new(0.18f, 0.18f, 0.22f, 1f);

    public Color fieldColor { get; set; } = new(0.12f, 0.12f, 0.14f, 0.9f);

    public Color focusedFieldColor { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);

    public Color caretColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>Space between a control's edge and its text: x on the left and right, y above and below.</summary>
    public Vector2 padding { get; set; } = new(6f, 4f);

    /// <summary>Space between neighbouring controls of a row or column.</summary>
    public float spacing { get; set; } = 4f;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
}

/// <summary>
/// Immediate-mode controls for debug screens: each frame, code calls <see cref="Label"/>,
/// <see cref="Button"/>, <see cref="TextField"/> and friends in layout order, from a behaviour's Update or
/// LateUpdate or from an <see cref="AddGuiCallback">added GUI callback</see>; every call lays the control out,
/// handles this frame's pointer and keyboard input for it and queues its drawing. Nothing is kept between
/// frames but the pressed button, the focused text field and its edit.
/// <para>
/// Layout: controls flow top to bottom in a column (<see cref="BeginVertical"/>, and the implicit column
/// at the top-left of the screen) or left to right in a row (<see cref="BeginHorizontal"/>), separated by
/// <see cref="ImmediateStyle.spacing"/>. A control is as large as its text plus padding; a row is as tall
/// as its tallest control. <see cref="BeginArea"/> starts a column at a screen rectangle and clips to it.
/// Rectangles given and reported (<see cref="BeginArea"/>, <see cref="lastRect"/>) are screen pixels from
/// the bottom-left corner, y up, like the pointer and the overlay views.
/// </para>
/// <para>
/// Identity: a control is known by its call order within the frame, or by the id passed to it, which
/// keeps a focused field or a pressed button when controls before it come and go.
/// </para>
/// <para>
/// Input and focus: a press on a button and a release over it is a click (pressed and released within one
/// frame also clicks). A press on a text field gives it the keyboard focus, with the caret where the press
/// was; there is one focused field at a time, and it loses the focus to a press anywhere else, to Enter, to
/// a frame in which it is not drawn, and to a selection in the canvases' event system (taking the focus
/// clears that selection). The focused field edits its own copy of the text and shows that copy until the
/// focus leaves, whatever text the caller passes meanwhile. The controls do not block the pointer from the
/// canvases below.
/// </para>
/// <para>
/// Drawing: the layer's commands are appended to <see cref="UiSystem.drawList"/> after it is built in
/// LateUpdate, so they are drawn last, over the canvases and the overlay views. Calls made after that in
/// the frame are not drawn. Steady frames allocate nothing.
/// </para>
/// </summary>
public sealed class ImmediateUi
{
    private const int MaxDepth = 32;

    private readonly UiSystem _ui;
    private readonly Group[] _groups = new Group[MaxDepth];
    private readonly List<Action<ImmediateUi>> _callbacks = new();
    private readonly List<Action<ImmediateUi>> _callbackScratch = new();
    private readonly StringBuilder _edit = new();
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private int _commandCount;
    private int _depth;
    private int _frame = -1;
    private int _order;

    // This frame's pointer, y measured from the top of the screen as in the draw list.
    private Vector2 _pointer;
    private bool _down;
    private bool _held;
    private bool _up;
    private float _screenHeight;

    private bool _hasActive;
    private ControlId _active;
    private bool _pressClaimed;
    private ControlId _pressOwner;

    private bool _hasFocus;
    private ControlId _focus;
    private bool _focusDrawn;
    private string _editText = string.Empty;
    private int _caret;
    private float _blinkStart;

    private Rect _lastRect;
    private bool _warnedUnclosed;

    private ImmediateUi(World world)
    {
        _ui = UiSystem.For(world); // its draw-list pass runs first in LateUpdate; this one appends after it
        world.AddSystem(FramePhase.LateUpdate, new Pass(this));
    }

    /// <summary>The immediate layer of a world, made (and hooked into its frame loop) on first use.</summary>
    public static ImmediateUi For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static w => new ImmediateUi(w));
    }

    /// <summary>The immediate layer of the current world.</summary>
    public static ImmediateUi current => For(World.Current);

    public ImmediateStyle style { get; } = new();

    /// <summary>True while one of this layer's text fields has the keyboard.</summary>
    public bool hasKeyboardFocus => _hasFocus;

    /// <summary>The rectangle of the control (or row, or column) laid out last, in screen pixels from the bottom-left.</summary>
    public Rect lastRect => new(_lastRect.x, _screenHeight - _lastRect.yMax, _lastRect.width, _lastRect.height);

    /// <summary>
    /// Calls <paramref name="callback"/> every frame, in LateUpdate just before the layer is drawn, to draw
    /// controls. A failing callback is logged and its open rows and columns are closed.
    /// </summary>
    public void AddGuiCallback(Action<ImmediateUi> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add(callback);
    }

    public bool RemoveGuiCallback(Action<ImmediateUi> callback) => _callbacks.Remove(callback);

    /// <summary>Starts a column at a screen rectangle (pixels from the bottom-left) and clips its controls to it.</summary>
    public void BeginArea(Rect screenRect)
    {
        EnsureFrame();
        var area = new Rect(screenRect.x, _screenHeight - screenRect.yMax, screenRect.width, screenRect.height);
        ref var parent = ref _groups[_depth - 1];
        Rect clip = parent.hasClip ? Intersect(parent.clip, area) : area;
        ref var g = ref Push(GroupKind.Area, new Vector2(area.x, area.y));
        g.hasClip = true;
        g.clip = clip;
        ref var push = ref AddCommand(UiDrawKind.PushScissor);
        push.rect = clip;
        push.hasRect = true;
    }

    public void EndArea()
    {
        EnsureFrame();
        ref var g = ref Pop(GroupKind.Area, nameof(EndArea), nameof(BeginArea));
        ref var parent = ref _groups[_depth - 1];
        ref var pop = ref AddCommand(UiDrawKind.PopScissor);
        pop.rect = parent.clip;
        pop.hasRect = parent.hasClip;
        _lastRect = new Rect(g.origin.X, g.origin.Y, g.size.X, g.size.Y);
    }

    /// <summary>Starts a row: the controls until <see cref="EndHorizontal"/> go left to right.</summary>
    public void BeginHorizontal()
    {
        EnsureFrame();
        BeginGroup(GroupKind.Horizontal);
    }

    public void EndHorizontal()
    {
        EnsureFrame();
        EndGroup(GroupKind.Horizontal, nameof(EndHorizontal), nameof(BeginHorizontal));
    }

    /// <summary>Starts a column: the controls until <see cref="EndVertical"/> go top to bottom.</summary>
    public void BeginVertical()
    {
        EnsureFrame();
        BeginGroup(GroupKind.Vertical);
    }

    public void EndVertical()
    {
        EnsureFrame();
        EndGroup(GroupKind.Vertical, nameof(EndVertical), nameof(BeginVertical));
    }

    /// <summary>Moves the next control <paramref name="pixels"/> further along the row or column.</summary>
    public void Space(float pixels)
    {
        EnsureFrame();
        if (!(pixels > 0f) || !float.IsFinite(pixels))
        {
            return;
        }

        ref var g = ref _groups[_depth - 1];
        if (g.kind == GroupKind.Horizontal)
        {
            g.cursor.X += pixels;
            g.size.X = g.cursor.X - g.origin.X;
        }
        else
        {
            g.cursor.Y += pixels;
            g.size.Y = g.cursor.Y - g.origin.Y;
        }
    }

    /// <summary>Text without a background; line breaks ("\n") start new lines.</summary>
    public void Label(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureFrame();
        var pad = style.padding;
        float lineHeight = LineHeight();
        int lines = 1;
        float width = 0f;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                width = MathF.Max(width, Measure(text, start, LineLength(text, start, i)));
                if (i < text.Length)
                {
                    lines++;
                }

                start = i + 1;
            }
        }

        var r = Place(new Vector2(width, (lines * lineHeight) + (2f * pad.Y)));
        float y = r.y + pad.Y;
        start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                AddText(text, start, LineLength(text, start, i), new Vector2(r.x, y));
                y += lineHeight;
                start = i + 1;
            }
        }
    }

    /// <summary>A button with a text; true in the frame it is clicked.</summary>
    public bool Button(string text, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureFrame();
        var cid = NextId(id);
        var pad = style.padding;
        var r = Place(new Vector2(Measure(text, 0, text.Length) + (2f * pad.X), LineHeight() + (2f * pad.Y)));
        bool hover = Hit(r);
        if (_down && hover)
        {
            _hasActive = true;
            _active = cid;
            ClaimPress(cid);
        }

        bool active = _hasActive && _active == cid;
        bool clicked = active && _up && hover;
        var color = active && _held && hover ? style.buttonPressedColor : hover ? style.buttonHoverColor : style.buttonColor;
        AddFill(r, color);
        AddText(text, 0, text.Length, new Vector2(r.x + pad.X, r.y + pad.Y));
        return clicked;
    }

    /// <summary>
    /// A one-line text field at least <paramref name="minWidth"/> pixels wide, growing with its text. Returns
    /// the text: <paramref name="text"/> while the field is not focused, the edited copy while it is.
    /// </summary>
    public string TextField(string text, float minWidth = 0f, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureFrame();
        var cid = NextId(id);
        bool focused = _hasFocus && _focus == cid;
        if (focused && _ui.eventSystem.currentSelected is not null)
        {
            LoseFocus();
            focused = false;
        }

        bool ended = false;
        if (focused)
        {
            _focusDrawn = true;
            ended = Edit();
        }

        var pad = style.padding;
        string shown = focused ? _editText : text;
        float width = MathF.Max(float.IsFinite(minWidth) ? minWidth : 0f, Measure(shown, 0, shown.Length) + (2f * pad.X));
        var r = Place(new Vector2(width, LineHeight() + (2f * pad.Y)));
        if (_down && Hit(r))
        {
            ClaimPress(cid);
            if (!focused)
            {
                TakeFocus(cid, text);
                focused = true;
                shown = _editText;
            }

            _caret = IndexAt(shown, _pointer.X - (r.x + pad.X));
            _blinkStart = _ui.world.time.unscaledTime;
            ended = false;
        }

        AddFill(r, focused ? style.focusedFieldColor : style.fieldColor);
        AddText(shown, 0, shown.Length, new Vector2(r.x + pad.X, r.y + pad.Y));
        if (focused && !ended && CaretVisible())
        {
            float x = r.x + pad.X + Measure(shown, 0, _caret);
            AddFill(new Rect(x, r.y + pad.Y, 1f, LineHeight()), style.caretColor);
        }

        if (ended)
        {
            LoseFocus();
        }

        return shown;
    }

    private ControlId NextId(string? id) => id is null ? new ControlId(_order++, null) : new ControlId(-1, id);

    private void ClaimPress(ControlId id)
    {
        _pressClaimed = true;
        _pressOwner = id;
    }

    private void TakeFocus(ControlId id, string text)
    {
        _hasFocus = true;
        _focus = id;
        _focusDrawn = true;
        _edit.Clear();
        _edit.Append(text);
        _editText = text;
        _caret = text.Length;
        _ui.eventSystem.SetSelected(null); // one field has the keyboard, here or in the canvases
    }

    private void LoseFocus()
    {
        _hasFocus = false;
        _editText = string.Empty;
        _edit.Clear();
    }

    /// <summary>Applies this frame's typed characters and editing keys to the focused field; true on Enter.</summary>
    private bool Edit()
    {
        var keys = _ui.world.input.keyboard;
        if (keys.Count == 0)
        {
            return false;
        }

        var e = _edit;
        int caret = Math.Clamp(_caret, 0, e.Length);
        bool changed = false;
        bool ended = false;
        for (int i = 0; i < keys.Count && !ended; i++)
        {
            var k = keys[i];
            switch (k.key)
            {
                case EditKey.None:
                    if (k.codePoint < 0x20 || k.codePoint == 0x7F || !Rune.IsValid(k.codePoint))
                    {
                        break; // control characters are not typed into a one-line field
                    }

                    if (k.codePoint >= 0x10000)
                    {
                        int v = k.codePoint - 0x10000;
                        e.Insert(caret, (char)(0xDC00 + (v & 0x3FF)));
                        e.Insert(caret, (char)(0xD800 + (v >> 10)));
                        caret += 2;
                    }
                    else
                    {
                        e.Insert(caret, (char)k.codePoint);
                        caret++;
                    }

                    changed = true;
                    break;
                case EditKey.Backspace:
                    if (caret > 0)
                    {
                        int len = IsPairBefore(e, caret) ? 2 : 1;
                        e.Remove(caret - len, len);
                        caret -= len;
                        changed = true;
                    }

                    break;
                case EditKey.Delete:
                    if (caret < e.Length)
                    {
                        e.Remove(caret, IsPairAt(e, caret) ? 2 : 1);
                        changed = true;
                    }

                    break;
                case EditKey.Left:
                    caret -= caret > 0 ? (IsPairBefore(e, caret) ? 2 : 1) : 0;
                    break;
                case EditKey.Right:
                    caret += caret < e.Length ? (IsPairAt(e, caret) ? 2 : 1) : 0;
                    break;
                case EditKey.Home:
                    caret = 0;
                    break;
                case EditKey.End:
                    caret = e.Length;
                    break;
                case EditKey.Enter:
                    ended = true;
                    break;
            }
        }

        if (changed)
        {
            _editText = e.ToString();
        }

        _caret = caret;
        _blinkStart = _ui.world.time.unscaledTime;
        return ended;
    }

    private static bool IsPairBefore(StringBuilder e, int caret) =>
        caret >= 2 && char.IsLowSurrogate(e[caret - 1]) && char.IsHighSurrogate(e[caret - 2]);

    private static bool IsPairAt(StringBuilder e, int caret) =>
        caret + 1 < e.Length && char.IsHighSurrogate(e[caret]) && char.IsLowSurrogate(e[caret + 1]);

    private bool CaretVisible()
    {
        float rate = style.caretBlinkRate;
        if (rate <= 0f)
        {
            return true;
        }

        float phase = (_ui.world.time.unscaledTime - _blinkStart) * rate;
        return phase - MathF.Floor(phase) < 0.5f;
    }

    private float LineHeight() => _ui.fontMetrics.GetLineHeight(style.font, style.fontSize);

    private static int LineLength(string text, int start, int end) =>
        end > start && text[end - 1] == '\r' ? end - start - 1 : end - start;

    private float Measure(string text, int start, int length)
    {
        var metrics = _ui.fontMetrics;
        string font = style.font;
        float size = style.fontSize;
        float w = 0f;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            w += metrics.GetAdvance(font, cp, size, FontStyle.Normal);
        }

        return w;
    }

    /// <summary>The UTF-16 index of the code-point boundary nearest to <paramref name="x"/> pixels into the text.</summary>
    private int IndexAt(string text, float x)
    {
        var metrics = _ui.fontMetrics;
        float left = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            int units = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                units = 2;
            }

            float advance = metrics.GetAdvance(style.font, cp, style.fontSize, FontStyle.Normal);
            if (x < left + (advance * 0.5f))
            {
                return i;
            }

            left += advance;
            i += units - 1;
        }

        return text.Length;
    }

    private bool Hit(Rect r)
    {
        if (!Contains(r, _pointer))
        {
            return false;
        }

        ref var g = ref _groups[_depth - 1];
        return !g.hasClip || Contains(g.clip, _pointer);
    }

    // Edges included on the top and left, excluded on the bottom and right, so neighbours never share a pixel.
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.x && p.X < r.xMax && p.Y >= r.y && p.Y < r.yMax;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin);
        float y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax));
        float y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ---- layout ----

    private enum GroupKind
    {
        Root,
        Area,
        Vertical,
        Horizontal,
    }

    /// <summary>An open row or column: where it starts, where the next control goes, how large it is so far (y down).</summary>
    private struct Group
    {
        public GroupKind kind;
        public Vector2 origin;
        public Vector2 cursor;
        public Vector2 size;
        public int count;
        public bool hasClip;
        public Rect clip;
    }

    /// <summary>Where the next item of a group goes: at its cursor, after the spacing when it holds items already.</summary>
    private Vector2 NextPosition(ref Group g)
    {
        if (g.count == 0)
        {
            return g.cursor;
        }

        return g.kind == GroupKind.Horizontal ? g.cursor + new Vector2(style.spacing, 0f) : g.cursor + new Vector2(0f, style.spacing);
    }

    private static void Commit(ref Group g, Vector2 at, Vector2 size)
    {
        if (g.kind == GroupKind.Horizontal)
        {
            g.cursor = new Vector2(at.X + size.X, g.cursor.Y);
            g.size = new Vector2(g.cursor.X - g.origin.X, MathF.Max(g.size.Y, at.Y + size.Y - g.origin.Y));
        }
        else
        {
            g.cursor = new Vector2(g.cursor.X, at.Y + size.Y);
            g.size = new Vector2(MathF.Max(g.size.X, at.X + size.X - g.origin.X), g.cursor.Y - g.origin.Y);
        }

        g.count++;
    }

    private Rect Place(Vector2 size)
    {
        ref var g = ref _groups[_depth - 1];
        var at = NextPosition(ref g);
        Commit(ref g, at, size);
        _lastRect = new Rect(at.X, at.Y, size.X, size.Y);
        return _lastRect;
    }

    private void BeginGroup(GroupKind kind)
    {
        ref var parent = ref _groups[_depth - 1];
        var at = NextPosition(ref parent);
        bool hasClip = parent.hasClip;
        Rect clip = parent.clip;
        ref var g = ref Push(kind, at);
        g.hasClip = hasClip;
        g.clip = clip;
    }

    private void EndGroup(GroupKind kind, string end, string begin)
    {
        ref var g = ref Pop(kind, end, begin);
        var at = g.origin;
        var size = g.size;
        ref var parent = ref _groups[_depth - 1];
        Commit(ref parent, at, size);
        _lastRect = new Rect(at.X, at.Y, size.X, size.Y);
    }

    private ref Group Push(GroupKind kind, Vector2 at)
    {
        if (_depth == MaxDepth)
        {
            throw new InvalidOperationException($"Immediate-mode rows, columns and areas are nested more than {MaxDepth - 1} deep.");
        }

        ref var g = ref _groups[_depth++];
        g = default;
        g.kind = kind;
        g.origin = at;
        g.cursor = at;
        return ref g;
    }

    private ref Group Pop(GroupKind kind, string end, string begin)
    {
        if (_depth <= 1 || _groups[_depth - 1].kind != kind)
        {
            throw new InvalidOperationException($"{end} has no matching {begin}.");
        }

        return ref _groups[--_depth];
    }

    // ---- drawing ----

    private ref UiDrawCommand AddCommand(UiDrawKind kind)
    {
        if (_commandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref var c = ref _commands[_commandCount++];
        c = default;
        c.kind = kind;
        return ref c;
    }

    private void AddFill(Rect r, Color color)
    {
        if (color.a <= 0f)
        {
            return;
        }

        ref var c = ref AddCommand(UiDrawKind.Fill);
        c.p0 = new Vector2(r.xMin, r.yMax);
        c.p1 = new Vector2(r.xMin, r.yMin);
        c.p2 = new Vector2(r.xMax, r.yMin);
        c.p3 = new Vector2(r.xMax, r.yMax);
        c.color = color;
    }

    private void AddText(string text, int start, int length, Vector2 topLeft)
    {
        var color = style.textColor;
        if (length <= 0 || color.a <= 0f)
        {
            return;
        }

        ref var c = ref AddCommand(UiDrawKind.Text);
        c.p0 = topLeft;
        c.text = text;
        c.textStart = start;
        c.textLength = length;
        c.font = style.font;
        c.fontSize = style.fontSize;
        c.color = color;
    }

    // ---- frame ----

    /// <summary>Starts this frame's layout and reads its input on the first call of the frame.</summary>
    private void EnsureFrame()
    {
        var world = _ui.world;
        int frame = world.time.frameCount;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        var input = world.input;
        _screenHeight = input.screenHeight;
        _pointer = new Vector2(input.pointerPosition.X, _screenHeight - input.pointerPosition.Y);
        _down = input.pointerDown;
        _held = input.pointerHeld;
        _up = input.pointerUp;
        _order = 0;
        _pressClaimed = false;
        _focusDrawn = false;
        ClearCommands();
        _depth = 0;
        ref var root = ref Push(GroupKind.Root, Vector2.Zero);
        root.hasClip = false;
        _lastRect = default;
    }

    private void ClearCommands()
    {
        Array.Clear(_commands, 0, _commandCount);
        _commandCount = 0;
    }

    private void RunCallbacks()
    {
        if (_callbacks.Count == 0)
        {
            return;
        }

        EnsureFrame();
        _callbackScratch.Clear();
        _callbackScratch.AddRange(_callbacks);
        for (int i = 0; i < _callbackScratch.Count; i++)
        {
            int depth = _depth;
            try
            {
                _callbackScratch[i](this);
            }
            catch (Exception ex)
            {
                UiLog.Failure(_ui.world, ex, "Immediate-mode GUI callback", nameof(ImmediateUi));
                CloseGroups(depth);
            }
        }

        _callbackScratch.Clear();
    }

    /// <summary>Closes rows, columns and areas left open above <paramref name="depth"/>, keeping scissors balanced.</summary>
    private void CloseGroups(int depth)
    {
        while (_depth > depth && _depth > 1)
        {
            var g = _groups[--_depth];
            if (g.kind == GroupKind.Area)
            {
                ref var parent = ref _groups[_depth - 1];
                ref var pop = ref AddCommand(UiDrawKind.PopScissor);
                pop.rect = parent.clip;
                pop.hasRect = parent.hasClip;
            }
        }
    }

    /// <summary>After the draw list is built: appends this frame's commands and settles the press and the focus.</summary>
    private void EndFrame()
    {
        var world = _ui.world;
        bool drewThisFrame = _frame == world.time.frameCount;
        if (drewThisFrame)
        {
            if (_depth > 1)
            {
                if (!_warnedUnclosed)
                {
                    _warnedUnclosed = true;
                    UiLog.Warn(world, "Immediate-mode rows, columns or areas were left open at the end of frame {Frame}", _frame);
                }

                CloseGroups(1);
            }

            var list = _ui.drawList;
            for (int i = 0; i < _commandCount; i++)
            {
                ref var c = ref list.Add(_commands[i].kind);
                c = _commands[i];
            }

            ClearCommands();
        }

        var input = world.input;
        if (_hasFocus)
        {
            bool pressedElsewhere = input.pointerDown && (!drewThisFrame || !_pressClaimed || _pressOwner != _focus);
            if (!drewThisFrame || !_focusDrawn || pressedElsewhere)
            {
                LoseFocus();
            }
        }

        if (!input.pointerHeld)
        {
            _hasActive = false;
        }
    }

    /// <summary>A control's identity: its call order, or the id it was given (order -1).</summary>
    private readonly record struct ControlId(int order, string? name);

    private sealed class Pass : IFrameSystem
    {
        private readonly ImmediateUi _gui;

        public Pass(ImmediateUi gui) => _gui = gui;

        public void RunFrame(World world)
        {
            _gui.RunCallbacks();
            _gui.EndFrame();
        }
    }
}
