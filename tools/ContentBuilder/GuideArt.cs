/*
 * Draws each sprite in code by joining signed distance shapes, negative inside, and filling them
 * through a Painter. Coordinates are pixels from the top left with y growing downwards, and later
 * fills cover earlier ones, so the order of calls is the layering. All pairs every sprite name
 * with its canvas size and drawing code; the larger drawings live in the Draw methods, many of
 * whose coordinates are fixed for that canvas size. ShareTexture works alone and returns a plain
 * texture instead of a sprite. DrawGear also serves HomeArt's settings icon.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using static Zarvell.ContentBuilder.RunScreensArt;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The sprites of the settings screens and the first-run guide, drawn with the run screens' shape
/// painter: white row icons (speaker, note, vibrating phone, cloud, globe, sliders, star, shield,
/// share, chevron, check, gear), the two icon backgrounds, the switch in both states, the share card,
/// and the guide's pictures (a mouse with its left button held, the ball on a tile, curved arrows, a
/// speech bubble's tail, a glowing highlight ring and the step dots). The same code always draws the
/// same pixels.
/// </summary>
public static class GuideArt
{
    /// <summary>
    /// These names are the keys by which the screen builders look sprites up, so each one needs its
    /// entry in All.
    /// </summary>
    public const string Speaker = "set_speaker";
    public const string Music = "set_music";
    public const string Vibration = "set_vibration";
    public const string Cloud = "set_cloud";
    public const string Globe = "set_globe";
    public const string Sliders = "set_sliders";
    public const string Star = "set_star";
    public const string Shield = "set_shield";
    public const string ShareIcon = "set_share";
    public const string Chevron = "set_chevron";
    public const string Check = "set_check";
    public const string Gear = "set_gear";
    public const string IconBgWarm = "set_icon_bg_warm";
    public const string IconBgCool = "set_icon_bg_cool";
    public const string SwitchOff = "set_switch_off";
    public const string SwitchOn = "set_switch_on";
    public const string Mouse = "guide_mouse";
    public const string Ball = "guide_ball";
    public const string Tile = "guide_tile";
    public const string ArrowLeft = "guide_arrow_left";
    public const string ArrowRight = "guide_arrow_right";
    public const string BubbleTail = "guide_bubble_tail";
    public const string Highlight = "guide_highlight";
    public const string LanguageSelected = "set_language_selected";

    /// <summary>The size of a language dialog's item, which <see cref="LanguageSelected"/> covers.</summary>
    public const int LanguageItemWidth = 360;
    public const int LanguageItemHeight = 54;

    /// <summary>The texture attached to a share: a card with the game's road and ball.</summary>
    public const string ShareCard = "share_card";

    /// <summary>
    /// DrawSwitch takes its proportions from this size but keeps fixed pixel margins, so a much
    /// smaller switch would lose its knob.
    /// </summary>
    public const int SwitchWidth = 104;
    public const int SwitchHeight = 60;

    /// <summary>
    /// Plain white lets the image that shows the sprite choose the colour, as the guide does when
    /// it tints the arrows gold.
    /// </summary>
    private static readonly Func<float, float, Vector4> _white = static (_, _) => Vector4.One;

    /// <summary>Every sprite of the settings screens and the guide.</summary>
    public static IReadOnlyList<Sprite> All() =>
    [
        Make(Speaker, 64, (p, _) => p.Fill(
            Sdf.Union(
                Sdf.Union(Sdf.RoundBox(14, 32, 7, 9, 2f), Sdf.Rounded(Sdf.Polygon([new(16, 24), new(32, 12), new(32, 52), new(16, 40)]), 2f)),
                Sdf.Union(Sdf.Arc(34, 32, 10, 2.6f, 40f, 140f), Sdf.Arc(34, 32, 19, 2.6f, 40f, 140f))),
            _white)),
        Make(Music, 64, (p, _) => p.Fill(
            Sdf.Union(
                Sdf.Union(Sdf.Ellipse(19, 48, 8.5f, 6.5f), Sdf.Ellipse(45, 43, 8.5f, 6.5f)),
                Sdf.Union(Sdf.Union(Sdf.RoundBox(25.5f, 30, 2.4f, 18, 1f), Sdf.RoundBox(51.5f, 25, 2.4f, 18, 1f)), Sdf.Rounded(Sdf.Polygon([new(23, 12), new(54, 6), new(54, 14), new(23, 20)]), 1f))),
            _white)),
        Make(Vibration, 64, (p, _) => p.Fill(
            Sdf.Union(
                Sdf.Union(Outline(Sdf.RoundBox(32, 32, 11, 20, 4f), 2.4f), Sdf.RoundBox(32, 45, 3, 1.6f, 1f)),
                Sdf.Union(
                    Sdf.Union(Sdf.Capsule(new(12, 24), new(12, 40), 2.2f), Sdf.Capsule(new(52, 24), new(52, 40), 2.2f)),
                    Sdf.Union(Sdf.Capsule(new(5, 28), new(5, 36), 2f), Sdf.Capsule(new(59, 28), new(59, 36), 2f)))),
            _white)),
        Make(Cloud, 64, (p, _) => p.Fill(
            Sdf.Subtract(
                Sdf.Union(Sdf.Union(Sdf.Circle(22, 36, 11), Sdf.Circle(36, 28, 14)), Sdf.Union(Sdf.Circle(47, 37, 10), Sdf.RoundBox(34, 42, 22, 6, 6f))),
                Sdf.Union(Sdf.Capsule(new(33, 34), new(33, 50), 2.4f), Sdf.Rounded(Sdf.Polygon([new(26, 36), new(33, 28), new(40, 36)]), 1f))),
            _white)),
        Make(Globe, 64, (p, _) => p.Fill(
            Sdf.Union(
                Sdf.Union(Sdf.Ring(32, 32, 22, 2.4f), Outline(Sdf.Ellipse(32, 32, 9.5f, 22f), 2.2f)),
                Sdf.Union(Sdf.Capsule(new(11, 32), new(53, 32), 2f), Sdf.Union(Sdf.Capsule(new(15, 21), new(49, 21), 1.8f), Sdf.Capsule(new(15, 43), new(49, 43), 1.8f)))),
            _white)),
        Make(Sliders, 64, (p, _) =>
        {
            // The three rails are joined into one shape before filling, at 75% opacity, so the
            // solid knobs drawn next stand out on them.
            p.Fill(Sdf.Union(Sdf.Union(Sdf.Capsule(new(12, 18), new(52, 18), 2f), Sdf.Capsule(new(12, 32), new(52, 32), 2f)), Sdf.Capsule(new(12, 46), new(52, 46), 2f)), (_, _) => new Vector4(1f, 1f, 1f, 0.75f));
            p.Fill(Sdf.Union(Sdf.Union(Sdf.Circle(40, 18, 6), Sdf.Circle(22, 32, 6)), Sdf.Circle(34, 46, 6)), _white);
        }),
        Make(Star, 64, (p, _) => p.Fill(Sdf.Rounded(Sdf.Star(32, 34, 24, 0.48f), 2.5f), _white)),
        Make(Shield, 64, (p, _) => p.Fill(
            Sdf.Subtract(
                Sdf.Rounded(Sdf.Polygon([new(32, 8), new(52, 15), new(50, 36), new(32, 55), new(14, 36), new(12, 15)]), 3f),
                Sdf.Union(Sdf.Capsule(new(23, 31), new(30, 38), 2.6f), Sdf.Capsule(new(30, 38), new(42, 25), 2.6f))),
            _white)),
        Make(ShareIcon, 64, (p, _) => p.Fill(
            Sdf.Union(
                Sdf.Union(Sdf.Circle(45, 16, 7), Sdf.Circle(45, 48, 7)),
                Sdf.Union(Sdf.Circle(18, 32, 7), Sdf.Union(Sdf.Capsule(new(18, 32), new(45, 16), 2.4f), Sdf.Capsule(new(18, 32), new(45, 48), 2.4f)))),
            _white)),
        Make(Chevron, 48, (p, _) => p.Fill(Sdf.Union(Sdf.Capsule(new(19, 13), new(30, 24), 3f), Sdf.Capsule(new(30, 24), new(19, 35), 3f)), _white)),
        Make(Check, 48, (p, _) => p.Fill(Sdf.Union(Sdf.Capsule(new(12, 25), new(20, 33), 3.4f), Sdf.Capsule(new(20, 33), new(36, 15), 3.4f)), _white)),
        Make(Gear, 64, DrawGear),
        Make(IconBgWarm, 88, (p, s) => DrawIconBg(p, s, Rgb(0xFF7A59), Rgb(0xFF3D8B))),
        Make(IconBgCool, 88, (p, s) => DrawIconBg(p, s, Rgb(0x8B6BFF), Rgb(0x3FA8FF))),
        Make(SwitchOff, SwitchWidth, SwitchHeight, default, (p, _) => DrawSwitch(p, on: false)),
        Make(SwitchOn, SwitchWidth, SwitchHeight, default, (p, _) => DrawSwitch(p, on: true)),
        Make(Mouse, 160, 220, default, (p, _) => DrawMouse(p)),
        Make(Ball, 96, DrawBall),
        Make(Tile, 200, 72, default, (p, _) => DrawTile(p)),
        Make(ArrowLeft, 96, (p, s) => DrawArrow(p, s, left: true)),
        Make(ArrowRight, 96, (p, s) => DrawArrow(p, s, left: false)),
        Make(LanguageSelected, LanguageItemWidth, LanguageItemHeight, default, (p, _) =>
        {
            const float w = LanguageItemWidth;
            const float h = LanguageItemHeight;
            // The corner radius equals half the height, 27, which makes the ends full half
            // circles. The pill fills the canvas to its edges, so x / w stays between 0 and 1.
            p.Fill(Sdf.RoundBox(w * 0.5f, h * 0.5f, w * 0.5f, h * 0.5f, h * 0.5f), (x, _) => Rgba(Vector3.Lerp(Rgb(0xFF5C9A), Rgb(0xFF3D7F), x / w)));
            // The tick's lower corner, at (316, 35). Both strokes share this point, so they meet
            // in a rounded joint with no gap.
            var bend = new Vector2(w - 44, (h * 0.5f) + 8);
            p.Fill(Sdf.Union(Sdf.Capsule(new(w - 53, h * 0.5f), bend, 3.2f), Sdf.Capsule(bend, new(w - 28, (h * 0.5f) - 9), 3.2f)), _white);
        }),
        Make(BubbleTail, 40, (p, _) => p.Fill(Sdf.Rounded(Sdf.Polygon([new(4, 2), new(36, 2), new(20, 34)]), 2f), _white)),
        Sliced(Highlight, 128, 52, (p, s) =>
        {
            // The 12 pixel inset leaves room for the glow outside the frame. Inset plus corner
            // radius is 42, inside the slice border of 52, so stretching the sprite to a row's
            // size does not distort the corners.
            var box = Sdf.RoundBox(s * 0.5f, s * 0.5f, (s * 0.5f) - 12f, (s * 0.5f) - 12f, 30f);
            p.Paint((x, y) =>
            {
                // The absolute distance makes the glow fall off on both sides of the frame line:
                // opacity is 0.6 on the line, 0.15 at 6 pixels and 0 from 12 pixels on.
                float d = MathF.Abs(box(x, y));
                float a = MathF.Max(0f, 1f - (d / 12f));
                return new Vector4(1f, 1f, 1f, a * a * 0.6f);
            });
            p.Fill(Outline(box, 2.2f), _white);
        }),
    ];

    /// <summary>The share card's texture: the game's road at dusk with the ball hopping over it.</summary>
    public static Texture2D ShareTexture()
    {
        // Each call paints and returns a new texture. The painter and the texture must share this
        // size, because the pixels are copied over as one block.
        const int w = 600;
        const int h = 315;
        var painter = new Painter(w, h);
        painter.Paint((x, y) =>
        {
            float v = y / h;
            var c = Vector3.Lerp(Rgb(0x140B34), Rgb(0x4B1763), v);
            // A soft pink light centred at 70% of the width and 30% of the height, about pixel
            // (420, 95), where the blend peaks at 0.45.
            float g = MathF.Exp(-((((x / w) - 0.7f) * ((x / w) - 0.7f) * 8f) + ((v - 0.3f) * (v - 0.3f) * 10f))) * 0.45f;
            return Rgba(Vector3.Lerp(c, Rgb(0xFF5C9A), g));
        });
        (float x, float y, float width, Vector3 colour)[] tiles =
        [
            (300, 150, 60, Rgb(0x41E0FF)),
            (250, 190, 90, Rgb(0x8A5CFF)),
            (340, 240, 120, Rgb(0xFF4F8B)),
            (260, 296, 160, Rgb(0xFFA53D)),
        ];
        // The tiles run from the farthest, small and high, to the nearest, wide and low, which
        // gives the road its depth.
        foreach (var (x, y, width, colour) in tiles)
        {
            // The darker copy lies 5 pixels lower and is drawn first, so only its lower rim shows
            // under the face as the tile's side.
            painter.Fill(Sdf.RoundBox(x, y + 5, width / 2f, 8, 8), (_, _) => Rgba(colour * 0.55f));
            painter.Fill(Sdf.RoundBox(x, y, width / 2f, 8, 8), (_, _) => Rgba(Vector3.Lerp(colour, Vector3.One, 0.25f)));
        }

        // The halo fades from 0.35 at the centre to 0 at radius 40, so it has no visible edge. It
        // comes before the ball, which would otherwise be tinted by it.
        painter.Fill(Sdf.Circle(305, 118, 40), (x, y) => new Vector4(1f, 0.62f, 0.25f, 0.35f * MathF.Max(0f, 1f - (Vector2.Distance(new(x, y), new(305, 118)) / 40f))), soft: 1f);
        // The gradient starts 8 pixels up and left of the ball's centre to suggest a light. The
        // far edge is about 31.3 pixels from there, just over the 30 divisor, hence the clamp.
        painter.Fill(Sdf.Circle(305, 118, 20), (x, y) => Rgba(Vector3.Lerp(Rgb(0xFFF1B8), Rgb(0xFF8A2A), Math.Clamp(Vector2.Distance(new(x, y), new(297, 110)) / 30f, 0f, 1f))));
        var texture = new Texture2D(w, h) { name = ShareCard };
        texture.SetPixels(painter.ToRgba());
        return texture;
    }

    /// <summary>
    /// The radii are fixed pixels and only the centre follows s. The teeth reach 24 + 5 = 29 pixels
    /// from the centre, so the canvas must be at least 58 wide; both callers use 64.
    /// </summary>
    internal static void DrawGear(Painter p, float s)
    {
        float c = s * 0.5f;
        Func<float, float, float> gear = Sdf.Circle(c, c, 19);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, one every 45 degrees, each a capsule running from the centre outwards
            // so that it always joins the disc.
            float a = i * MathF.PI / 4f;
            var tip = new Vector2(c + (MathF.Cos(a) * 24f), c + (MathF.Sin(a) * 24f));
            gear = Sdf.Union(gear, Sdf.Capsule(new Vector2(c, c), tip, 5f));
        }

        // The hole is cut last, since the teeth all pass through the centre and would fill it
        // again.
        p.Fill(Sdf.Subtract(gear, Sdf.Circle(c, c, 8.5f)), _white);
    }

    /// <summary>
    /// Turns a filled shape into a line along its edge, twice halfWidth thick. With 2.4, a point 1
    /// pixel inside the edge gives 1 - 2.4 = -1.4 and is drawn; one 11 pixels inside gives 8.6 and
    /// is left empty.
    /// </summary>
    private static Func<float, float, float> Outline(Func<float, float, float> f, float halfWidth) => (x, y) => MathF.Abs(f(x, y)) - halfWidth;

    private static void DrawIconBg(Painter p, float s, Vector3 from, Vector3 to)
    {
        var box = Sdf.RoundBox(s * 0.5f, s * 0.5f, (s * 0.5f) - 2f, (s * 0.5f) - 2f, 24f);
        // A diagonal blend: 0 at the top left corner, 0.5 in the middle and 1 at the bottom right.
        p.Fill(box, (x, y) => Rgba(Vector3.Lerp(from, to, Math.Clamp((x + y) / (2f * s), 0f, 1f))));
        // The sheen is a large circle near the top left, intersected with the box so that it can't
        // spill past the rounded corners.
        p.Fill(Sdf.Intersect(box, Sdf.Circle(s * 0.3f, s * 0.1f, s * 0.55f)), (_, _) => new Vector4(1f, 1f, 1f, 0.14f));
    }

    private static void DrawSwitch(Painter p, bool on)
    {
        float h = SwitchHeight;
        float w = SwitchWidth;
        // For 104 x 60 the half sizes are 48 and 24 with a radius of 24, so the track is a pill,
        // with margins left around it.
        var track = Sdf.RoundBox(w * 0.5f, h * 0.5f, (w * 0.5f) - 4f, (h * 0.5f) - 6f, (h * 0.5f) - 6f);
        if (on)
        {
            p.Fill(track, (x, _) => Rgba(Vector3.Lerp(Rgb(0x3EE08F), Rgb(0x19B870), x / w)));
        }
        else
        {
            // The off track is see-through and takes on the colour behind it; the thin outline
            // keeps its shape readable.
            p.Fill(track, (_, _) => new Vector4(1f, 1f, 1f, 0.16f));
            p.Fill(Outline(track, 1f), (_, _) => new Vector4(1f, 1f, 1f, 0.22f));
        }

        // The knob centre is half the height from its end: x 30 when off, 74 when on.
        float knobX = on ? w - (h * 0.5f) : h * 0.5f;
        // The shadow is one pixel larger than the knob, lies 2 pixels lower and is blurred, so it
        // shows as a soft rim once the knob covers it.
        p.Fill(Sdf.Circle(knobX, (h * 0.5f) + 2f, (h * 0.5f) - 9f), (_, _) => new Vector4(0f, 0f, 0.1f, 0.3f), soft: 4f);
        p.Fill(Sdf.Circle(knobX, h * 0.5f, (h * 0.5f) - 10f), (_, y) => Rgba(Vector3.Lerp(Vector3.One, Rgb(0xE4DEF5), y / h)));
    }

    // A mouse seen from above, pointing up: the body, the split between its buttons, the wheel, and
    // the left button lit (held) with a glow; the cable curls away from the top.
    private static void DrawMouse(Painter p)
    {
        // The arc ends at (80, 30), where the straight piece begins. That piece runs to y 58, past
        // the body's top at 54, and the body drawn later hides the joint.
        var cable = Sdf.Union(Sdf.Arc(58, 30, 22, 3f, 0f, 90f), Sdf.Capsule(new(80, 30), new(80, 58), 3f));
        p.Fill(cable, (_, _) => new Vector4(0.85f, 0.82f, 0.95f, 1f));
        var body = Sdf.RoundBox(80, 132, 56, 78, 52f);
        p.Fill(Sdf.Translate(body, 4f, 8f), (_, _) => new Vector4(0f, 0f, 0.1f, 0.35f), soft: 8f);
        // The body spans y 54 to 210, hence the 156. The x term adds up to about 0.19 towards the
        // right, so the sum can pass 1 and is clamped.
        p.Fill(body, (x, y) => Rgba(Vector3.Lerp(Rgb(0xFFFFFF), Rgb(0xCFC6EC), Math.Clamp(((y - 54f) / 156f) + ((x - 24f) / 600f), 0f, 1f))));

        // The left button, held: pink, with a glow around it.
        var left = Sdf.Intersect(body, Sdf.RoundBox(52, 84, 28, 34, 2f));
        p.Fill(Sdf.Offset(left, -8f), (_, _) => new Vector4(1f, 0.35f, 0.6f, 0.25f), soft: 10f);
        p.Fill(Sdf.Offset(left, 1.5f), (_, y) => Rgba(Vector3.Lerp(Rgb(0xFF7AB0), Rgb(0xFF3D8B), (y - 54f) / 60f)));
        // The seams follow the pink fill so that it can't cover them, and the wheel follows the
        // seams so that it sits on top of the split.
        p.Fill(Sdf.RoundBox(80, 86, 1.4f, 34, 1f), (_, _) => new Vector4(0.45f, 0.4f, 0.6f, 0.9f));
        p.Fill(Sdf.Capsule(new(34, 132), new(126, 132), 1.2f), (_, _) => new Vector4(0.45f, 0.4f, 0.6f, 0.5f));
        p.Fill(Sdf.RoundBox(80, 84, 6, 12, 6f), (_, _) => Rgba(Rgb(0x6C5A9E)));
        p.Fill(Sdf.RoundBox(80, 80, 2.4f, 5, 2.4f), (_, _) => new Vector4(1f, 1f, 1f, 0.6f));
    }

    private static void DrawBall(Painter p, float s)
    {
        float c = s * 0.5f;
        // The halo reaches zero opacity exactly at its own radius, c - 2. On the 96 pixel canvas
        // that is 46, around a ball of radius about 27.
        p.Fill(Sdf.Circle(c, c, c - 2f), (x, y) => new Vector4(1f, 0.6f, 0.2f, 0.4f * MathF.Max(0f, 1f - (Vector2.Distance(new(x, y), new(c, c)) / (c - 2f)))), soft: 1f);
        p.Fill(Sdf.Circle(c, c, c * 0.56f), (x, y) => Rgba(Vector3.Lerp(Rgb(0xFFF1B8), Rgb(0xFF8A2A), Math.Clamp(Vector2.Distance(new(x, y), new(c - 8f, c - 9f)) / (c * 0.9f), 0f, 1f))));
        // The glint sits on the point where the ball's gradient is lightest, so move both
        // together.
        p.Fill(Sdf.Circle(c - 8f, c - 9f, 5f), (_, _) => new Vector4(1f, 1f, 1f, 0.75f), soft: 3f);
    }

    private static void DrawTile(Painter p)
    {
        // The dark slab is the face's shape 12 pixels lower; the face covers all but that lower
        // edge, which reads as the tile's thickness.
        p.Fill(Sdf.RoundBox(100, 44, 92, 18, 18), (_, _) => Rgba(Rgb(0x8A2A5C)));
        p.Fill(Sdf.RoundBox(100, 32, 92, 18, 18), (x, _) => Rgba(Vector3.Lerp(Rgb(0xFF7AB0), Rgb(0xFFA53D), x / 200f)));
        p.Fill(Sdf.RoundBox(100, 26, 80, 5, 5), (_, _) => new Vector4(1f, 1f, 1f, 0.3f), soft: 3f);
    }

    // A curved arrow sweeping sideways from the middle, its head at the outer end.
    private static void DrawArrow(Painter p, float s, bool left)
    {
        float m = left ? -1f : 1f;
        float cx = s * 0.5f;
        // Angles run clockwise from straight up. The left arc is written as 325 to 360, the mirror
        // image of 0 to 35.
        Func<float, float, float> shaft = Sdf.Arc(cx, 86, 52, 5f, left ? 325f : 0f, left ? 360f : 35f);
        // The shaft's outer end: 35 degrees along a radius of 52 gives about 30 pixels sideways
        // and y 86 - 43 = 43, so the head meets the shaft. Changing the arc means changing this
        // point.
        var tip = new Vector2(cx + (m * 30f), 44f);
        // The left head mirrors the right one, with its corners listed in the other order so that
        // both polygons wind the same way.
        var head = Sdf.Rounded(Sdf.Polygon(left
            ? [new(tip.X - 14f, tip.Y + 10f), new(tip.X + 8f, tip.Y - 10f), new(tip.X + 10f, tip.Y + 18f)]
            : [new(tip.X + 14f, tip.Y + 10f), new(tip.X - 10f, tip.Y + 18f), new(tip.X - 8f, tip.Y - 10f)]), 2f);
        p.Fill(Sdf.Union(shaft, head), _white);
    }
}
