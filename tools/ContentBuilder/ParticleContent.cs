using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.Particles;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The UI particle effects: the bundle "particles" with their textures (<see cref="ParticleArt"/>), and
/// the effects templates place: the sparkle burst and flash of a lit star on the result screen, and the
/// shower of gems and sparkles over the home screen when a song is unlocked. Each effect is a particle
/// system drawn by a <see cref="RectUIParticleSystem"/>, which plays when its object becomes active.
/// Sizes are canvas units of the 540 x 960 layout.
/// </summary>
public static class ParticleContent
{
    public const string BundleName = "particles";

    public static readonly Color Gold = PanelDemoContent.Hex(0xFFD45C);
    public static readonly Color Ice = PanelDemoContent.Hex(0x9BEFFF);

    public static BundleSource Bundle() => new(BundleName, BundleType.Patchable, static () =>
    {
        var writer = new AssetBundleWriter(BundleName);
        foreach (var texture in ParticleArt.All())
        {
            writer.AddTexture(texture.name, texture);
        }

        return writer;
    });

    /// <summary>The particle textures one template refers to (drawn when first asked for) and their content addresses.</summary>
    public sealed class Refs
    {
        private Dictionary<string, Texture2D>? _textures;

        private Dictionary<string, Texture2D> textures => _textures ??= ParticleArt.All().ToDictionary(static t => t.name, StringComparer.Ordinal);

        public Texture2D this[string name] => textures[name];

        public AssetAddress? AddressOf(object o) =>
            o is Texture2D t && _textures is { } known && known.TryGetValue(t.name, out var same) && ReferenceEquals(same, t) ? new AssetAddress(BundleName, t.name) : null;
    }

    /// <summary>The burst of a lit star: a flash and a ring of twinkling sparkles, under <paramref name="star"/>, playing whenever it is shown.</summary>
    public static void StarBurst(RectTransform star, Refs refs)
    {
        ArgumentNullException.ThrowIfNull(star);
        ArgumentNullException.ThrowIfNull(refs);
        var flash = Emitter("Flash", star, Vector2.Zero, refs, ParticleArt.Glow, UiShaders.ParticleAdditive);
        var ps = flash.system;
        Once(ps, 0.4f, 64);
        ps.main.startLifetime = new MinMaxCurve(0.42f);
        ps.main.startSpeed = new MinMaxCurve(0f);
        ps.main.startSize = new MinMaxCurve(300f);
        ps.main.startColor = new MinMaxGradient(Gold with { a = 0.6f }); // light enough to keep the star's own colour
        ps.shape.enabled = false;
        ps.emission.SetBursts(new Burst(0f, 1));
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 0.25f, 0f, 3f), new Keyframe(1f, 1f, 0f, 0f)));
        FadeOut(ps, 0f);

        var sparkles = Emitter("Sparkles", star, Vector2.Zero, refs, ParticleArt.Sheet, UiShaders.ParticleAdditive);
        ps = sparkles.system;
        Once(ps, 0.6f, 64);
        ps.main.startLifetime = new MinMaxCurve(0.5f, 0.95f);
        ps.main.startSpeed = new MinMaxCurve(220f, 460f);
        ps.main.startSize = new MinMaxCurve(18f, 42f);
        ps.main.startRotation = new MinMaxCurve(-30f, 30f);
        ps.main.startColor = new MinMaxGradient(Gold, Color.white);
        ps.main.gravityModifier = new MinMaxCurve(30f);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 26f;
        ps.emission.SetBursts(new Burst(0f, 22, 28));
        ps.limitVelocityOverLifetime.enabled = true;
        ps.limitVelocityOverLifetime.drag = 3.2f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.25f));
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.z = new MinMaxCurve(-240f, 240f);
        FadeOut(ps, 0.55f);
        Sheet(ps, ParticleArt.SparkleRow, cycles: 2);
    }

    /// <summary>
    /// The unlock shower: gems turning as they fall from above the top edge over the whole width, with
    /// twinkling sparkles among them; an inactive full-screen holder under <paramref name="screen"/>, drawn
    /// over what is there, that plays each time it is activated.
    /// </summary>
    public static SceneObject UnlockShower(RectTransform screen, Refs refs, float width)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(refs);
        var holder = PanelsUi.Stretch("UnlockShower", screen);
        var top = new Vector2(0f, 30f);

        var gems = Emitter("Gems", holder, top, refs, ParticleArt.Sheet, UiShaders.Default, anchor: new Vector2(0.5f, 1f));
        var ps = gems.system;
        Once(ps, 0.6f, 96);
        ps.main.startLifetime = new MinMaxCurve(1.9f, 2.5f);
        ps.main.startSpeed = new MinMaxCurve(-60f, -260f);
        ps.main.startSize = new MinMaxCurve(30f, 54f);
        ps.main.startRotation = new MinMaxCurve(-25f, 25f);
        ps.main.gravityModifier = new MinMaxCurve(48f);
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(width + 40f, 24f, 0f);
        ps.emission.SetBursts(new Burst(0f, 22, 26), new Burst(0.14f, 12, 16), new Burst(0.3f, 8, 12));
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.z = new MinMaxCurve(-70f, 70f);
        FadeOut(ps, 0.8f);
        Sheet(ps, ParticleArt.GemRow, cycles: 3);

        var sparkles = Emitter("Sparkles", holder, top, refs, ParticleArt.Sheet, UiShaders.ParticleAdditive, anchor: new Vector2(0.5f, 1f));
        ps = sparkles.system;
        Once(ps, 0.6f, 64);
        ps.main.startLifetime = new MinMaxCurve(0.9f, 1.6f);
        ps.main.startSpeed = new MinMaxCurve(-40f, -200f);
        ps.main.startSize = new MinMaxCurve(14f, 32f);
        ps.main.startColor = new MinMaxGradient(Color.white, Ice);
        ps.main.gravityModifier = new MinMaxCurve(18f);
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(width, 24f, 0f);
        ps.emission.SetBursts(new Burst(0f, 18, 22), new Burst(0.22f, 14, 18));
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.z = new MinMaxCurve(-180f, 180f);
        FadeOut(ps, 0.6f);
        Sheet(ps, ParticleArt.SparkleRow, cycles: 3);

        holder.sceneObject.SetActive(false);
        return holder.sceneObject;
    }

    private static (ParticleSystem system, RectUIParticleSystem graphic) Emitter(string name, RectTransform parent, Vector2 at, Refs refs, string texture, string shader, Vector2? anchor = null)
    {
        var rt = PanelsUi.Node(name, parent);
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(10f, 10f);
        rt.anchoredPosition = at;
        var system = rt.sceneObject.AddComponent<ParticleSystem>();
        rt.sceneObject.AddComponent<ParticleSystemRenderer>();
        var graphic = rt.sceneObject.AddComponent<RectUIParticleSystem>();
        var material = UiShaders.CreateMaterial(shader, name);
        material.mainTexture = refs[texture];
        graphic.material = material;
        return (system, graphic);
    }

    // One cycle that plays when the object becomes active, with room for its particles.
    private static void Once(ParticleSystem ps, float duration, int max)
    {
        ps.main.duration = duration;
        ps.main.loop = false;
        ps.main.playOnAwake = true;
        ps.main.maxParticles = max;
        ps.main.useUnscaledTime = true;
        ps.emission.rateOverTime = new MinMaxCurve(0f);
    }

    // Full until the share of life given, then fading to nothing.
    private static void FadeOut(ParticleSystem ps, float from)
    {
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f)], from > 0f ? [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, from), new GradientAlphaKey(0f, 1f)] : [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new MinMaxGradient(fade);
    }

    private static void Sheet(ParticleSystem ps, int row, int cycles)
    {
        var sheet = ps.textureSheetAnimation;
        sheet.enabled = true;
        sheet.numTilesX = ParticleArt.TilesAcross;
        sheet.numTilesY = ParticleArt.TilesDown;
        sheet.animation = ParticleSystemAnimationType.SingleRow;
        sheet.rowIndex = row;
        sheet.cycleCount = cycles;
    }
}
