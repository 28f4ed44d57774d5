using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Gameplay;

/// <summary>
/// Built-in templates of the platform and its landing effects, made in code for tests and scenes
/// that have no themed content. Each is made inactive: it is a template for a pool, not a live object.
/// </summary>
public static class PlatformTemplates
{
    /// <summary>Height of the built-in slab.</summary>
    public const float SlabHeight = 0.4f;

    /// <summary>Width and length of the built-in slab.</summary>
    public const float SlabSize = 2.8f;

    /// <summary>Border of the ripple sprite in pixels, on each side.</summary>
    public const int RippleBorder = 8;

    /// <summary>Size of the ripple texture in pixels; at this many pixels per unit it is one unit wide.</summary>
    public const int RipplePixels = 32;

    /// <summary>
    /// A platform: under the root, the model node holds the top slab (with the visibility trigger),
    /// the mirrored reflection slab below the road surface and the centre mark lying on the slab; the
    /// surface node marks the top of the slab. The slab spans y 0 to <see cref="SlabHeight"/>.
    /// </summary>
    public static Platform Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject("Platform", world);
        root.SetActive(false);

        var model = Child("Model", root.transform, Vector3.Zero);

        var material = new Material("standard", "platform");
        material.SetColor(Material.GradientColorProperty, Color.white);

        var top = Child("Top", model, new Vector3(0f, SlabHeight * 0.5f, 0f));
        top.localScale = new Vector3(SlabSize, SlabHeight, SlabSize);
        var topRenderer = top.sceneObject.AddComponent<MeshRenderer>();
        topRenderer.mesh = PrimitiveMesh.Box;
        topRenderer.sharedMaterial = material;
        var trigger = top.sceneObject.AddComponent<VisibilityTrigger>();

        // The reflection: the same slab turned over below the road surface.
        var bottom = Child("Bottom", model, new Vector3(0f, -SlabHeight * 0.5f, 0f));
        bottom.localScale = top.localScale;
        bottom.localEulerAngles = new Vector3(180f, 0f, 0f);
        var bottomRenderer = bottom.sceneObject.AddComponent<MeshRenderer>();
        bottomRenderer.mesh = PrimitiveMesh.Box;
        bottomRenderer.sharedMaterial = material;

        var center = Child("Center", model, new Vector3(0f, SlabHeight + 0.005f, 0f));
        center.localEulerAngles = new Vector3(90f, 0f, 0f);
        var centerRenderer = center.sceneObject.AddComponent<SpriteRenderer>();
        centerRenderer.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, Texture2D.whiteTexture.width, Texture2D.whiteTexture.height), new Vector2(0.5f, 0.5f), Texture2D.whiteTexture.width, default, "PlatformCenter");

        var surface = Child("SurfacePos", root.transform, new Vector3(0f, SlabHeight, 0f));

        var platform = root.AddComponent<Platform>();
        platform.Configure(topRenderer, bottomRenderer, centerRenderer, model, trigger, surface);
        return platform;
    }

    /// <summary>
    /// The landing ripple: a nine-slice sprite lying flat just above the slab, with a border of
    /// <see cref="RippleBorder"/> pixels at <see cref="RipplePixels"/> pixels per unit.
    /// </summary>
    public static SpriteRenderer CreateRipple(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = new SceneObject("PlatformHitEffect", world);
        obj.SetActive(false);
        obj.transform.localPosition = new Vector3(0f, SlabHeight + 0.01f, 0f);
        obj.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        var texture = new Texture2D(RipplePixels, RipplePixels) { name = "PlatformHitEffect" };
        texture.SetPixels(RingPixels());
        renderer.sprite = Sprite.Create(texture, new Rect(0, 0, RipplePixels, RipplePixels), new Vector2(0.5f, 0.5f), RipplePixels, new Vector4(RippleBorder), "PlatformHitEffect");
        renderer.drawMode = SpriteDrawMode.Sliced;
        renderer.size = new Vector2(SlabSize, SlabSize);
        return renderer;
    }

    /// <summary>The landing spark: a short burst of small particles thrown up from the landing point.</summary>
    public static ParticleBurst CreateSpark(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = new SceneObject("SparkEffect", world);
        obj.SetActive(false);
        var burst = obj.AddComponent<ParticleBurst>();
        burst.count = 10;
        burst.lifetime = 0.35f;
        burst.startSpeed = 3f;
        burst.startSize = 0.1f;
        burst.spreadAngle = 70f;
        burst.gravity = 8f;
        burst.startColor = Color.white;
        burst.endColor = Color.clear;
        return burst;
    }

    private static Transform Child(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent.sceneObject.world);
        obj.transform.SetParent(parent, worldPositionStays: false);
        obj.transform.localPosition = localPosition;
        return obj.transform;
    }

    // An opaque white frame RippleBorder pixels wide around a clear middle.
    private static byte[] RingPixels()
    {
        var pixels = new byte[RipplePixels * RipplePixels * 4];
        for (int y = 0; y < RipplePixels; y++)
        {
            for (int x = 0; x < RipplePixels; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(RipplePixels - 1 - x, RipplePixels - 1 - y));
                if (edge < RippleBorder / 2)
                {
                    int i = ((y * RipplePixels) + x) * 4;
                    pixels[i] = 255;
                    pixels[i + 1] = 255;
                    pixels[i + 2] = 255;
                    pixels[i + 3] = 255;
                }
            }
        }

        return pixels;
    }
}
