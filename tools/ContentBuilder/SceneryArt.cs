using System.Numerics;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The chunks of the scenery themes, built from boxes, spheres and cylinders. A chunk spans z 0 to its
/// length; its first part is a wide floor deep below the road, so the chunk counts as seen while any
/// of it is in view; the road keeps clear between x -9 and 9. Parts of the base material take the
/// colour theme's scenery colour, construction parts its construction colour; the child "Bottom"
/// holds the reflections that a low-end device hides. Placement is drawn from a seeded generator, so
/// every build writes the same chunks.
/// </summary>
internal static class SceneryArt
{
    public const float FloorY = -30f;

    // The clear band around the road, and how far out scenery stands.
    private const float Clear = 9.5f;
    private const float Reach = 22f;

    /// <summary>Builds one chunk: <paramref name="parts"/> fills its top node and its reflection node.</summary>
    public static SceneObject Chunk(World world, Transform holder, string name, float length, Action<Builder> parts)
    {
        var root = new SceneObject(name, world);
        root.transform.SetParent(holder, worldPositionStays: false);
        var b = new Builder(root.transform, length);
        parts(b);
        return root;
    }

    // --- The city of towers.

    public static void CityGate(Builder b)
    {
        foreach (float side in _sides)
        {
            b.Tower(side * 11.5f, 3f, 3f, 3f, 20f, lights: 5);
            b.Tower(side * 17f, 3f, 5f, 5f, 12f, lights: 3);
        }

        b.Box(b.top, "Span", new Vector3(0f, 13.5f, 3f), new Vector3(26f, 1.2f, 2.4f), b.baseMat);
        b.Box(b.top, "SpanLight", new Vector3(0f, 12.8f, 1.75f), new Vector3(22f, 0.25f, 0.1f), b.glowMat);
        b.Reflect(new Vector3(0f, -13.5f, 3f), new Vector3(26f, 1.2f, 2.4f), b.glowMat);
    }

    public static void CityBlock(Builder b, int seed, float tallest)
    {
        var r = new System.Random(seed);
        foreach (float side in _sides)
        {
            float z = 1f;
            while (z < b.length - 3f)
            {
                float depth = Range(r, 3.5f, 6.5f);
                float width = Range(r, 3.5f, 7f);
                float x = side * (Clear + (width * 0.5f) + Range(r, 0.5f, 3f));
                // The row by the road mostly stays below the camera, so its lit roofs show.
                b.Tower(x, z + (depth * 0.5f), width, depth, Range(r, -3f, tallest * 0.6f), lights: r.Next(2, 6));
                if (r.NextDouble() < 0.35)
                {
                    // A second row further out, taller, behind the first.
                    float w2 = Range(r, 5f, 9f);
                    b.Tower(side * (Clear + 9f + (w2 * 0.5f) + Range(r, 0f, 4f)), z + depth, w2, Range(r, 4f, 8f), Range(r, tallest * 0.6f, tallest * 1.4f), lights: r.Next(3, 7));
                }

                z += depth + Range(r, 1f, 3.5f);
            }
        }
    }

    public static void CityPlaza(Builder b)
    {
        foreach (float side in _sides)
        {
            b.Box(b.top, "Terrace", new Vector3(side * 16f, -2.5f, b.length * 0.5f), new Vector3(12f, 1f, b.length - 4f), b.baseMat);
            for (int i = 0; i < 3; i++)
            {
                float z = 4f + (i * ((b.length - 8f) / 2f));
                b.Cylinder(b.top, "Lamp", new Vector3(side * 11f, 0f, z), new Vector3(0.25f, 5f, 0.25f), b.baseMat);
                b.Sphere(b.top, "LampGlow", new Vector3(side * 11f, 2.7f, z), new Vector3(0.8f), b.glowMat);
                b.Reflect(new Vector3(side * 11f, -2.7f - 2.5f, z), new Vector3(0.6f), b.glowMat, PrimitiveMesh.Sphere);
            }

            b.Tower(side * 25f, b.length * 0.5f, 8f, 10f, 26f, lights: 7);
        }
    }

    // --- The forest of pillars.

    public static void ForestGate(Builder b)
    {
        foreach (float side in _sides)
        {
            b.Pillar(side * 11f, 3f, 1.6f, 17f);
            b.Canopy(side * 11f, 17f, 3f, 4.5f);
        }

        b.Box(b.top, "Lintel", new Vector3(0f, 15f, 3f), new Vector3(25f, 1.4f, 2f), b.baseMat);
        b.Sphere(b.top, "LintelMoss", new Vector3(0f, 15.9f, 3f), new Vector3(20f, 1.2f, 2.6f), b.glowMat);
    }

    public static void ForestGrove(Builder b, int seed, float tallest, float density)
    {
        var r = new System.Random(seed);
        foreach (float side in _sides)
        {
            float z = 1f;
            while (z < b.length - 2f)
            {
                float x = side * Range(r, Clear + 1f, Reach);
                float radius = Range(r, 0.7f, 1.6f);
                float height = Range(r, tallest * 0.4f, tallest);
                b.Pillar(x, z, radius, height);
                b.Canopy(x, height, z, Range(r, 2.5f, 4.5f) * (0.6f + (radius * 0.4f)));
                z += Range(r, 2f, 5f) / density;
            }

            // Stones lean at the road's edge.
            for (int i = 0; i < 2; i++)
            {
                float z2 = Range(r, 2f, b.length - 2f);
                var stone = b.Box(b.top, "Stone", new Vector3(side * Range(r, Clear, Clear + 3f), -0.5f, z2), new Vector3(Range(r, 1f, 2f), Range(r, 2f, 4.5f), Range(r, 1f, 2f)), b.baseMat);
                stone.transform.localEulerAngles = new Vector3(Range(r, -12f, 12f), Range(r, 0f, 90f), side * Range(r, 4f, 16f));
            }
        }
    }

    // --- The floating crystals.

    public static void CrystalGate(Builder b)
    {
        foreach (float side in _sides)
        {
            b.Island(side * 13f, 2f, 3f, 5f, shards: 3, seed: side > 0 ? 3 : 4);
            var arch = b.Box(b.top, "ArchShard", new Vector3(side * 6f, 14f, 3f), new Vector3(1.6f, 9f, 1.6f), b.glowMat);
            arch.transform.localEulerAngles = new Vector3(0f, 45f, side * -52f);
        }

        b.Diamond(0f, 17.5f, 3f, 2.2f);
    }

    public static void CrystalField(Builder b, int seed, float lift)
    {
        var r = new System.Random(seed);
        foreach (float side in _sides)
        {
            float z = 2f;
            while (z < b.length - 2f)
            {
                float size = Range(r, 2.5f, 5.5f);
                b.Island(side * Range(r, Clear + (size * 0.5f), Reach), Range(r, -4f, 3f) + lift, z + (size * 0.5f), size, shards: r.Next(1, 4), seed: r.Next());
                if (r.NextDouble() < 0.7)
                {
                    b.Diamond(side * Range(r, Clear - 2f, Reach), Range(r, 5f, 12f) + lift, z + Range(r, 0f, size), Range(r, 0.7f, 1.8f));
                }

                if (r.NextDouble() < 0.35)
                {
                    // Far out, a great shard rising out of the haze.
                    var spire = b.Box(b.top, "Spire", new Vector3(side * Range(r, Reach, Reach + 10f), Range(r, -8f, -2f), z), new Vector3(2.2f, Range(r, 14f, 24f), 2.2f), b.glowMat);
                    spire.transform.localEulerAngles = new Vector3(0f, 45f, side * Range(r, -10f, 4f));
                }

                z += size + Range(r, 1.5f, 4.5f);
            }
        }
    }

    private static readonly float[] _sides = [-1f, 1f];

    private static float Range(System.Random r, float min, float max) => min + ((float)r.NextDouble() * (max - min));

    /// <summary>Places the parts of one chunk: its top node, its reflection node, its two kinds of material.</summary>
    public sealed class Builder
    {
        public Builder(Transform root, float length)
        {
            this.root = root;
            this.length = length;
            Box(root, "Floor", new Vector3(0f, FloorY, length * 0.5f), new Vector3(90f, 1f, length), baseMat);
            // The parts stand right under the root: every level of nodes costs each part a matrix a frame.
            top = root;
            bottom = Node(ZarvellGamePlay.ReflectionChildName, root);
        }

        public Transform root { get; }

        /// <summary>Where the parts go: the chunk's root.</summary>
        public Transform top { get; }

        public Transform bottom { get; }

        public float length { get; }

        public Material baseMat { get; } = new("standard", ZarvellGamePlay.EnvBaseMaterialName);

        public Material glowMat { get; } = new("standard", ZarvellGamePlay.EnvConstructMaterialPrefix);

        /// <summary>A tower rising from the floor to <paramref name="height"/>, with bands of light on the face towards the road and a mast.</summary>
        public void Tower(float x, float z, float width, float depth, float height, int lights)
        {
            float bottomY = FloorY;
            Box(top, "Tower", new Vector3(x, (bottomY + height) * 0.5f, z), new Vector3(width, height - bottomY, depth), baseMat);
            float face = x - (Math.Sign(x) * ((width * 0.5f) + 0.05f));
            for (int i = 0; i < Math.Min(lights, 3); i++)
            {
                float y = height - 1.5f - (i * 2.2f);
                if (y < -8f)
                {
                    break;
                }

                Box(top, "Lights", new Vector3(face, y, z), new Vector3(0.1f, 0.35f, depth * 0.8f), glowMat);
                if (i == 0)
                {
                    Reflect(new Vector3(face, -y - 4f, z), new Vector3(0.1f, 0.3f, depth * 0.8f), glowMat);
                }
            }

            Box(top, "Roof", new Vector3(x, height + 0.1f, z), new Vector3(width * 0.8f, 0.2f, depth * 0.8f), glowMat);
            if (height > 14f)
            {
                Cylinder(top, "Mast", new Vector3(x, height + 2f, z), new Vector3(0.2f, 4f, 0.2f), baseMat);
                Sphere(top, "Beacon", new Vector3(x, height + 4.1f, z), new Vector3(0.5f), glowMat);
            }
        }

        /// <summary>A round pillar (a trunk) from the floor to <paramref name="height"/>.</summary>
        public void Pillar(float x, float z, float radius, float height) =>
            Cylinder(top, "Pillar", new Vector3(x, (FloorY + height) * 0.5f, z), new Vector3(radius * 2f, height - FloorY, radius * 2f), baseMat);

        /// <summary>A cluster of leaves at the top of a pillar, and its reflection below the road.</summary>
        public void Canopy(float x, float y, float z, float size)
        {
            Sphere(top, "Canopy", new Vector3(x, y + (size * 0.3f), z), new Vector3(size, size * 0.75f, size), glowMat);
            if (size > 3.2f)
            {
                Sphere(top, "Canopy", new Vector3(x + (size * 0.35f), y + (size * 0.05f), z - (size * 0.2f)), new Vector3(size * 0.7f, size * 0.5f, size * 0.7f), glowMat);
                return;
            }

            Reflect(new Vector3(x, -y - (size * 0.3f) - 6f, z), new Vector3(size * 0.8f, size * 0.5f, size * 0.8f), glowMat, PrimitiveMesh.Sphere);
        }

        /// <summary>A floating island with crystal shards on it and a shard hanging under it (its reflection).</summary>
        public void Island(float x, float y, float z, float size, int shards, int seed)
        {
            var r = new System.Random(seed);
            Cylinder(top, "Island", new Vector3(x, y, z), new Vector3(size, size * 0.18f, size), baseMat);
            for (int i = 0; i < shards; i++)
            {
                float h = Range(r, size * 0.4f, size * 1.1f);
                var offset = new Vector3(Range(r, -0.3f, 0.3f) * size, 0f, Range(r, -0.3f, 0.3f) * size);
                var shard = Box(top, "Shard", new Vector3(x, y + (h * 0.5f), z) + offset, new Vector3(h * 0.28f, h, h * 0.28f), glowMat);
                shard.transform.localEulerAngles = new Vector3(Range(r, -14f, 14f), Range(r, 0f, 90f), Range(r, -14f, 14f));
            }

            var under = Reflect(new Vector3(x, y - (size * 0.75f), z), new Vector3(size * 0.22f, size * 0.9f, size * 0.22f), glowMat);
            under.transform.localEulerAngles = new Vector3(0f, 45f, 0f);
        }

        /// <summary>A diamond floating in the sky: a box stood on its corner.</summary>
        public void Diamond(float x, float y, float z, float size)
        {
            var d = Box(top, "Diamond", new Vector3(x, y, z), new Vector3(size, size, size), glowMat);
            d.transform.localEulerAngles = new Vector3(45f, 0f, 35.26f);
        }

        public MeshRenderer Reflect(Vector3 position, Vector3 scale, Material material, PrimitiveMesh mesh = PrimitiveMesh.Box) =>
            Part(bottom, "Reflection", mesh, position, scale, material);

        public MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 scale, Material material) =>
            Part(parent, name, PrimitiveMesh.Box, position, scale, material);

        public MeshRenderer Sphere(Transform parent, string name, Vector3 position, Vector3 scale, Material material) =>
            Part(parent, name, PrimitiveMesh.Sphere, position, scale, material);

        public MeshRenderer Cylinder(Transform parent, string name, Vector3 position, Vector3 scale, Material material) =>
            Part(parent, name, PrimitiveMesh.Cylinder, position, scale, material);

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

        private static Transform Node(string name, Transform parent)
        {
            var node = new SceneObject(name, parent.sceneObject.world).transform;
            node.SetParent(parent, worldPositionStays: false);
            return node;
        }
    }
}
