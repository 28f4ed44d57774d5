using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.fillAmount"/> of the sprite is drawn, as <see cref="Image.fillMethod"/> says.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,

    /// <summary>
    /// A full turn around the centre, starting at the bottom (origin 0), right (1), top (2) or left (3),
    /// clockwise unless <see cref="Image.fillClockwise"/> is off.
    /// </summary>
    Radial360,
}

/// <summary>
/// Draws a sprite, or a plain rectangle of its colour when it has none. A sprite can also come late from
/// a sprite atlas that is not bound yet (<see cref="SetAtlasSprite"/>): the image then draws nothing until
/// the atlas arrives.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private string? _atlasTag;
    private string? _atlasSpriteName;
    private float _fillAmount = 1f;
    private ImageType _type;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _atlasTag = null;
            _atlasSpriteName = null;
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetLayoutDirty();
            }
        }
    }

    public ImageType type
    {
        get => _type;
        set
        {
            if (_type != value)
            {
                _type = value;
                SetLayoutDirty();
            }
        }
    }

    /// <summary>Fit the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Draw the centre of a sliced image.</summary>
    public bool fillCenter { get; set; } = true;

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Which edge or side filling starts from; see <see cref="FillMethod"/>.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>The drawn fraction of a filled image, clamped to [0, 1].</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Scales sliced borders down (values above 1) or up.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The atlas of a late sprite reference, or null.</summary>
    public string? atlasTag => _atlasTag;

    public string? atlasSpriteName => _atlasSpriteName;

    /// <summary>True while the image refers to a sprite of an atlas that has not been bound.</summary>
    public bool isWaitingForAtlas => _atlasTag is not null && _sprite is null;

    /// <summary>
    /// Shows the sprite <paramref name="spriteName"/> of the atlas <paramref name="tag"/>. When the atlas is
    /// not bound the world's atlas registry raises its request, and the image draws nothing until it is.
    /// </summary>
    public void SetAtlasSprite(string tag, string spriteName)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentException.ThrowIfNullOrEmpty(spriteName);
        _sprite = null;
        _atlasTag = tag;
        _atlasSpriteName = spriteName;
        SetLayoutDirty();
        if (isActiveAndEnabled)
        {
            ResolveAtlasSprite(request: true);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (isWaitingForAtlas)
        {
            ResolveAtlasSprite(request: true);
        }
    }

    private void ResolveAtlasSprite(bool request)
    {
        var s = ui.atlases.Resolve(_atlasTag!, _atlasSpriteName!, request);
        if (s is not null)
        {
            _sprite = s;
            SetLayoutDirty();
        }
    }

    /// <summary>Sizes the rectangle to the sprite's size in canvas units, with point anchors.</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        var rt = rectTransform;
        float ppu = SpritePixelsPerUnit(ReferencePixelsPerUnit());
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _sprite.rect.size / ppu;
    }

    protected internal override void OnPopulate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (isWaitingForAtlas)
        {
            ResolveAtlasSprite(request: false);
            if (_sprite is null)
            {
                return; // the atlas is not there yet: nothing to draw
            }
        }

        Color c = drawColor;
        Rect r = builder.rect;
        var s = _sprite;
        if (s is not null && preserveAspect && _type != ImageType.Sliced)
        {
            r = PreserveAspect(r, s.rect.size, rectTransform.pivot);
        }

        switch (_type)
        {
            case ImageType.Sliced when s is not null && s.border != Vector4.Zero:
                DrawSliced(builder, s, r, c, builder.referencePixelsPerUnit);
                break;
            case ImageType.Filled:
                DrawFilled(builder, s, r, c);
                break;
            default:
                if (s is null)
                {
                    builder.AddFill(r, c);
                }
                else
                {
                    builder.AddTextured(s.texture, r, s.uvRect, c);
                }

                break;
        }
    }

    private static Rect PreserveAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0f || spriteSize.Y <= 0f || r.width <= 0f || r.height <= 0f)
        {
            return r;
        }

        float spriteRatio = spriteSize.X / spriteSize.Y;
        float rectRatio = r.width / r.height;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + ((r.height - h) * pivot.Y), r.width, h);
        }

        float w = r.height * spriteRatio;
        return new Rect(r.x + ((r.width - w) * pivot.X), r.y, w, r.height);
    }

    private float SpritePixelsPerUnit(float referencePpu) =>
        _sprite is null ? 1f : _sprite.pixelsPerUnit / referencePpu * (pixelsPerUnitMultiplier > 0f ? pixelsPerUnitMultiplier : 1f);

    private float ReferencePixelsPerUnit() => canvas?.referencePixelsPerUnit ?? 100f;

    private void DrawSliced(UiDrawBuilder builder, Sprite s, Rect r, Color c, float referencePpu)
    {
        float ppu = SpritePixelsPerUnit(referencePpu);
        Vector4 b = s.border / ppu;
        // Borders wider than the rectangle shrink in proportion.
        float sx = b.X + b.Z;
        if (sx > r.width && sx > 0f)
        {
            float k = r.width / sx;
            b.X *= k;
            b.Z *= k;
        }

        float sy = b.Y + b.W;
        if (sy > r.height && sy > 0f)
        {
            float k = r.height / sy;
            b.Y *= k;
            b.W *= k;
        }

        Rect uv = s.uvRect;
        float tw = s.texture.width;
        float th = s.texture.height;
        Span<float> xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        Span<float> us = [uv.xMin, uv.xMin + (s.border.X / tw), uv.xMax - (s.border.Z / tw), uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + (s.border.Y / th), uv.yMax - (s.border.W / th), uv.yMax];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                {
                    continue;
                }

                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                builder.AddTextured(
                    s.texture,
                    Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                    Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]),
                    c);
            }
        }
    }

    private void DrawFilled(UiDrawBuilder builder, Sprite? s, Rect r, Color c)
    {
        float fill = _fillAmount;
        if (fill <= 0f)
        {
            return;
        }

        Rect uv = s?.uvRect ?? new Rect(0, 0, 1, 1);
        if (fill >= 1f)
        {
            Quad(builder, s, r, uv, c);
            return;
        }

        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == 1)
                {
                    Quad(builder, s, Rect.MinMax(r.xMax - (r.width * fill), r.yMin, r.xMax, r.yMax), Rect.MinMax(uv.xMax - (uv.width * fill), uv.yMin, uv.xMax, uv.yMax), c);
                }
                else
                {
                    Quad(builder, s, new Rect(r.x, r.y, r.width * fill, r.height), new Rect(uv.x, uv.y, uv.width * fill, uv.height), c);
                }

                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1)
                {
                    Quad(builder, s, Rect.MinMax(r.xMin, r.yMax - (r.height * fill), r.xMax, r.yMax), Rect.MinMax(uv.xMin, uv.yMax - (uv.height * fill), uv.xMax, uv.yMax), c);
                }
                else
                {
                    Quad(builder, s, new Rect(r.x, r.y, r.width, r.height * fill), new Rect(uv.x, uv.y, uv.width, uv.height * fill), c);
                }

                break;
            default:
                DrawRadial(builder, s, r, uv, c, fill);
                break;
        }
    }

    private static void Quad(UiDrawBuilder builder, Sprite? s, Rect r, Rect uv, Color c)
    {
        if (s is null)
        {
            builder.AddFill(r, c);
        }
        else
        {
            builder.AddTextured(s.texture, r, uv, c);
        }
    }

    private void DrawRadial(UiDrawBuilder builder, Sprite? s, Rect r, Rect uv, Color c, float fill)
    {
        Vector2 centre = r.center;
        Vector2 half = r.size * 0.5f;
        if (half.X <= 0f || half.Y <= 0f)
        {
            return;
        }

        float start = (fillOrigin & 3) switch
        {
            1 => 0f,
            2 => MathF.PI * 0.5f,
            3 => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = fill * MathF.PI * 2f;

        // The boundary of the filled sector: where it starts on the rectangle's edge, the corners it
        // passes, where it ends. Drawn as a fan from the centre.
        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> offsets = stackalloc float[4];
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        int n = 0;
        points[n++] = EdgePoint(centre, half, start);
        int cornerCount = 0;
        Span<Vector2> passed = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - centre;
            float off = (MathF.Atan2(d.Y, d.X) - start) * dir;
            off -= MathF.Floor(off / (MathF.PI * 2f)) * MathF.PI * 2f;
            if (off < sweep)
            {
                // insertion by angle offset
                int j = cornerCount++;
                while (j > 0 && offsets[j - 1] > off)
                {
                    offsets[j] = offsets[j - 1];
                    passed[j] = passed[j - 1];
                    j--;
                }

                offsets[j] = off;
                passed[j] = corners[i];
            }
        }

        for (int i = 0; i < cornerCount; i++)
        {
            points[n++] = passed[i];
        }

        points[n++] = EdgePoint(centre, half, start + (dir * sweep));

        for (int i = 0; i + 1 < n; i += 2)
        {
            Vector2 a = points[i];
            Vector2 b = points[i + 1];
            Vector2 d = i + 2 < n ? points[i + 2] : b;
            if (s is null)
            {
                builder.AddFill(centre, a, b, d, c);
            }
            else
            {
                builder.AddTextured(s.texture, centre, a, b, d, Uv(centre, r, uv), Uv(a, r, uv), Uv(b, r, uv), Uv(d, r, uv), c);
            }
        }
    }

    private static Vector2 EdgePoint(Vector2 centre, Vector2 half, float angle)
    {
        float cx = MathF.Cos(angle);
        float sy = MathF.Sin(angle);
        float tx = MathF.Abs(cx) > 1e-6f ? half.X / MathF.Abs(cx) : float.PositiveInfinity;
        float ty = MathF.Abs(sy) > 1e-6f ? half.Y / MathF.Abs(sy) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return centre + (new Vector2(cx, sy) * t);
    }

    private static Vector2 Uv(Vector2 p, Rect r, Rect uv) =>
        new(uv.x + ((p.X - r.x) / r.width * uv.width), uv.y + ((p.Y - r.y) / r.height * uv.height));

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => _sprite is not null && _type == ImageType.Sliced ? (_sprite.border.X + _sprite.border.Z) / SpritePixelsPerUnit(ReferencePixelsPerUnit()) : 0f;

    public virtual float preferredWidth => _sprite is null ? 0f : _type == ImageType.Sliced ? minWidth : _sprite.rect.width / SpritePixelsPerUnit(ReferencePixelsPerUnit());

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => _sprite is not null && _type == ImageType.Sliced ? (_sprite.border.Y + _sprite.border.W) / SpritePixelsPerUnit(ReferencePixelsPerUnit()) : 0f;

    public virtual float preferredHeight => _sprite is null ? 0f : _type == ImageType.Sliced ? minHeight : _sprite.rect.height / SpritePixelsPerUnit(ReferencePixelsPerUnit());

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;
}
