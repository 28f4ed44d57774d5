using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The colour themes of each scenery theme, three each: the sky (fog), the road, the scenery's two
/// colours, the platforms, traps, walls and gems. The dark, effect and centre colours are derived
/// from the platform's, so every theme keeps the same contrasts.
/// </summary>
internal static class Palettes
{
    public static IReadOnlyList<ColorTheme> Street { get; } =
    [
        // Dusk: violet towers with warm windows, coral platforms.
        Make(fog: C(0.16f, 0.09f, 0.25f), surface: C(0.12f, 0.07f, 0.2f), env: C(0.2f, 0.12f, 0.3f), construct: C(1f, 0.62f, 0.3f),
            platform: C(0.95f, 0.45f, 0.35f), platformTop: C(1f, 0.8f, 0.45f), trap: C(0.25f, 0.2f, 0.5f), trapTop: C(0.5f, 0.45f, 0.95f),
            wall: C(0.9f, 0.25f, 0.45f), gem: C(0.4f, 0.95f, 1f)),

        // Neon night: black-blue towers with cyan light, magenta platforms.
        Make(fog: C(0.04f, 0.06f, 0.14f), surface: C(0.06f, 0.08f, 0.18f), env: C(0.14f, 0.16f, 0.3f), construct: C(0.2f, 0.95f, 1f),
            platform: C(0.85f, 0.2f, 0.75f), platformTop: C(1f, 0.55f, 0.9f), trap: C(0.35f, 0.1f, 0.1f), trapTop: C(0.9f, 0.3f, 0.2f),
            wall: C(1f, 0.8f, 0.2f), gem: C(1f, 0.9f, 0.3f)),

        // Golden haze: warm grey city, teal platforms.
        Make(fog: C(0.42f, 0.36f, 0.3f), surface: C(0.3f, 0.25f, 0.22f), env: C(0.28f, 0.24f, 0.22f), construct: C(1f, 0.9f, 0.6f),
            platform: C(0.15f, 0.5f, 0.55f), platformTop: C(0.45f, 0.9f, 0.85f), trap: C(0.5f, 0.2f, 0.15f), trapTop: C(0.95f, 0.45f, 0.3f),
            wall: C(0.2f, 0.25f, 0.45f), gem: C(0.95f, 0.3f, 0.5f)),
    ];

    public static IReadOnlyList<ColorTheme> Forest { get; } =
    [
        // Morning mist: pale green air, dark trunks, cream platforms.
        Make(fog: C(0.55f, 0.68f, 0.62f), surface: C(0.38f, 0.48f, 0.42f), env: C(0.25f, 0.3f, 0.26f), construct: C(0.3f, 0.55f, 0.35f),
            platform: C(0.95f, 0.92f, 0.8f), platformTop: C(1f, 0.85f, 0.5f), trap: C(0.45f, 0.25f, 0.2f), trapTop: C(0.75f, 0.4f, 0.3f),
            wall: C(0.5f, 0.3f, 0.2f), gem: C(0.95f, 0.3f, 0.45f)),

        // Autumn: rust air, orange leaves, pale gold platforms.
        Make(fog: C(0.45f, 0.28f, 0.2f), surface: C(0.3f, 0.18f, 0.14f), env: C(0.22f, 0.13f, 0.1f), construct: C(0.95f, 0.5f, 0.15f),
            platform: C(0.98f, 0.85f, 0.55f), platformTop: C(1f, 0.95f, 0.8f), trap: C(0.3f, 0.1f, 0.2f), trapTop: C(0.6f, 0.2f, 0.35f),
            wall: C(0.35f, 0.2f, 0.45f), gem: C(0.5f, 0.95f, 0.6f)),

        // Moonlit: deep teal night, silver platforms.
        Make(fog: C(0.06f, 0.12f, 0.16f), surface: C(0.06f, 0.12f, 0.15f), env: C(0.1f, 0.18f, 0.2f), construct: C(0.3f, 0.75f, 0.65f),
            platform: C(0.75f, 0.9f, 1f), platformTop: C(0.95f, 1f, 1f), trap: C(0.3f, 0.15f, 0.35f), trapTop: C(0.7f, 0.4f, 0.85f),
            wall: C(0.85f, 0.6f, 0.3f), gem: C(1f, 0.85f, 0.4f)),
    ];

    public static IReadOnlyList<ColorTheme> Crystal { get; } =
    [
        // Rose sky: pink haze, icy crystals, plum platforms.
        Make(fog: C(0.85f, 0.6f, 0.72f), surface: C(0.62f, 0.4f, 0.55f), env: C(0.55f, 0.38f, 0.55f), construct: C(0.65f, 0.95f, 1f),
            platform: C(0.45f, 0.2f, 0.55f), platformTop: C(0.85f, 0.45f, 0.85f), trap: C(0.2f, 0.3f, 0.5f), trapTop: C(0.4f, 0.6f, 0.9f),
            wall: C(0.3f, 0.15f, 0.4f), gem: C(1f, 0.95f, 0.5f)),

        // Aurora: night sky, green-glowing crystals, violet-blue platforms.
        Make(fog: C(0.04f, 0.1f, 0.14f), surface: C(0.05f, 0.1f, 0.15f), env: C(0.17f, 0.25f, 0.4f), construct: C(0.35f, 1f, 0.75f),
            platform: C(0.35f, 0.45f, 1f), platformTop: C(0.75f, 0.55f, 1f), trap: C(0.45f, 0.1f, 0.25f), trapTop: C(0.95f, 0.3f, 0.5f),
            wall: C(0.2f, 0.9f, 0.7f), gem: C(1f, 0.8f, 0.3f)),

        // Amber noon: honey air, white crystals, deep blue platforms.
        Make(fog: C(0.98f, 0.78f, 0.5f), surface: C(0.75f, 0.55f, 0.35f), env: C(0.7f, 0.5f, 0.35f), construct: C(1f, 0.98f, 0.85f),
            platform: C(0.2f, 0.35f, 0.6f), platformTop: C(0.35f, 0.7f, 0.9f), trap: C(0.55f, 0.2f, 0.15f), trapTop: C(0.9f, 0.4f, 0.25f),
            wall: C(0.25f, 0.2f, 0.45f), gem: C(0.6f, 0.3f, 1f)),
    ];

    private static Color C(float r, float g, float b) => new(r, g, b);

    private static Color Alpha(Color c, float a) => new(c.r, c.g, c.b, a);

    private static ColorTheme Make(Color fog, Color surface, Color env, Color construct, Color platform, Color platformTop, Color trap, Color trapTop, Color wall, Color gem) => new()
    {
        platformColor = platform,
        platformGradientColor = platformTop,
        platformDarkColor = Color.Lerp(platform, fog, 0.55f),
        platformGradientDarkColor = Color.Lerp(platformTop, fog, 0.45f),
        platformEffectColor = Alpha(Color.Lerp(platformTop, Color.white, 0.5f), 0.8f),
        platformCenterNormalColor = Alpha(Color.Lerp(platformTop, Color.white, 0.6f), 0.85f),
        platformCenterBrightColor = Color.Lerp(platformTop, Color.white, 0.7f),
        platformCenterDarkColor = Alpha(Color.Lerp(platform, fog, 0.4f), 0.85f),
        trapColor = trap,
        trapGradientColor = trapTop,
        trapCenterColor = Color.Lerp(trapTop, Color.white, 0.5f),
        wallBodyColor = Color.Lerp(wall, Color.white, 0.4f),
        wallFoundationColor = wall,
        gemColor = gem,
        envColor = env,
        envConstructColor = construct,
        globalFogColor = fog,
        surfaceColor = surface,
    };
}
