using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>
/// Builds the frame's <see cref="UiDrawList"/> from the frame's <see cref="UiPlacements"/>, and is what a
/// graphic draws into: positions handed to it are in the graphic's local space (the space of its rect, y up),
/// and it converts them to screen pixels (y down) and applies the canvas-group alpha and clipping.
/// </summary>
public sealed class UiDrawBuilder
{
    private readonly UiSystem _ui;
    private Matrix4x4 _world;
    private float _screenHeight;
    private float _alpha;
    private SceneObject? _source;

    internal UiDrawBuilder(UiSystem ui) => _ui = ui;

    /// <summary>The local rectangle of the graphic being drawn.</summary>
    public Rect rect { get; private set; }

    /// <summary>Pixels per local unit along y (the canvas scale times any scale on the way down).</summary>
    public float pixelsPerUnit { get; private set; } = 1f;

    /// <summary>
    /// Whether the quads the graphic adds from now on are drawn additively (see <see cref="UiDrawCommand.additive"/>).
    /// Off at the start of every graphic.
    /// </summary>
    public bool additive { get; set; }

    /// <summary>Unscaled seconds since the world started (for blinking carets and the like).</summary>
    public float time => _ui.world.time.unscaledTime;

    internal IFontMetrics fontMetrics => _ui.fontMetrics;

    /// <summary>The reference pixels per unit of the canvas being drawn.</summary>
    internal float referencePixelsPerUnit { get; private set; } = 100f;

    private UiDrawList list => _ui.drawList;

    /// <summary>A quad of plain colour; corners bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddFill(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Color color)
    {
        float a = color.a * _alpha;
        if (a <= 0f)
        {
            return;
        }

        ref var c = ref list.Add(UiDrawKind.Fill);
        c.p0 = ToScreen(bl);
        c.p1 = ToScreen(tl);
        c.p2 = ToScreen(tr);
        c.p3 = ToScreen(br);
        c.color = new Color(color.r, color.g, color.b, a);
        c.source = _source;
        c.additive = additive;
    }

    public void AddFill(Rect local, Color color) =>
        AddFill(new Vector2(local.xMin, local.yMin), new Vector2(local.xMin, local.yMax), new Vector2(local.xMax, local.yMax), new Vector2(local.xMax, local.yMin), color);

    /// <summary>
    /// A textured quad. Texture coordinates are normalized with (0, 0) at the texture's bottom-left, as
    /// sprite rectangles are; the draw list flips them to the top-left origin the backend uses.
    /// </summary>
    public void AddTextured(Texture2D texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float a = color.a * _alpha;
        if (a <= 0f)
        {
            return;
        }

        ref var c = ref list.Add(UiDrawKind.Textured);
        c.p0 = ToScreen(bl);
        c.p1 = ToScreen(tl);
        c.p2 = ToScreen(tr);
        c.p3 = ToScreen(br);
        c.uv0 = FlipV(uvBl);
        c.uv1 = FlipV(uvTl);
        c.uv2 = FlipV(uvTr);
        c.uv3 = FlipV(uvBr);
        c.texture = texture;
        c.color = new Color(color.r, color.g, color.b, a);
        c.source = _source;
        c.additive = additive;
    }

    /// <summary>A textured rectangle; <paramref name="uv"/> is normalized with its origin at the bottom-left.</summary>
    public void AddTextured(Texture2D texture, Rect local, Rect uv, Color color) => AddTextured(
        texture,
        new Vector2(local.xMin, local.yMin),
        new Vector2(local.xMin, local.yMax),
        new Vector2(local.xMax, local.yMax),
        new Vector2(local.xMax, local.yMin),
        new Vector2(uv.xMin, uv.yMin),
        new Vector2(uv.xMin, uv.yMax),
        new Vector2(uv.xMax, uv.yMax),
        new Vector2(uv.xMax, uv.yMin),
        color);

    /// <summary>
    /// A run of text whose line box has its top-left corner at <paramref name="localTopLeft"/>;
    /// <paramref name="size"/> is in local units and becomes pixels in the command.
    /// </summary>
    public void AddText(string text, int start, int length, string font, float size, FontStyle style, Color color, Vector2 localTopLeft)
    {
        ArgumentNullException.ThrowIfNull(text);
        float a = color.a * _alpha;
        if (a <= 0f || length <= 0)
        {
            return;
        }

        ref var c = ref list.Add(UiDrawKind.Text);
        c.p0 = ToScreen(localTopLeft);
        c.text = text;
        c.textStart = start;
        c.textLength = length;
        c.font = font;
        c.fontSize = size * pixelsPerUnit;
        c.fontStyle = style;
        c.color = new Color(color.r, color.g, color.b, a);
        c.source = _source;
    }

    private Vector2 ToScreen(Vector2 local)
    {
        Vector2 w = Vector2.Transform(local, _world);
        return new Vector2(w.X, _screenHeight - w.Y);
    }

    private static Vector2 FlipV(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>Draws the frame's placements in order, then the overlay views.</summary>
    internal void Build(UiPlacements placements, OverlayLayer overlay)
    {
        var input = _ui.world.input;
        list.Begin(input.screenWidth, input.screenHeight);
        _screenHeight = input.screenHeight;
        var items = placements.items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var p = ref items[i];
            if (p.kind == UiPlacementKind.EndClip)
            {
                ref var pop = ref list.Add(UiDrawKind.PopScissor);
                pop.rect = p.clip;
                pop.hasRect = p.hasClip;
                pop.source = p.element.sceneObject;
                continue;
            }

            if (p.graphic is not null && p.showsGraphic && p.alpha > 0f)
            {
                DrawGraphic(p);
            }

            if (p.clips)
            {
                ref var push = ref list.Add(UiDrawKind.PushScissor);
                push.rect = p.scissor;
                push.hasRect = true;
                push.source = p.element.sceneObject;
            }
        }

        var views = overlay.views;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            ref var c = ref list.Add(UiDrawKind.Overlay);
            c.rect = new Rect(v.screenRect.x, _screenHeight - v.screenRect.yMax, v.screenRect.width, v.screenRect.height);
            c.hasRect = true;
            c.color = v.color;
            c.name = v.name;
            c.text = v.caption;
            c.textLength = v.caption?.Length ?? 0;
        }
    }

    private void DrawGraphic(in UiPlacement p)
    {
        var g = p.graphic!;
        var obj = p.element.sceneObject;
        _world = p.world;
        _alpha = p.alpha;
        _source = obj;
        additive = false;
        rect = p.rect;
        pixelsPerUnit = UiGeometry.AxisScale(p.world);
        referencePixelsPerUnit = p.canvas.referencePixelsPerUnit;
        try
        {
            g.PopulateInternal(this);
        }
        catch (Exception ex)
        {
            UiLog.Failure(_ui.world, ex, $"{g.GetType().Name} drawing", obj.name);
        }
    }
}
