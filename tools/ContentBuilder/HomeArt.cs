using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using static Zarvell.ContentBuilder.RunScreensArt;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The look of one theme of the home screen: its colours and the names of the sprites drawn for it
/// (background, the now-playing card, the record and the cover placeholder). The other icons are white
/// and shared by every theme, which tints them.
/// </summary>
public sealed class HomeTheme
{
    /// <summary>The plain theme: night violet with the game's pink accent.</summary>
    public static readonly HomeTheme Default = new()
    {
        name = string.Empty,
        backgroundTop = 0x140B34,
        backgroundMiddle = 0x2A1460,
        backgroundBottom = 0x4B1763,
        glow = 0xFF5C9A,
        glow2 = 0x6B4DFF,
        cardFrom = 0x5A2A9E,
        cardTo = 0xC2357E,
        labelFrom = 0xFFB23F,
        labelTo = 0xFF4F8B,
        accent = PanelDemoContent.Hex(0xFF4F8B),
        row = PanelDemoContent.Hex(0x24184D),
        muted = PanelDemoContent.Hex(0xC7B6F2),
        chip = new Color(1f, 1f, 1f, 0.08f),
        search = new Color(1f, 1f, 1f, 0.1f),
    };

    /// <summary>The neon theme: deep teal night with cyan and magenta lights.</summary>
    public static readonly HomeTheme Neon = new()
    {
        name = "Neon",
        backgroundTop = 0x03101C,
        backgroundMiddle = 0x062536,
        backgroundBottom = 0x0C1A3A,
        glow = 0x19E3FF,
        glow2 = 0xFF2BD6,
        cardFrom = 0x0B6A8A,
        cardTo = 0x7A2BB8,
        labelFrom = 0x7CFFEA,
        labelTo = 0x19B8FF,
        accent = PanelDemoContent.Hex(0x14C8E8),
        row = PanelDemoContent.Hex(0x0D2233),
        muted = PanelDemoContent.Hex(0x8FC3D6),
        chip = new Color(0.6f, 1f, 1f, 0.08f),
        search = new Color(0.6f, 1f, 1f, 0.1f),
    };

    /// <summary>Every theme the content holds, the plain one first.</summary>
    public static IReadOnlyList<HomeTheme> All { get; } = [Default, Neon];

    /// <summary>The theme's name as the remote value <c>UITheme</c> gives it; empty for the plain theme.</summary>
    public required string name { get; init; }

    public required uint backgroundTop { get; init; }

    public required uint backgroundMiddle { get; init; }

    public required uint backgroundBottom { get; init; }

    /// <summary>The soft light high on the right of the background.</summary>
    public required uint glow { get; init; }

    /// <summary>The soft light low on the left of the background.</summary>
    public required uint glow2 { get; init; }

    /// <summary>The now-playing card's gradient, left to right.</summary>
    public required uint cardFrom { get; init; }

    public required uint cardTo { get; init; }

    /// <summary>The record's label gradient, top to bottom.</summary>
    public required uint labelFrom { get; init; }

    public required uint labelTo { get; init; }

    /// <summary>Play buttons, the selected tab, the favourite heart.</summary>
    public required Color accent { get; init; }

    /// <summary>The song rows' card, opaque (the covers' corner caps take it).</summary>
    public required Color row { get; init; }

    /// <summary>Secondary texts: artists, durations, unselected tabs.</summary>
    public required Color muted { get; init; }

    /// <summary>An unselected tab's pill.</summary>
    public required Color chip { get; init; }

    /// <summary>The search field's pill.</summary>
    public required Color search { get; init; }

    private string suffix => name.Length == 0 ? string.Empty : "_" + name.ToLowerInvariant();

    public string backgroundSprite => "home_bg" + suffix;

    public string cardSprite => "home_card" + suffix;

    public string vinylSprite => "home_vinyl" + suffix;

    public string coverSprite => "home_cover" + suffix;
}

/// <summary>
/// The home screen's, shop's and reward dialog's sprites, drawn with the run screens' shape painter:
/// per theme a background with two soft lights, the now-playing card's gradient, a record and a cover
/// placeholder; shared white icons (heart, heart outline, headphones, lock, video, magnifier, clear,
/// close, plus), the tabs' selected pill, the covers' rounded corner caps, the hot badge, a gift and a
/// burst of rays. The same code always draws the same pixels.
/// </summary>
public static class HomeArt
{
    public const string Heart = "heart";
    public const string HeartOutline = "heart_outline";
    public const string Headphones = "headphones";
    public const string Lock = "lock";
    public const string Video = "video";
    public const string Hot = "hot";
    public const string Magnifier = "magnifier";
    public const string Clear = "clear";
    public const string Close = "close";
    public const string Plus = "plus";
    public const string ChipOn = "chip_on";
    public const string CoverCorners = "cover_corners";
    public const string Gift = "gift";
    public const string Rays = "rays";
    public const string Settings = "settings";

    /// <summary>Half height of the selected-tab pill sprite: it is nine-sliced with this border.</summary>
    public const int ChipRadius = 32;

    /// <summary>Corner radius of a cover, in pixels of the corner-cap sprite (drawn at its native size).</summary>
    public const int CoverRadius = 14;

    private static readonly Func<float, float, Vector4> _white = static (_, _) => Vector4.One;

    /// <summary>Every sprite: the shared icons, then each theme's own.</summary>
    public static IReadOnlyList<Sprite> All()
    {
        var sprites = new List<Sprite>
        {
            Make(Heart, 64, (p, _) => p.Fill(HeartShape(), _white)),
            Make(HeartOutline, 64, (p, _) => p.Fill(Outline(HeartShape(), 2.6f), _white)),
            Make(Headphones, 64, (p, _) => p.Fill(
                Sdf.Union(
                    Sdf.Union(Sdf.Arc(32, 36, 21, 3.2f, 270f, 360f), Sdf.Arc(32, 36, 21, 3.2f, 0f, 90f)),
                    Sdf.Union(Sdf.RoundBox(12, 43, 6.5f, 11f, 4f), Sdf.RoundBox(52, 43, 6.5f, 11f, 4f))),
                _white)),
            Make(Lock, 48, DrawLock),
            Make(Video, 64, (p, _) => p.Fill(
                Sdf.Subtract(Sdf.RoundBox(32, 32, 27, 20, 8), Sdf.Rounded(Sdf.Polygon([new(27, 23), new(42, 32), new(27, 41)]), 1.5f)),
                _white)),
            Make(Hot, 48, DrawHot),
            Make(Magnifier, 48, (p, _) => p.Fill(Sdf.Union(Sdf.Ring(20, 20, 11.5f, 3.2f), Sdf.Capsule(new(29, 29), new(39.5f, 39.5f), 3.8f)), _white)),
            Make(Clear, 48, (p, _) => p.Fill(Sdf.Subtract(Sdf.Circle(24, 24, 20), Cross(24, 24, 7.5f, 2.6f)), _white)),
            Make(Close, 48, (p, _) => p.Fill(Cross(24, 24, 11f, 3.2f), _white)),
            Make(Plus, 48, (p, _) => p.Fill(Sdf.Union(Sdf.Capsule(new(24, 11), new(24, 37), 4f), Sdf.Capsule(new(11, 24), new(37, 24), 4f)), _white)),
            Sliced(ChipOn, ChipRadius * 2, ChipRadius - 1, (p, s) =>
            {
                p.Fill(Sdf.Circle(s * 0.5f, s * 0.5f, ChipRadius - 1), (_, _) => new Vector4(1f, 1f, 1f, 0.42f));
                p.Fill(Sdf.Ring(s * 0.5f, s * 0.5f, ChipRadius - 2.4f, 1.4f), _white);
            }),
            Sliced(CoverCorners, CoverRadius * 2 + 4, CoverRadius + 1, (p, s) =>
            {
                var inside = Sdf.RoundBox(s * 0.5f, s * 0.5f, s * 0.5f, s * 0.5f, CoverRadius);
                p.Fill((x, y) => -inside(x, y), _white);
            }),
            Make(Gift, 192, DrawGift),
            Make(Rays, 256, DrawRays),
            Make(Settings, 64, GuideArt.DrawGear),
        };
        foreach (var theme in HomeTheme.All)
        {
            sprites.Add(Make(theme.backgroundSprite, 90, 160, default, (p, _) => DrawBackground(p, theme)));
            sprites.Add(Make(theme.cardSprite, 160, 128, new Vector4(40f), (p, _) => DrawCard(p, theme)));
            sprites.Add(Make(theme.vinylSprite, 176, (p, s) => DrawVinyl(p, s, theme)));
            sprites.Add(Make(theme.coverSprite, 96, (p, s) => DrawCover(p, s, theme)));
        }

        return sprites;
    }

    private static Func<float, float, float> HeartShape() =>
        Sdf.Union(
            Sdf.Union(Sdf.Circle(21.5f, 24, 12.5f), Sdf.Circle(42.5f, 24, 12.5f)),
            Sdf.Rounded(Sdf.Polygon([new(10.5f, 29), new(53.5f, 29), new(32, 52)]), 2f));

    private static Func<float, float, float> Outline(Func<float, float, float> f, float halfWidth) => (x, y) => MathF.Abs(f(x, y)) - halfWidth;

    private static Func<float, float, float> Cross(float cx, float cy, float arm, float r) =>
        Sdf.Union(Sdf.Capsule(new(cx - arm, cy - arm), new(cx + arm, cy + arm), r), Sdf.Capsule(new(cx + arm, cy - arm), new(cx - arm, cy + arm), r));

    private static void DrawLock(Painter p, float s)
    {
        var shackle = Sdf.Union(
            Sdf.Union(Sdf.Arc(24, 20, 9, 3f, 270f, 360f), Sdf.Arc(24, 20, 9, 3f, 0f, 90f)),
            Sdf.Union(Sdf.RoundBox(15, 24, 3f, 5f, 1f), Sdf.RoundBox(33, 24, 3f, 5f, 1f)));
        var body = Sdf.RoundBox(24, 33, 15, 11, 4f);
        var keyhole = Sdf.Union(Sdf.Circle(24, 31, 3.4f), Sdf.RoundBox(24, 35, 1.6f, 4f, 1f));
        p.Fill(Sdf.Union(shackle, Sdf.Subtract(body, keyhole)), _white);
    }

    private static void DrawHot(Painter p, float s)
    {
        float c = s * 0.5f;
        p.Fill(Sdf.Circle(c, c + 1f, c - 1f), (_, _) => new Vector4(0.2f, 0.02f, 0.05f, 0.35f), soft: 2f);
        p.Fill(Sdf.Circle(c, c, c - 2f), (_, y) => Rgba(Vector3.Lerp(Rgb(0xFFB03A), Rgb(0xFF3D5A), y / s)));
        var flame = Sdf.Union(Sdf.Circle(24, 29, 8.5f), Sdf.Rounded(Sdf.Polygon([new(16, 27), new(32, 27), new(26, 9)]), 1.5f));
        var core = Sdf.Union(Sdf.Circle(24, 31.5f, 4f), Sdf.Rounded(Sdf.Polygon([new(20.5f, 31), new(27.5f, 31), new(25, 21)]), 0.8f));
        p.Fill(flame, _white);
        p.Fill(core, (_, _) => Rgba(Rgb(0xFF7A3A)));
    }

    private static void DrawGift(Painter p, float s)
    {
        var body = Sdf.RoundBox(96, 128, 62, 48, 12f);
        var lid = Sdf.RoundBox(96, 76, 72, 16, 8f);
        p.Fill(Sdf.Translate(Sdf.Union(body, lid), 0f, 6f), (_, _) => new Vector4(0.05f, 0f, 0.1f, 0.35f), soft: 8f);
        p.Fill(body, (x, y) => Rgba(Vector3.Lerp(Rgb(0xFF5C9A), Rgb(0x8A3CFF), Math.Clamp(((y - 80f) / 96f) + ((x - 34f) / 400f), 0f, 1f))));
        p.Fill(lid, (_, y) => Rgba(Vector3.Lerp(Rgb(0xFF8AB8), Rgb(0xE0467F), (y - 60f) / 32f)));
        p.Fill(Sdf.Intersect(body, Sdf.RoundBox(96, 128, 62, 48, 12f)), (_, y) => new Vector4(1f, 1f, 1f, MathF.Max(0f, 0.18f - ((y - 92f) / 300f))));

        // The ribbon across the lid and down the box, and the bow on top.
        var gold = (Func<float, float, Vector4>)((x, _) => Rgba(Vector3.Lerp(Rgb(0xFFE27A), Rgb(0xFFB020), Math.Abs(x - 96f) / 14f)));
        p.Fill(Sdf.RoundBox(96, 126, 12, 50, 2f), gold);
        p.Fill(Sdf.RoundBox(96, 76, 13, 16, 2f), gold);
        var loops = Sdf.Union(Sdf.Ellipse(72, 48, 22, 13), Sdf.Ellipse(120, 48, 22, 13));
        p.Fill(Outline(loops, 5f), (_, _) => Rgba(Rgb(0xFFC53A)));
        p.Fill(Sdf.Circle(96, 54, 10), (_, _) => Rgba(Rgb(0xFFD85A)));
        p.Fill(Sdf.Circle(92, 50, 4), (_, _) => new Vector4(1f, 1f, 1f, 0.55f), soft: 2f);
    }

    private static void DrawRays(Painter p, float s)
    {
        float c = s * 0.5f;
        p.Paint((x, y) =>
        {
            float dx = x - c;
            float dy = y - c;
            float r = MathF.Sqrt((dx * dx) + (dy * dy)) / c;
            if (r >= 1f)
            {
                return Vector4.Zero;
            }

            float angle = MathF.Atan2(dy, dx);
            float ray = MathF.Pow(0.5f + (0.5f * MathF.Cos(angle * 12f)), 4f);
            float fade = (1f - r) * (1f - r);
            return new Vector4(1f, 1f, 1f, Math.Clamp((ray * 0.8f * fade) + (fade * fade * 0.35f), 0f, 1f));
        });
    }

    private static void DrawBackground(Painter p, HomeTheme theme)
    {
        var top = Rgb(theme.backgroundTop);
        var middle = Rgb(theme.backgroundMiddle);
        var bottom = Rgb(theme.backgroundBottom);
        var glow = Rgb(theme.glow);
        var glow2 = Rgb(theme.glow2);
        p.Paint((x, y) =>
        {
            float u = x / 90f;
            float v = y / 160f;
            var c = v < 0.5f ? Vector3.Lerp(top, middle, v / 0.5f) : Vector3.Lerp(middle, bottom, (v - 0.5f) / 0.5f);
            float g1 = MathF.Exp(-(((u - 0.85f) * (u - 0.85f) * 6f) + ((v - 0.1f) * (v - 0.1f) * 14f))) * 0.38f;
            float g2 = MathF.Exp(-(((u - 0.08f) * (u - 0.08f) * 7f) + ((v - 0.62f) * (v - 0.62f) * 10f))) * 0.28f;
            c = Vector3.Lerp(c, glow, g1);
            c = Vector3.Lerp(c, glow2, g2);
            return Rgba(c);
        });
    }

    private static void DrawCard(Painter p, HomeTheme theme)
    {
        var from = Rgb(theme.cardFrom);
        var to = Rgb(theme.cardTo);
        var card = Sdf.RoundBox(80, 64, 80, 64, 28f);
        p.Fill(card, (x, y) =>
        {
            var c = Vector3.Lerp(from, to, Math.Clamp(x / 160f, 0f, 1f));
            c = Vector3.Lerp(c, Vector3.One, MathF.Max(0f, 0.3f - (y / 128f)) * 0.25f); // a sheen along the top
            return Rgba(c);
        });
    }

    private static void DrawVinyl(Painter p, float s, HomeTheme theme)
    {
        float c = s * 0.5f;
        var disc = Sdf.Circle(c, c, c - 4f);
        p.Fill(Sdf.Translate(disc, 0f, 3f), (_, _) => new Vector4(0f, 0f, 0f, 0.45f), soft: 6f);
        p.Fill(disc, (_, _) => Rgba(Rgb(0x17131F)));
        for (float r = 34f; r < c - 8f; r += 5f)
        {
            p.Fill(Sdf.Ring(c, c, r, 0.6f), (_, _) => new Vector4(1f, 1f, 1f, 0.07f));
        }

        // The label with its hole.
        var from = Rgb(theme.labelFrom);
        var to = Rgb(theme.labelTo);
        p.Fill(Sdf.Circle(c, c, 30f), (_, y) => Rgba(Vector3.Lerp(from, to, Math.Clamp((y - c + 30f) / 60f, 0f, 1f))));
        p.Fill(Sdf.Ring(c, c, 18f, 0.8f), (_, _) => new Vector4(1f, 1f, 1f, 0.35f));
        p.Fill(Sdf.Circle(c, c, 5f), (_, _) => Rgba(Rgb(0x17131F)));
    }

    private static void DrawCover(Painter p, float s, HomeTheme theme)
    {
        var from = Rgb(theme.cardFrom);
        var to = Rgb(theme.backgroundTop);
        p.Paint((x, y) => Rgba(Vector3.Lerp(from, to, Math.Clamp((x + y) / (2f * s), 0f, 1f))));
        float c = s * 0.5f;
        for (float r = 12f; r < c; r += 8f)
        {
            p.Fill(Sdf.Ring(c, c, r, 0.8f), (_, _) => new Vector4(1f, 1f, 1f, 0.08f));
        }

        var heads = Sdf.Union(Sdf.Ellipse(38, 62, 9, 7), Sdf.Ellipse(62, 56, 9, 7));
        var stems = Sdf.Union(Sdf.RoundBox(45, 44, 2.2f, 18f, 1f), Sdf.RoundBox(69, 38, 2.2f, 18f, 1f));
        var beam = Sdf.Rounded(Sdf.Polygon([new(43, 24), new(71, 19), new(71, 26), new(43, 31)]), 1f);
        p.Fill(Sdf.Union(Sdf.Union(heads, stems), beam), (_, _) => new Vector4(1f, 1f, 1f, 0.8f));
    }
}
