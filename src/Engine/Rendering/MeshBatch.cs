using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// The triangles of one shape, unindexed, with each vertex's height in the shape (its y plus 0.5,
/// clamped to 0 .. 1: what a vertical gradient is mixed by).
/// </summary>
public sealed class MeshShape
{
    private MeshShape(Vector3[] positions, Vector3[] normals)
    {
        this.positions = positions;
        this.normals = normals;
        heights = new float[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            heights[i] = Math.Clamp(positions[i].Y + 0.5f, 0f, 1f);
        }
    }

    public Vector3[] positions { get; }

    public Vector3[] normals { get; }

    public float[] heights { get; }

    public int vertexCount => positions.Length;

    /// <summary>
    /// A shape from flat position and normal arrays (x, y, z per vertex) and, when the triangles are
    /// indexed, their indices (three per triangle); without indices every three vertices are a triangle.
    /// </summary>
    public static MeshShape FromArrays(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<ushort> indices)
    {
        if (positions.Length % 3 != 0 || normals.Length != positions.Length)
        {
            throw new ArgumentException("positions and normals need three floats a vertex, as many of each");
        }

        int vertices = positions.Length / 3;
        int count = indices.IsEmpty ? vertices : indices.Length;
        if (count % 3 != 0)
        {
            throw new ArgumentException("a shape is made of whole triangles");
        }

        var p = new Vector3[count];
        var n = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            int v = indices.IsEmpty ? i : indices[i];
            if (v >= vertices)
            {
                throw new ArgumentException($"index {v} is past the {vertices} vertices");
            }

            p[i] = new Vector3(positions[3 * v], positions[(3 * v) + 1], positions[(3 * v) + 2]);
            n[i] = new Vector3(normals[3 * v], normals[(3 * v) + 1], normals[(3 * v) + 2]);
        }

        return new MeshShape(p, n);
    }
}

/// <summary>
/// Many placed copies of shapes merged into one triangle list, so that they are drawn in one call: each
/// copy's vertices transformed by its model matrix (row-vector convention, as System.Numerics), its normals
/// by that matrix's inverse transpose, and its colours stored on each of its vertices. Copies keep the
/// order they were added in, so a single draw of the batch covers pixels as the separate draws did.
/// Per vertex: position and normal (three floats each), texture coordinates (the height in its shape, and
/// 1 when the gradient is used, else 0), the gradient colour (four floats) and the colour (four bytes).
/// The arrays only grow (doubling), so a batch refilled every frame allocates nothing once it has room.
/// </summary>
public sealed class MeshBatch
{
    public MeshBatch(int initialVertices = 4096)
    {
        Allocate(Math.Max(3, initialVertices));
    }

    public float[] positions { get; private set; } = [];

    public float[] normals { get; private set; } = [];

    public float[] texcoords { get; private set; } = [];

    public float[] gradients { get; private set; } = [];

    public byte[] colors { get; private set; } = [];

    /// <summary>Vertices the arrays have room for; it changes only when they grow.</summary>
    public int capacity { get; private set; }

    /// <summary>Vertices added since the last <see cref="Clear"/>.</summary>
    public int vertexCount { get; private set; }

    public void Clear() => vertexCount = 0;

    /// <summary>Appends a copy of <paramref name="shape"/> placed by <paramref name="model"/>.</summary>
    public void Add(MeshShape shape, in Matrix4x4 model, Color color, Color gradient, bool useGradient)
    {
        ArgumentNullException.ThrowIfNull(shape);
        int n = shape.vertexCount;
        if (vertexCount + n > capacity)
        {
            Grow(vertexCount + n);
        }

        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        var (r, g, b, a) = color.ToBytes();
        float use = useGradient ? 1f : 0f;
        var sp = shape.positions;
        var sn = shape.normals;
        var sh = shape.heights;
        var pos = positions;
        var nor = normals;
        var tex = texcoords;
        var grad = gradients;
        var col = colors;
        int v = vertexCount;
        for (int i = 0; i < n; i++, v++)
        {
            var p = Vector3.Transform(sp[i], model);
            var q = Vector3.TransformNormal(sn[i], normalMatrix);
            int i3 = 3 * v;
            pos[i3] = p.X;
            pos[i3 + 1] = p.Y;
            pos[i3 + 2] = p.Z;
            nor[i3] = q.X;
            nor[i3 + 1] = q.Y;
            nor[i3 + 2] = q.Z;
            tex[2 * v] = sh[i];
            tex[(2 * v) + 1] = use;
            int i4 = 4 * v;
            grad[i4] = gradient.r;
            grad[i4 + 1] = gradient.g;
            grad[i4 + 2] = gradient.b;
            grad[i4 + 3] = gradient.a;
            col[i4] = r;
            col[i4 + 1] = g;
            col[i4 + 2] = b;
            col[i4 + 3] = a;
        }

        vertexCount = v;
    }

    private void Grow(int needed)
    {
        int size = capacity;
        while (size < needed)
        {
            size *= 2;
        }

        var old = (positions, normals, texcoords, gradients, colors);
        Allocate(size);
        Array.Copy(old.positions, positions, 3 * vertexCount);
        Array.Copy(old.normals, normals, 3 * vertexCount);
        Array.Copy(old.texcoords, texcoords, 2 * vertexCount);
        Array.Copy(old.gradients, gradients, 4 * vertexCount);
        Array.Copy(old.colors, colors, 4 * vertexCount);
    }

    private void Allocate(int vertices)
    {
        capacity = vertices;
        positions = new float[3 * vertices];
        normals = new float[3 * vertices];
        texcoords = new float[2 * vertices];
        gradients = new float[4 * vertices];
        colors = new byte[4 * vertices];
    }
}
