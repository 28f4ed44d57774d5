/*
 * Builds two complete sets of object templates out of primitive meshes and hands each back as a
 * ModelTheme. Create runs Glow and then Orbit, and both follow the same path: a ball, a platform,
 * a trap and a wall are made under the holder, then gathered in the result. Balls and walls are
 * assembled here through Root, Node and Part, while platforms and traps come from their own
 * template classes and are only renamed, reparented and, for Orbit, given another mesh. The
 * renaming has to come before NameSprites, which builds sprite names from the root's name.
 */
using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The model themes the play object's template carries, made in code: "Glow" (an amber ball on
/// square slabs, walls of blocks with a lit cap) and "Orbit" (a pale ball in a tilted ring on round
/// pads, walls of columns with a lit crown). Each template is made inactive under
/// <paramref name="holder"/>: they are templates for the pools, not live objects.
/// </summary>
public static class ModelThemeTemplates
{
    /// <summary>Height of the built-in wall blocks.</summary>
    public const float WallHeight = 1.6f;

    /// <summary>Half the width of the built-in wall blocks: half a lane less a margin.</summary>
    public const float WallHalfWidth = 1.45f;

    public static readonly Color OrbitBallColor = new(0.86f, 0.95f, 1f);

    /// <summary>
    /// Returns Glow at index 0 and Orbit at index 1. Each call builds a new set of objects, and a
    /// null argument throws before any object is made.
    /// </summary>
    public static ModelTheme[] Create(World world, Transform holder)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(holder);
        return [Glow(world, holder), Orbit(world, holder)];
    }

    private static ModelTheme Glow(World world, Transform holder)
    {
        var ball = Root("GlowBall", holder, world);
        Part(ball, "Sphere", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.One, Solid("glow-ball", PlayObjectTemplate.BallColor));

        var platform = PlatformTemplates.Create(world);
        platform.name = "GlowPlatform";
        // Keeps the local pose the template was made with, now read relative to the holder.
        platform.transform.SetParent(holder, worldPositionStays: false);
        NameSprites(platform.transform);
        var trap = TrapTemplates.Create(world);
        trap.name = "GlowTrap";
        trap.SetParent(holder, worldPositionStays: false);
        NameSprites(trap);

        var wall = Root("GlowWall", holder, world);
        wall.tag = ZarvellGamePlay.DefaultWallTag;
        var model = Node("Model", wall.transform);
        // Left without a colour because the colour theme supplies it. The foundation and the
        // reflection share this one instance.
        var foundation = new Material("standard", ModelTheme.WallFoundationMaterial);
        var body = Solid(ModelTheme.WallBodyMaterial, new Color(1f, 0.92f, 0.75f));
        // Centred at half its height, the block stands on y 0 and reaches 1.6; centred at z 0.5
        // with depth 1, it fills z 0 to 1.
        Part(model, "Foundation", PrimitiveMesh.Box, new Vector3(0f, WallHeight * 0.5f, 0.5f), new Vector3(WallHalfWidth * 2f, WallHeight, 1f), foundation);
        // The cap is 0.12 thick and centred 0.06 above the block, so it rests on the top face,
        // from 1.6 to 1.72. It is 2.7 wide against the block's 2.9.
        Part(model, "Cap", PrimitiveMesh.Box, new Vector3(0f, WallHeight + 0.06f, 0.5f), new Vector3((WallHalfWidth * 2f) - 0.2f, 0.12f, 0.8f), body);
        var bottom = Node("Bottom", wall.transform);
        // 0.96 tall and centred at -0.48, so it hangs from the road surface down to -0.96, 60% of
        // the wall's height.
        Part(bottom, "Reflection", PrimitiveMesh.Box, new Vector3(0f, -WallHeight * 0.3f, 0.5f), new Vector3(WallHalfWidth * 2f, WallHeight * 0.6f, 1f), foundation);

        return new ModelTheme { name = "Glow", ball = ball, platform = platform.sceneObject, trap = trap.sceneObject, wall = wall };
    }

    private static ModelTheme Orbit(World world, Transform holder)
    {
        var ball = Root("OrbitBall", holder, world);
        Part(ball, "Sphere", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.9f), Solid("orbit-ball", OrbitBallColor));
        var ring = Part(ball, "Ring", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.05f, 1.6f), Solid("orbit-ring", new Color(0.55f, 0.85f, 1f)));
        // Only the ring's own node is turned; the sphere is its sibling and stays upright.
        ring.transform.localEulerAngles = new Vector3(24f, 0f, 12f);

        // Round pads: the built-in platform and trap with cylinders for slabs.
        var platform = PlatformTemplates.Create(world);
        platform.name = "OrbitPlatform";
        platform.transform.SetParent(holder, worldPositionStays: false);
        // Changes the meshes only, so the slabs keep the scales and materials they were built
        // with.
        Round(platform.transform);
        NameSprites(platform.transform);
        var trap = TrapTemplates.Create(world);
        trap.name = "OrbitTrap";
        trap.SetParent(holder, worldPositionStays: false);
        Round(trap);
        NameSprites(trap);

        var wall = Root("OrbitWall", holder, world);
        wall.tag = ZarvellGamePlay.DefaultWallTag;
        var model = Node("Model", wall.transform);
        var foundation = new Material("standard", ModelTheme.WallFoundationMaterial);
        var body = Solid(ModelTheme.WallBodyMaterial, new Color(0.7f, 0.95f, 1f));
        for (int i = -1; i <= 1; i++)
        {
            // Gives x of about -0.957, 0 and 0.957 for Column0 to Column2. The spacing is slightly
            // more than the columns' 0.9 width scale, which keeps them apart.
            float x = i * WallHalfWidth * 0.66f;
            Part(model, "Column" + (i + 1), PrimitiveMesh.Cylinder, new Vector3(x, WallHeight * 0.5f, 0.5f), new Vector3(0.9f, WallHeight, 0.9f), foundation);
        }

        // Spans the full 2.9 width to join the three columns, and sits on their tops from 1.6 to
        // 1.76.
        Part(model, "Crown", PrimitiveMesh.Box, new Vector3(0f, WallHeight + 0.08f, 0.5f), new Vector3(WallHalfWidth * 2f, 0.16f, 0.5f), body);
        var bottom = Node("Bottom", wall.transform);
        Part(bottom, "Reflection", PrimitiveMesh.Box, new Vector3(0f, -WallHeight * 0.3f, 0.5f), new Vector3(WallHalfWidth * 2f, WallHeight * 0.6f, 0.9f), foundation);

        return new ModelTheme { name = "Orbit", ball = ball, platform = platform.sceneObject, trap = trap.sceneObject, wall = wall };
    }

    // Each template's sprites carry its name, so that the content knows them apart.
    private static void NameSprites(Transform root)
    {
        // Inactive objects must be included, since the templates are switched off and their
        // sprites would otherwise be passed over.
        foreach (var renderer in root.sceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (renderer.sprite is { } sprite)
            {
                // A renderer called "Center" under "OrbitTrap" would give "OrbitTrapCenter". The
                // name goes on the sprite, not on the renderer.
                sprite.name = root.name + renderer.name;
            }
        }
    }

    private static void Round(Transform root)
    {
        foreach (var renderer in root.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.mesh = PrimitiveMesh.Cylinder;
        }
    }

    private static Material Solid(string name, Color color) => new("standard", name) { color = color };

    private static SceneObject Root(string name, Transform holder, World world)
    {
        var root = new SceneObject(name, world);
        // Switched off before it gets a parent or parts, so nothing built under it becomes active
        // in the scene.
        root.SetActive(false);
        root.transform.SetParent(holder, worldPositionStays: false);
        return root;
    }

    private static Transform Node(string name, Transform parent)
    {
        // The world is taken from the parent, so only roots need to be given one. The node itself
        // stays active and is hidden through its root.
        var node = new SceneObject(name, parent.sceneObject.world).transform;
        node.SetParent(parent, worldPositionStays: false);
        return node;
    }

    private static MeshRenderer Part(SceneObject parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material) =>
        Part(parent.transform, name, mesh, position, scale, material);

    /// <summary>
    /// Position and scale are local to the parent. The renderer is returned so that a caller can go
    /// on adjusting the part, as Orbit does to tilt its ring.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var node = Node(name, parent);
        node.localPosition = position;
        node.localScale = scale;
        var renderer = node.sceneObject.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = material;
        return renderer;
    }
}
