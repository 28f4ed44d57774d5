using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Gameplay;

/// <summary>
/// The built-in trap tile, made in code for tests and scenes that have no themed content: a root
/// whose child "Model" holds the tile slab (its x and z scale are the tile's width and length, set by
/// the generator) and its reflection "Bottom", and a centre mark "Center" on the slab. Made inactive:
/// it is a template for the trap pool.
/// </summary>
public static class TrapTemplates
{
    /// <summary>Height of the built-in tile slab.</summary>
    public const float SlabHeight = 0.4f;

    public static Transform Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject("Trap", world);
        root.SetActive(false);

        var model = Child("Model", root.transform, Vector3.Zero);
        model.localScale = new Vector3(PlatformTemplates.SlabSize, 1f, PlatformTemplates.SlabSize);

        var material = new Material("standard", "trap");
        var top = Child("Top", model, new Vector3(0f, SlabHeight * 0.5f, 0f));
        top.localScale = new Vector3(1f, SlabHeight, 1f);
        var topRenderer = top.sceneObject.AddComponent<MeshRenderer>();
        topRenderer.mesh = PrimitiveMesh.Box;
        topRenderer.sharedMaterial = material;

        var bottom = Child("Bottom", model, new Vector3(0f, -SlabHeight * 0.5f, 0f));
        bottom.localScale = top.localScale;
        bottom.localEulerAngles = new Vector3(180f, 0f, 0f);
        var bottomRenderer = bottom.sceneObject.AddComponent<MeshRenderer>();
        bottomRenderer.mesh = PrimitiveMesh.Box;
        bottomRenderer.sharedMaterial = material;

        var center = Child("Center", root.transform, new Vector3(0f, SlabHeight + 0.005f, 0f));
        center.localEulerAngles = new Vector3(90f, 0f, 0f);
        var white = Texture2D.whiteTexture;
        center.sceneObject.AddComponent<SpriteRenderer>().sprite =
            Sprite.Create(white, new Rect(0, 0, white.width, white.height), new Vector2(0.5f, 0.5f), white.width, default, "TrapCenter");

        return root.transform;
    }

    private static Transform Child(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent.sceneObject.world);
        obj.transform.SetParent(parent, worldPositionStays: false);
        obj.transform.localPosition = localPosition;
        return obj.transform;
    }
}
