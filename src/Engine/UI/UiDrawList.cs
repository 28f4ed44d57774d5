using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>What one draw command asks the backend to do.</summary>
public enum UiDrawKind
{
    /// <summary>A quad filled with <see cref="UiDrawCommand.color"/>.</summary>
    Fill,

    /// <summary>A quad of <see cref="UiDrawCommand.texture"/> with per-corner texture coordinates, tinted by the colour.</summary>
    Textured,

    /// <summary>
    /// A run of text: <see cref="UiDrawCommand.text"/> from <see cref="UiDrawCommand.textStart"/>, for
    /// <see cref="UiDrawCommand.textLength"/> UTF-16 units, in one font, size, style and colour, its line box's
    /// top-left corner at <see cref="UiDrawCommand.p0"/>.
    /// </summary>
    Text,

    /// <summary>Clip what follows to <see cref="UiDrawCommand.rect"/> (already intersected with any outer clip).</summary>
    PushScissor,

    /// <summary>End the innermost clip; <see cref="UiDrawCommand.rect"/> applies again when <see cref="UiDrawCommand.hasRect"/>, else none.</summary>
    PopScissor,

    /// <summary>A native view over the canvases: <see cref="UiDrawCommand.rect"/>, coloured, named, with an optional caption.</summary>
    Overlay,
}

/// <summary>
/// One draw command. All positions are screen pixels with y measured from the TOP of the screen.
/// Quads list their corners as the element's bottom-left, top-left, top-right and bottom-right
/// (<see cref="p0"/> to <see cref="p3"/>) and are drawn as the two triangles (p0, p1, p2) and (p0, p2, p3)
/// (filled and radial images emit quads that are not rectangles; winding may be either way, so draw
/// without face culling). Texture coordinates are normalized with (0, 0) at the top-left of the texture
/// image. Colours are straight (not premultiplied) and already carry the canvas-group alpha.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Vector2 p0;
    public Vector2 p1;
    public Vector2 p2;
    public Vector2 p3;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;
    public Color color;
    public Texture2D? texture;

    /// <summary>Scissor and overlay rectangle: x and y of the top-left corner, width and height, in pixels.</summary>
    public Rect rect;
    public bool hasRect;
    public string? text;
    public int textStart;
    public int textLength;

    /// <summary>Font asset name of a text run; the backend maps it to a font file (with its fallbacks).</summary>
    public string? font;

    /// <summary>Pixel size of a text run's font.</summary>
    public float fontSize;
    public FontStyle fontStyle;

    /// <summary>Overlay view name.</summary>
    public string? name;

    /// <summary>The object whose component produced the command (for debugging and tests).</summary>
    public SceneObject? source;

    /// <summary>A quad added to what is under it (colour times alpha), not blended over it: glows and sparks.</summary>
    public bool additive;
}

/// <summary>
/// The flat list of draw commands of one frame, in draw order: root canvases by sorting order, each
/// walked depth first in sibling order (a parent before its children), then the overlay views.
/// The buffer is reused from frame to frame; it grows, never shrinks.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];
    private int _count;

    public int count => _count;

    public int screenWidth { get; private set; }

    public int screenHeight { get; private set; }

    public ReadOnlySpan<UiDrawCommand> commands => new(_items, 0, _count);

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref _items[index];
        }
    }

    internal void Begin(int width, int height)
    {
        // Drop references of the previous frame so that destroyed textures and texts can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
        screenWidth = width;
        screenHeight = height;
    }

    internal ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        ref var c = ref _items[_count++];
        c = default;
        c.kind = kind;
        return ref c;
    }
}
