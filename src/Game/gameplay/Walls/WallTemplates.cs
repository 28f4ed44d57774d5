using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The built-in wall block, made in code for tests and scenes that have no themed content: a root
/// (the wall tag and the <see cref="Wall"/>) whose child "Foundation" is a tall glowing block with the
/// block's collider, standing on the road, and whose child "Bottom" is its reflection below the road
/// surface. The root's x and z scale are the block's width, set by the wall generator. Made inactive:
/// it is a template for the wall pool.
/// </summary>
public static class WallTemplates
{
    /// <summary>
    /// Height of the built-in block: above the ball on short hops, below the top of long jumps, and
    /// low enough that a block just behind the ball hides little of the road from the camera.
    /// </summary>
    public const float Height = 2.4f;

    public static Wall Create(World world, string tag = ZarvellGamePlay.DefaultWallTag)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject("Wall", world) { tag = tag };
        root.SetActive(false);

        var material = new Material("standard", "wall");
        material.SetColor(Material.GradientColorProperty, Color.white);

        var foundation = Child("Foundation", root.transform, new Vector3(0f, Height * 0.5f, 0f));
        foundation.localScale = new Vector3(1f, Height, 1f);
        var foundationRenderer = foundation.sceneObject.AddComponent<MeshRenderer>();
        foundationRenderer.mesh = PrimitiveMesh.Box;
        foundationRenderer.sharedMaterial = material;
        foundation.sceneObject.AddComponent<VisibilityTrigger>();
        foundation.sceneObject.AddComponent<BoxCollider>();

        var bottom = Child("Bottom", root.transform, new Vector3(0f, -Height * 0.5f, 0f));
        bottom.localScale = foundation.localScale;
        bottom.localEulerAngles = new Vector3(180f, 0f, 0f);
        var bottomRenderer = bottom.sceneObject.AddComponent<MeshRenderer>();
        bottomRenderer.mesh = PrimitiveMesh.Box;
        bottomRenderer.sharedMaterial = new Material("standard", "wallReflection");

        var wall = root.AddComponent<Wall>();
        wall.Configure(foundationRenderer, bottomRenderer);
        return wall;
    }

    private static Transform Child(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent.sceneObject.world);
        obj.transform.SetParent(parent, worldPositionStays: false);
        obj.transform.localPosition = localPosition;
        return obj.transform;
    }
}
