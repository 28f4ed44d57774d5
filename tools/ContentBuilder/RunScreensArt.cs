/*
 * Draws the icons of the run screens in memory and hands them out as named sprites. All runs a
 * drawing callback per icon through Make, Sliced or Gradient; each of these ends in a Painter
 * whose canvas becomes a texture and then a sprite. The callbacks combine Sdf functions, which
 * return the distance from a point to a shape's edge, and Painter.Fill turns that distance into
 * coverage. Later fills lie over earlier ones, so a drawing goes from shadow to outline to face.
 * Nothing is cached: a second call of All draws again and returns new sprite objects.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The icons and shapes of the run screens, drawn as signed-distance shapes with one pixel of
/// antialiasing: stars for each stage (unlit and lit), the gem, play, replay, home, the finger of the
/// tap guide, the progress ring, rounded cards and pills for nine-slicing, a soft shadow, a glow and the
/// screens' background gradient. Each is its own small texture; the same input always gives the same pixels.
/// The shape functions and the painter are shared with the other screens' art (<see cref="HomeArt"/>).
/// </summary>
public static class RunScreensArt
{
    /// <summary>
    /// These names become the texture and sprite names and the keys by which the screens look icons
    /// up, so they must stay unique within All.
    /// </summary>
    public const string Ring = "ring";
    public const string Spinner = "spinner";
    public const string Glow = "glow";
    public const string Background = "bg_gradient";
    public const string Card = "card";
    public const string Pill = "pill";
    public const string Circle = "circle";
    public const string Shadow = "shadow";
    public const string Gem = "gem";
    public const string Play = "play";
    public const string Replay = "replay";
    public const string Home = "home";
    public const string Finger = "finger";
    public const string TapRing = "tap_ring";
    public const string Bolt = "bolt";
    public const string Note = "note";
    public const string Speed = "speed";
    public const string Alert = "alert";

    /// <summary>The stars of a stage: lit ones for the result screen, the small lit one for the play screen's row.</summary>
    public static string StarLit(int stage) => "star_lit_" + stage;

    /// <summary>
    /// The stage counts from zero, as in the colour table: stage 0 gives "star_small_0".
    /// </summary>
    public static string StarSmall(int stage) => "star_small_" + stage;

    /// <summary>
    /// One unlit star serves all stages, so it takes no stage number.
    /// </summary>
    public const string StarGrey = "star_grey";

    /// <summary>Pixel size of the result screen's stars.</summary>
    public const int StarSize = 136;

    /// <summary>Pixel size (and, at its native size, canvas size) of the play screen's row stars.</summary>
    public const int SmallStarSize = 84;

    /// <summary>Corner radius of cards (pixels of the card sprite).</summary>
    public const int CardRadius = 30;

    /// <summary>Half height of the pill sprite: pills are nine-sliced with this border.</summary>
    public const int PillRadius = 48;

    // Lit star colours by stage: top, bottom, outline.
    private static readonly (Vector3 top, Vector3 bottom, Vector3 edge)[] _stageColours =
    [
        (Rgb(0xFFE680), Rgb(0xFFA91F), Rgb(0xC9780A)),
        (Rgb(0xC9F7FF), Rgb(0x39C2FF), Rgb(0x1577B8)),
        (Rgb(0xFFC7EA), Rgb(0xFF4BA5), Rgb(0xB51A68)),
        (Rgb(0xD9FFB8), Rgb(0x6FE03A), Rgb(0x2F8F16)),
    ];

    /// <summary>Every sprite of the run screens, by name.</summary>
    public static IReadOnlyList<Sprite> All()
    {
        // Most icons are drawn in plain white so that the image showing them can tint them. The
        // ring has radius 128 - 12 = 116 and half width 11, so it ends at 127, one pixel inside
        // its 256-pixel texture, and its antialiased edge is not cut off.
        var sprites = new List<Sprite>
        {
            Make(Ring, 256, (p, s) => p.Fill(Sdf.Ring(s * 0.5f, s * 0.5f, (s * 0.5f) - 12f, 11f), _white)),
            Make(Spinner, 128, (p, s) => p.Fill(Sdf.Arc(s * 0.5f, s * 0.5f, 52f, 7f, 0f, 270f), _white)),
            Make(Glow, 256, (p, s) => p.Paint((x, y) =>
            {
                // Distance as a share of the half size: 0 in the centre, 1 at the middle of a side
                // and about 1.41 in a corner.
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(s * 0.5f)) / (s * 0.5f);
                // Without the clamp the corners, where d is above 1, would get a negative value.
                float a = MathF.Max(0f, 1f - d);
                // The cube makes the glow fall off fast: halfway out, 0.5 gives an alpha of 0.125.
                return new Vector4(1f, 1f, 1f, a * a * a);
            })),
            Gradient(Background, 8, 512, Rgb(0x2B1C52), Rgb(0x0D1230)),
            Sliced(Card, 96, CardRadius + 2, (p, s) => p.Fill(Sdf.RoundBox(s * 0.5f, s * 0.5f, s * 0.5f, s * 0.5f, CardRadius), _white)),
            Sliced(Pill, PillRadius * 2, PillRadius, (p, s) => p.Fill(Sdf.Circle(s * 0.5f, s * 0.5f, PillRadius), _white)),
            Make(Circle, 128, (p, s) => p.Fill(Sdf.Circle(s * 0.5f, s * 0.5f, (s * 0.5f) - 1f), _white)),
            Sliced(Shadow, 128, 56, (p, s) => p.Paint((x, y) =>
            {
                // With both half sizes equal to the radius, the box is a circle of radius 20 in
                // the middle of the 128-pixel texture.
                float d = Sdf.RoundBox(s * 0.5f, s * 0.5f, 20f, 20f, 20f)(x, y);
                // Fades from 6 pixels inside that circle to 34 outside it, so from radius 14 to
                // 54. That ends before the texture's edge at 64 and inside the slicing border of
                // 56.
                float a = 1f - Smooth(-6f, 34f, d);
                // Squaring softens the outer end; the darkest alpha is 0.55.
                return new Vector4(0f, 0f, 0f, 0.55f * a * a);
            })),
            Make(Gem, 112, DrawGem),
            Make(Play, 96, (p, s) => p.Fill(Sdf.Rounded(Sdf.Polygon([new(30, 20), new(78, 48), new(30, 76)]), 6f), _white)),
            Make(Replay, 96, DrawReplay),
            Make(Home, 96, DrawHome),
            Make(Finger, 176, DrawFinger),
            Make(TapRing, 128, (p, s) => p.Fill(Sdf.Ring(s * 0.5f, s * 0.5f, 56f, 4f), _white)),
            Make(Bolt, 72, (p, s) => p.Fill(Sdf.Rounded(Sdf.Polygon([new(42, 4), new(14, 40), new(33, 40), new(27, 68), new(58, 28), new(38, 28), new(46, 4)]), 1.5f), _white)),
            Make(Note, 72, DrawNote),
            Make(Speed, 72, (p, s) => p.Fill(
                Sdf.Union(
                    Sdf.Rounded(Sdf.Polygon([new(10, 16), new(34, 36), new(10, 56)]), 3f),
                    Sdf.Rounded(Sdf.Polygon([new(36, 16), new(60, 36), new(36, 56)]), 3f)),
                _white)),
            Make(Alert, 96, DrawAlert),
            Make(StarGrey, StarSize, (p, s) => DrawStar(p, s, Rgb(0x565C7E), Rgb(0x3E4260), Rgb(0x2C2F46), lit: false)),
        };
        // Adds a large and a small star per row of the colour table, so a new stage needs just a
        // new row there.
        for (int stage = 0; stage < _stageColours.Length; stage++)
        {
            var (top, bottom, edge) = _stageColours[stage];
            sprites.Add(Make(StarLit(stage), StarSize, (p, s) => DrawStar(p, s, top, bottom, edge, lit: true)));
            sprites.Add(Make(StarSmall(stage), SmallStarSize, (p, s) => DrawStar(p, s, top, bottom, edge, lit: true)));
        }

        return sprites;
    }

    /// <summary>
    /// The colour callback for tintable icons: opaque white at any pixel, with the shape coming
    /// from coverage alone.
    /// </summary>
    private static readonly Func<float, float, Vector4> _white = static (_, _) => Vector4.One;

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0xFFA91F gives 1, 169 / 255 = 0.663 and 31 / 255
    /// = 0.122. Bits above the lowest 24 are ignored.
    /// </summary>
    internal static Vector3 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    internal static Vector4 Rgba(Vector3 c, float a = 1f) => new(c, a);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 with a flat start and end. The two edges must differ, since
    /// their difference is the divisor.
    /// </summary>
    internal static float Smooth(float e0, float e1, float x)
    {
        // The clamp holds the result at 0 or 1 outside the edges. For the shadow, a distance of 14
        // gives (14 + 6) / 40 = 0.5.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>
    /// The default border is zero on the four sides, so the sprite has no slicing border.
    /// </summary>
    internal static Sprite Make(string name, int size, Action<Painter, float> draw) => Make(name, size, size, default, draw);

    /// <summary>
    /// Uses one border width for the four sides. Twice the border must fit in the size: the pill's
    /// 48 + 48 fills its 96 pixels exactly.
    /// </summary>
    internal static Sprite Sliced(string name, int size, float border, Action<Painter, float> draw) =>
        Make(name, size, size, new Vector4(border), draw);

    internal static Sprite Make(string name, int width, int height, Vector4 border, Action<Painter, float> draw)
    {
        var painter = new Painter(width, height);
        // The callback receives the width as its size. For a texture that is not square it has to
        // get the height some other way, as Gradient does by capturing it.
        draw(painter, width);
        var texture = new Texture2D(width, height) { name = name };
        texture.SetPixels(painter.ToRgba());
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, border, name);
    }

    /// <summary>
    /// Ignores x, so a few columns are enough for an image meant to be stretched sideways. Y is a
    /// pixel centre, so the blend runs from 0.5 / height to just under 1.
    /// </summary>
    private static Sprite Gradient(string name, int width, int height, Vector3 top, Vector3 bottom) =>
        Make(name, width, height, default, (p, _) => p.Paint((_, y) => Rgba(Vector3.Lerp(top, bottom, y / height))));

    /// <summary>
    /// Measures everything as a share of the size, which lets one drawing serve both the 136-pixel
    /// and the 84-pixel stars.
    /// </summary>
    private static void DrawStar(Painter p, float s, Vector3 top, Vector3 bottom, Vector3 edge, bool lit)
    {
        float c = s * 0.5f;
        float outer = s * 0.47f;
        // The star is built 5% of the size smaller and then grown by the same amount, which rounds
        // its tips while they still reach 47%. The centre sits 3% low because the upper tip
        // reaches further from it than the two lower ones do.
        var star = Sdf.Rounded(Sdf.Star(c, c + (s * 0.03f), outer - (s * 0.05f), 0.47f), s * 0.05f);
        // Shrinks the star by 4.5% of the size; the band left between the two shapes is the
        // outline, about 6 pixels on a 136-pixel star.
        var inner = Sdf.Offset(star, s * 0.045f);

        // A soft shadow, the outline, then the face with its gradient and a highlight on the upper half.
        p.Fill(Sdf.Offset(Sdf.Translate(star, 0f, s * 0.03f), -s * 0.01f), (_, _) => new Vector4(0f, 0f, 0f, 0.28f), soft: s * 0.03f);
        // Fills the whole star with the edge colour; the face painted next leaves just the outline
        // band visible.
        p.Fill(star, (_, _) => Rgba(edge));
        // The gradient runs from 10% to 90% of the height, and the clamp keeps the end colours
        // beyond that.
        p.Fill(inner, (_, y) => Rgba(Vector3.Lerp(top, bottom, Math.Clamp((y - (s * 0.1f)) / (s * 0.8f), 0f, 1f))));
        if (lit)
        {
            // A circle up and to the left of the centre, cut by a further shrunken face so that
            // the highlight stays clear of the outline.
            var shine = Sdf.Intersect(Sdf.Offset(inner, s * 0.05f), Sdf.Circle(c - (s * 0.08f), c - (s * 0.22f), s * 0.3f));
            p.Fill(shine, (_, _) => new Vector4(1f, 1f, 1f, 0.45f), soft: s * 0.02f);
        }
        else
        {
            // The same highlight shape as on a lit star, at alpha 0.08 instead of 0.45, so the
            // grey star looks dull but not flat.
            var shade = Sdf.Intersect(Sdf.Offset(inner, s * 0.05f), Sdf.Circle(c - (s * 0.08f), c - (s * 0.22f), s * 0.3f));
            p.Fill(shade, (_, _) => new Vector4(1f, 1f, 1f, 0.08f), soft: s * 0.02f);
        }
    }

    /// <summary>
    /// The points are fixed pixels of a 112-pixel texture and the size argument is not used, so a
    /// change of size in All means new points here.
    /// </summary>
    private static void DrawGem(Painter p, float s)
    {
        // A cut gem: a crown of three facets over a pavilion of three.
        Vector2[] outline = [new(28, 22), new(84, 22), new(104, 46), new(56, 98), new(8, 46)];
        // Rounding grows the outline by 3 pixels: its side corners at x = 8 and 104 reach out to 5
        // and 107.
        var gem = Sdf.Rounded(Sdf.Polygon(outline), 3f);
        p.Fill(Sdf.Translate(gem, 0f, 3f), (_, _) => new Vector4(0f, 0f, 0.1f, 0.3f), soft: 3f);
        // This base colour stays visible as the rim, and as the dark line between the crown, which
        // ends at y = 46, and the lower part, which starts at 49.
        p.Fill(gem, (_, _) => Rgba(Rgb(0x1D7FD6)));
        p.Fill(Sdf.Polygon([new(31, 26), new(81, 26), new(98, 46), new(14, 46)]), (_, y) => Rgba(Vector3.Lerp(Rgb(0xCFFBFF), Rgb(0x6FE3FF), (y - 26f) / 20f)));
        // The blend follows the distance from the middle, x = 56: 0 there and 1 at the corners, 42
        // pixels away.
        p.Fill(Sdf.Polygon([new(14, 49), new(98, 49), new(56, 94)]), (x, _) => Rgba(Vector3.Lerp(Rgb(0x47CCFF), Rgb(0x2190E8), Math.Abs(x - 56f) / 42f)));
        // Lies over the middle of the shape before it, which splits the lower part into three
        // facets.
        p.Fill(Sdf.Polygon([new(38, 49), new(74, 49), new(56, 94)]), (_, _) => Rgba(Rgb(0x8BEAFF)));
        p.Fill(Sdf.Polygon([new(42, 26), new(70, 26), new(62, 46), new(50, 46)]), (_, _) => new Vector4(1f, 1f, 1f, 0.7f));
    }

    private static void DrawReplay(Painter p, float s)
    {
        float c = s * 0.5f;
        // The arc leaves a gap between 345 and 50 degrees. Its end at 345 degrees lies near (41,
        // 23), at the middle of the arrow head's base, so the two shapes join.
        var arc = Sdf.Arc(c, c + 2f, 28f, 5.5f, 50f, 345f);
        var head = Sdf.Rounded(Sdf.Polygon([new(40, 10), new(62, 23), new(40, 36)]), 2f);
        p.Fill(Sdf.Union(arc, head), _white);
    }

    private static void DrawHome(Painter p, float s)
    {
        var roof = Sdf.Rounded(Sdf.Polygon([new(48, 12), new(84, 44), new(12, 44)]), 5f);
        var body = Sdf.RoundBox(48, 62, 25, 22, 5f);
        var door = Sdf.RoundBox(48, 72, 8, 13, 3f);
        // The door is cut out, not painted, so the button colour shows through. It reaches y = 85,
        // one pixel below the body, so no sill is left under it.
        p.Fill(Sdf.Subtract(Sdf.Union(roof, body), door), _white);
    }

    /// <summary>
    /// The shapes are placed in fixed pixels of a 176-pixel texture; the size is used just for the
    /// face gradient.
    /// </summary>
    private static void DrawFinger(Painter p, float s)
    {
        // A hand seen from the back: the index finger up, the other fingers folded into the fist, the thumb out.
        var finger = Sdf.Capsule(new Vector2(76, 30), new Vector2(76, 104), 17f);
        var fist = Sdf.RoundBox(100, 132, 46, 34, 26f);
        var folded = Sdf.Union(Sdf.Union(Sdf.Circle(108, 102, 16f), Sdf.Circle(130, 107, 15f)), Sdf.Circle(142, 120, 13f));
        var thumb = Sdf.Capsule(new Vector2(62, 140), new Vector2(40, 114), 14f);
        // Joining the parts before filling gives one silhouette, so no shadow or outline appears
        // where they overlap.
        var hand = Sdf.Union(Sdf.Union(finger, fist), Sdf.Union(folded, thumb));
        p.Fill(Sdf.Translate(hand, 3f, 6f), (_, _) => new Vector4(0f, 0f, 0f, 0.3f), soft: 5f);
        p.Fill(hand, (_, _) => Rgba(Rgb(0x3A2D5E)));
        // Drawn 4 pixels inside the dark fill before it, which leaves a 4-pixel outline.
        p.Fill(Sdf.Offset(hand, 4f), (_, y) => Rgba(Vector3.Lerp(Rgb(0xFFFFFF), Rgb(0xDCD5F2), y / s)));

        // The creases between the folded fingers, and the nail.
        p.Fill(Sdf.Capsule(new Vector2(119, 110), new Vector2(119, 124), 1.8f), (_, _) => new Vector4(0.55f, 0.5f, 0.7f, 0.8f));
        p.Fill(Sdf.Capsule(new Vector2(136, 116), new Vector2(136, 130), 1.8f), (_, _) => new Vector4(0.55f, 0.5f, 0.7f, 0.8f));
        p.Fill(Sdf.RoundBox(76, 36, 8, 7, 6f), (_, _) => new Vector4(0.86f, 0.82f, 0.96f, 1f));
    }

    private static void DrawNote(Painter p, float s)
    {
        var heads = Sdf.Union(Sdf.Ellipse(22, 54, 12, 9), Sdf.Ellipse(52, 48, 12, 9));
        // Each stem stands 9 pixels right of its head's centre, inside the head's radius of 12,
        // and runs down to the centre's height, so the two overlap without a gap.
        var stems = Sdf.Union(Sdf.RoundBox(31, 32, 3, 22, 1.5f), Sdf.RoundBox(61, 26, 3, 22, 1.5f));
        var beam = Sdf.Rounded(Sdf.Polygon([new(28, 10), new(64, 4), new(64, 14), new(28, 20)]), 1f);
        p.Fill(Sdf.Union(Sdf.Union(heads, stems), beam), _white);
    }

    private static void DrawAlert(Painter p, float s)
    {
        float c = s * 0.5f;
        p.Fill(Sdf.Ring(c, c, 40f, 5f), _white);
        // The bar spans y = 23 to 57 and the dot 62 to 74, so 5 pixels stay clear between them.
        p.Fill(Sdf.Union(Sdf.RoundBox(c, c - 8f, 5f, 17f, 5f), Sdf.Circle(c, c + 20f, 6f)), _white);
    }

    /// <summary>Signed distances in pixels (negative inside), y down, as functions of the pixel centre.</summary>
    internal static class Sdf
    {
        public static Func<float, float, float> Circle(float cx, float cy, float r) =>
            (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

        /// <summary>
        /// An estimate that is exact on the edge but too small beyond the longer axis: with radii
        /// 12 and 9, a point 3 pixels outside gives (15 / 12 - 1) * 9 = 2.25. Both radii must be
        /// above zero.
        /// </summary>
        public static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) =>
            (x, y) =>
            {
                float dx = (x - cx) / rx;
                float dy = (y - cy) / ry;
                float k = MathF.Sqrt((dx * dx) + (dy * dy));
                return (k - 1f) * MathF.Min(rx, ry);
            };

        public static Func<float, float, float> Ring(float cx, float cy, float r, float halfWidth)
        {
            var circle = Circle(cx, cy, r);
            // The absolute value folds the circle's inside outwards, so both sides of the line
            // count as distance from it.
            return (x, y) => MathF.Abs(circle(x, y)) - halfWidth;
        }

        /// <summary>A ring piece from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (clockwise from the top), with round ends.</summary>
        public static Func<float, float, float> Arc(float cx, float cy, float r, float halfWidth, float fromDeg, float toDeg) =>
            (x, y) =>
            {
                // The swapped and negated arguments put zero at the top and turn clockwise with y
                // down: a point to the right gives 90, one below gives 180.
                float angle = MathF.Atan2(x - cx, -(y - cy)) * 180f / MathF.PI;
                if (angle < 0f)
                {
                    // Atan2 gives -180 to 180, so the left half is moved up: -90 becomes 270. An
                    // arc must therefore stay within 0 to 360 with its start before its end; it
                    // cannot run across the top.
                    angle += 360f;
                }

                if (angle >= fromDeg && angle <= toDeg)
                {
                    return MathF.Abs(MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r) - halfWidth;
                }

                // Outside the arc's angles, the nearer of two discs at the ends decides the
                // distance, which makes the ends round.
                float d = float.MaxValue;
                foreach (float end in new[] { fromDeg, toDeg })
                {
                    float a = end * MathF.PI / 180f;
                    float ex = cx + (r * MathF.Sin(a));
                    float ey = cy - (r * MathF.Cos(a));
                    d = MathF.Min(d, MathF.Sqrt(((x - ex) * (x - ex)) + ((y - ey) * (y - ey))) - halfWidth);
                }

                return d;
            };

        /// <summary>
        /// The half sizes include the rounding: a corner radius does not make the box larger.
        /// </summary>
        public static Func<float, float, float> RoundBox(float cx, float cy, float hx, float hy, float radius) =>
            (x, y) =>
            {
                float qx = MathF.Abs(x - cx) - hx + radius;
                float qy = MathF.Abs(y - cy) - hy + radius;
                // The distance to the inner box, which is smaller by the radius; it is zero for
                // points within that box.
                float outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
                // The second term is negative just inside the inner box, where it measures the
                // depth to its nearest side.
                return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
            };

        public static Func<float, float, float> Capsule(Vector2 a, Vector2 b, float r) =>
            (x, y) =>
            {
                var p = new Vector2(x, y);
                var ab = b - a;
                // The share of the way from a to b nearest to the point, clamped so that the ends
                // are round. The two ends must differ, as their squared distance is the divisor.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
                return Vector2.Distance(p, a + (ab * t)) - r;
            };

        /// <summary>A closed polygon (any winding).</summary>
        public static Func<float, float, float> Polygon(Vector2[] v) =>
            (x, y) =>
            {
                var p = new Vector2(x, y);
                // Keeps squared distances and takes one root at the end. At least one vertex is
                // needed here.
                float d = Vector2.DistanceSquared(p, v[0]);
                bool inside = false;
                // j trails i by one and starts at the last vertex, so the closing edge is included
                // without repeating the first point.
                for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
                {
                    var e = v[j] - v[i];
                    var w = p - v[i];
                    // The vector from the closest point of the edge to p. Two equal neighbouring
                    // points would divide zero by zero, so no vertex may follow itself.
                    var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
                    d = MathF.Min(d, Vector2.Dot(b, b));
                    bool c1 = p.Y >= v[i].Y;
                    bool c2 = p.Y < v[j].Y;
                    bool c3 = (e.X * w.Y) > (e.Y * w.X);
                    // Flips once for each edge crossed by a horizontal line from the point to one
                    // side. All true and all false are the upward and downward cases, so the
                    // winding does not matter; an odd count means inside.
                    if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                    {
                        inside = !inside;
                    }
                }

                return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
            };

        /// <summary>A five-pointed star, one point up; <paramref name="innerRatio"/> of the outer radius for the inner corners.</summary>
        public static Func<float, float, float> Star(float cx, float cy, float r, float innerRatio)
        {
            var points = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.PI / 5f;
                // Even points are tips and odd ones inner corners, 36 degrees apart, starting at
                // the top.
                float radius = i % 2 == 0 ? r : r * innerRatio;
                points[i] = new Vector2(cx + (radius * MathF.Sin(a)), cy - (radius * MathF.Cos(a)));
            }

            return Polygon(points);
        }

        /// <summary>
        /// Grows a shape by r and rounds its outer corners, so the points passed in lie r inside
        /// the wanted outline.
        /// </summary>
        public static Func<float, float, float> Rounded(Func<float, float, float> f, float r) => (x, y) => f(x, y) - r;

        /// <summary>
        /// The opposite sign to Rounded: a positive inset shrinks the shape, and a negative one
        /// grows it, as the star's shadow does.
        /// </summary>
        public static Func<float, float, float> Offset(Func<float, float, float> f, float inset) => (x, y) => f(x, y) + inset;

        public static Func<float, float, float> Translate(Func<float, float, float> f, float dx, float dy) => (x, y) => f(x - dx, y - dy);

        public static Func<float, float, float> Union(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Min(a(x, y), b(x, y));

        public static Func<float, float, float> Intersect(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), b(x, y));

        /// <summary>
        /// Negating b turns it inside out, so what remains is the part of a outside b.
        /// </summary>
        public static Func<float, float, float> Subtract(Func<float, float, float> a, Func<float, float, float> b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    }

    /// <summary>A premultiplied RGBA canvas, y down, that composites shapes over what is there.</summary>
    internal sealed class Painter
    {
        private readonly int _w;
        private readonly int _h;
        /// <summary>
        /// Row by row from the top. A new array is zeroed, which is a fully transparent canvas.
        /// </summary>
        private readonly Vector4[] _px;

        public Painter(int w, int h)
        {
            _w = w;
            _h = h;
            _px = new Vector4[w * h];
        }

        /// <summary>Fills a shape: coverage from the distance at each pixel centre over one pixel, or over <paramref name="soft"/> pixels.</summary>
        public void Fill(Func<float, float, float> sdf, Func<float, float, Vector4> colour, float soft = 1f)
        {
            for (int y = 0; y < _h; y++)
            {
                for (int x = 0; x < _w; x++)
                {
                    float px = x + 0.5f;
                    float py = y + 0.5f;
                    float d = sdf(px, py);
                    // The edge itself gets half coverage. With soft = 1, cover is full from half a
                    // pixel inside and gone half a pixel outside; with soft = 3 the ramp is three
                    // pixels wide. Soft must not be zero.
                    float cover = Math.Clamp(0.5f - (d / soft), 0f, 1f);
                    if (cover > 0f)
                    {
                        var c = colour(px, py);
                        // Coverage goes into alpha alone, because Over multiplies the colour by
                        // it.
                        Over(x, y, new Vector4(c.X, c.Y, c.Z, c.W * cover));
                    }
                }
            }
        }

        /// <summary>Paints every pixel with a colour (straight alpha) over what is there.</summary>
        public void Paint(Func<float, float, Vector4> colour)
        {
            for (int y = 0; y < _h; y++)
            {
                for (int x = 0; x < _w; x++)
                {
                    Over(x, y, colour(x + 0.5f, y + 0.5f));
                }
            }
        }

        public byte[] ToRgba()
        {
            var bytes = new byte[_w * _h * 4];
            for (int i = 0; i < _px.Length; i++)
            {
                var p = _px[i];
                float a = p.W;
                // Undoes the premultiplication, as the texture gets straight alpha: a stored (0.5,
                // 0.5, 0.5, 0.5) becomes white with alpha 128. Empty pixels give zeros instead of
                // a division by zero.
                float inv = a > 0f ? 1f / a : 0f;
                bytes[(i * 4) + 0] = ToByte(p.X * inv);
                bytes[(i * 4) + 1] = ToByte(p.Y * inv);
                bytes[(i * 4) + 2] = ToByte(p.Z * inv);
                bytes[(i * 4) + 3] = ToByte(a);
            }

            return bytes;
        }

        /// <summary>
        /// The clamp catches values that rounding errors push slightly past 1, which would
        /// otherwise wrap around in the cast.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        private void Over(int x, int y, Vector4 straight)
        {
            float a = Math.Clamp(straight.W, 0f, 1f);
            ref var dst = ref _px[(y * _w) + x];
            // The usual "over" rule on premultiplied values: half-covering white on opaque black
            // gives 0.5 grey with alpha 0.5 + 0.5 = 1.
            dst = new Vector4(straight.X * a, straight.Y * a, straight.Z * a, a) + (dst * (1f - a));
        }
    }
}
