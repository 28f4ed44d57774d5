using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// The indexed triangles of one shape: each distinct vertex (position and normal) once, with its
/// height in the shape (its y plus 0.5, clamped to 0 .. 1: what a vertical gradient is mixed by).
/// </summary>
public sealed class MeshShape
{
    /// <summary>The most vertices one shape (and one draw of a batch) may have: indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private MeshShape(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        this.positions = positions;
        this.normals = normals;
        this.indices = indices;
        heights = new float[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            heights[i] = Math.Clamp(positions[i].Y + 0.5f, 0f, 1f);
        }
    }

    public Vector3[] positions { get; }

    public Vector3[] normals { get; }

    public float[] heights { get; }

    /// <summary>Three vertex numbers a triangle.</summary>
    public ushort[] indices { get; }

    public int vertexCount => positions.Length;

    public int indexCount => indices.Length;

    /// <summary>
    /// A shape from flat position and normal arrays (x, y, z per vertex) and, when the triangles are
    /// indexed, their indices (three per triangle); without indices every three vertices are a triangle.
    /// Vertices with the same position and normal become one, so each is lit and placed once however
    /// many triangles share it.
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

        var distinct = new Dictionary<(Vector3, Vector3), ushort>();
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var triangles = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            int v = indices.IsEmpty ? i : indices[i];
            if (v >= vertices)
            {
                throw new ArgumentException($"index {v} is past the {vertices} vertices");
            }

            var key = (new Vector3(positions[3 * v], positions[(3 * v) + 1], positions[(3 * v) + 2]),
                new Vector3(normals[3 * v], normals[(3 * v) + 1], normals[(3 * v) + 2]));
            if (!distinct.TryGetValue(key, out ushort at))
            {
                if (p.Count == MaxVertices)
                {
                    throw new ArgumentException($"a shape has at most {MaxVertices} distinct vertices");
                }

                at = (ushort)p.Count;
                distinct.Add(key, at);
                p.Add(key.Item1);
                n.Add(key.Item2);
            }

            triangles[i] = at;
        }

        return new MeshShape([.. p], [.. n], triangles);
    }
}

/// <summary>
/// Many placed copies of shapes merged into indexed triangle lists, so that they are drawn in a few calls:
/// each copy's vertices transformed by its model matrix (row-vector convention, as System.Numerics) and
/// coloured where they are made: its colour, mixed towards its gradient colour by height when it has one,
/// lit by one directional light plus ambient through its normals (transformed by the matrix's inverse
/// transpose). Copies keep the order they were added in, so drawing the batch covers pixels as separate
/// draws did. Indices are 16-bit and count from the start of their segment: a copy that would take a
/// segment past <see cref="MeshShape.MaxVertices"/> vertices starts a new one, and each segment is one draw.
/// Per vertex: position (three floats) and colour (four bytes). The arrays only grow (doubling), so a
/// batch refilled every frame allocates nothing once it has room.
/// With a viewpoint (<see cref="SetViewpoint"/>), triangles that plainly face away from it are left out
/// of the indices, as the draw's back-face culling would drop them, so that the draw never handles them.
/// </summary>
public sealed class MeshBatch
{
    // A triangle is left out only when the eye is behind its plane by more than this share of the
    // distance: nearly edge-on ones are left to the draw, whose own arithmetic decides them.
    private const float BackFaceMargin = 1e-3f;

    private readonly List<Segment> _segments = [];
    private Vector3 _towardLight;
    private Vector3 _lightColor;
    private Vector3 _ambient = Vector3.One;
    private bool _culling;
    private Vector3 _eye;
    private VertexBend _bend;
    private Vector3[] _moved = new Vector3[64];

    public MeshBatch(int initialVertices = 4096)
    {
        AllocateVertices(Math.Max(3, initialVertices));
        indices = new ushort[Math.Max(3, initialVertices) * 2];
    }

    /// <summary>One draw's share of the batch: its vertices and the indices into them.</summary>
    public readonly record struct Segment(int firstVertex, int vertexCount, int firstIndex, int indexCount);

    public float[] positions { get; private set; } = [];

    public byte[] colors { get; private set; } = [];

    public ushort[] indices { get; private set; }

    /// <summary>Vertices the arrays have room for; it changes only when they grow.</summary>
    public int capacity { get; private set; }

    /// <summary>Vertices added since the last <see cref="Clear"/>.</summary>
    public int vertexCount { get; private set; }

    /// <summary>Indices added since the last <see cref="Clear"/>.</summary>
    public int indexCount { get; private set; }

    public int segmentCount => _segments.Count;

    public Segment GetSegment(int i) => _segments[i];

    /// <summary>
    /// The light the copies added from now on are lit by: a directional light travelling along
    /// <paramref name="direction"/> (in the space the models place into) and an ambient term; each channel
    /// of the light a vertex gets is at most 1. A new batch is unlit (ambient 1, no directional light).
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        _towardLight = direction == Vector3.Zero ? Vector3.Zero : -Vector3.Normalize(direction);
        _lightColor = color;
        _ambient = ambient;
    }

    /// <summary>
    /// Leaves out, from the copies added from now on, the triangles that face away from
    /// <paramref name="eye"/> once the draw has moved their vertices by <paramref name="bend"/>: those the
    /// draw culls as back faces (it shows a triangle whose vertices it sees counter-clockwise).
    /// </summary>
    public void SetViewpoint(Vector3 eye, VertexBend bend)
    {
        _culling = true;
        _eye = eye;
        _bend = bend;
    }

    /// <summary>Keeps every triangle again (a new batch does).</summary>
    public void ClearViewpoint() => _culling = false;

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        _segments.Clear();
    }

    /// <summary>Appends a copy of <paramref name="shape"/> placed by <paramref name="model"/>.</summary>
    public void Add(MeshShape shape, in Matrix4x4 model, Color color, Color gradient, bool useGradient) =>
        Add(shape, model, color, gradient, useGradient, null);

    /// <summary>
    /// As <see cref="Add(MeshShape, in Matrix4x4, Color, Color, bool)"/>, remembering the placed and lit
    /// vertices in <paramref name="copy"/>: when the same copy comes again with the same shape, matrix,
    /// colours and light, its vertices are copied from there instead of being worked out again (most
    /// things on a road stand still from one frame to the next).
    /// </summary>
    public void Add(MeshShape shape, in Matrix4x4 model, Color color, Color gradient, bool useGradient, MeshCopy? copy)
    {
        ArgumentNullException.ThrowIfNull(shape);
        int n = shape.vertexCount;
        int m = shape.indexCount;
        if (vertexCount + n > capacity)
        {
            GrowVertices(vertexCount + n);
        }

        if (indexCount + m > indices.Length)
        {
            GrowIndices(indexCount + m);
        }

        if (_segments.Count == 0 || _segments[^1].vertexCount + n > MeshShape.MaxVertices)
        {
            _segments.Add(new Segment(vertexCount, 0, indexCount, 0));
        }

        var segment = _segments[^1];
        int baseVertex = segment.vertexCount;
        var low = new Vector4(color.r, color.g, color.b, color.a);
        var high = useGradient ? new Vector4(gradient.r, gradient.g, gradient.b, gradient.a) : low;
        if (copy is not null && copy.Matches(shape, model, low, high, _towardLight, _lightColor, _ambient))
        {
            Array.Copy(copy.positions, 0, positions, 3 * vertexCount, 3 * n);
            Array.Copy(copy.colors, 0, colors, 4 * vertexCount, 4 * n);
        }
        else
        {
            PlaceAndLight(shape, model, low, high);
            copy?.Remember(shape, model, low, high, _towardLight, _lightColor, _ambient, positions, colors, vertexCount);
        }

        int k = _culling ? AddFacing(shape.indices, n, baseVertex) : AddAll(shape.indices, baseVertex);
        vertexCount += n;
        _segments[^1] = segment with { vertexCount = segment.vertexCount + n, indexCount = segment.indexCount + (k - indexCount) };
        indexCount = k;
    }

    // Writes the shape's indices from indexCount on; returns where they end.
    private int AddAll(ushort[] shapeIndices, int baseVertex)
    {
        var idx = indices;
        int k = indexCount;
        for (int i = 0; i < shapeIndices.Length; i++, k++)
        {
            idx[k] = (ushort)(shapeIndices[i] + baseVertex);
        }

        return k;
    }

    // As AddAll, for the triangles that do not plainly face away from the eye, judged on the copy's n
    // vertices (just written from vertexCount on) where the draw will move them.
    private int AddFacing(ushort[] shapeIndices, int n, int baseVertex)
    {
        if (_moved.Length < n)
        {
            _moved = new Vector3[Math.Max(n, 2 * _moved.Length)];
        }

        var moved = _moved;
        var pos = positions;
        for (int i = 0, p = 3 * vertexCount; i < n; i++, p += 3)
        {
            moved[i] = _bend.Apply(new Vector3(pos[p], pos[p + 1], pos[p + 2]), _eye.Z);
        }

        var idx = indices;
        int k = indexCount;
        for (int t = 0; t + 2 < shapeIndices.Length; t += 3)
        {
            int a = shapeIndices[t];
            int b = shapeIndices[t + 1];
            int c = shapeIndices[t + 2];
            var toEye = _eye - moved[a];
            var normal = Vector3.Cross(moved[b] - moved[a], moved[c] - moved[a]);
            float facing = Vector3.Dot(normal, toEye);
            if (facing < 0f && facing * facing > BackFaceMargin * BackFaceMargin * normal.LengthSquared() * toEye.LengthSquared())
            {
                continue;
            }

            idx[k] = (ushort)(a + baseVertex);
            idx[k + 1] = (ushort)(b + baseVertex);
            idx[k + 2] = (ushort)(c + baseVertex);
            k += 3;
        }

        return k;
    }

    // Writes the shape's vertices, placed by the model and coloured and lit, from vertexCount on.
    private void PlaceAndLight(MeshShape shape, in Matrix4x4 model, Vector4 low, Vector4 high)
    {
        int n = shape.vertexCount;
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        var sp = shape.positions;
        var sn = shape.normals;
        var sh = shape.heights;
        var pos = positions;
        var col = colors;
        int v = vertexCount;
        for (int i = 0; i < n; i++, v++)
        {
            var p = Vector3.Transform(sp[i], model);
            int i3 = 3 * v;
            pos[i3] = p.X;
            pos[i3 + 1] = p.Y;
            pos[i3 + 2] = p.Z;

            var normal = Vector3.TransformNormal(sn[i], normalMatrix);
            float length = normal.Length();
            float facing = length > 0f ? MathF.Max(Vector3.Dot(normal, _towardLight) / length, 0f) : 0f;
            var light = Vector3.Min(_ambient + (_lightColor * facing), Vector3.One);
            var c = Vector4.Lerp(low, high, sh[i]);
            int i4 = 4 * v;
            col[i4] = ToByte(c.X * light.X);
            col[i4 + 1] = ToByte(c.Y * light.Y);
            col[i4 + 2] = ToByte(c.Z * light.Z);
            col[i4 + 3] = ToByte(c.W);
        }
    }

    // As Color.ToBytes: clamped to [0, 1], rounded to the nearest step, NaN as 0.
    private static byte ToByte(float channel) => channel > 0f ? (byte)((MathF.Min(channel, 1f) * 255f) + 0.5f) : (byte)0;

    private void GrowVertices(int needed)
    {
        int size = capacity;
        while (size < needed)
        {
            size *= 2;
        }

        var old = (positions, colors);
        AllocateVertices(size);
        Array.Copy(old.positions, positions, 3 * vertexCount);
        Array.Copy(old.colors, colors, 4 * vertexCount);
    }

    private void GrowIndices(int needed)
    {
        int size = indices.Length;
        while (size < needed)
        {
            size *= 2;
        }

        var old = indices;
        indices = new ushort[size];
        Array.Copy(old, indices, indexCount);
    }

    private void AllocateVertices(int vertices)
    {
        capacity = vertices;
        positions = new float[3 * vertices];
        colors = new byte[4 * vertices];
    }
}

/// <summary>
/// How the draw moves every vertex (the world bend, in the space the batch places into): a vertex
/// <c>d</c> units ahead of the eye along -z is pushed along x by <see cref="x"/> times the square of how
/// far <c>d</c> is past <see cref="startX"/>, and along y likewise, both times <see cref="scale"/>.
/// The default moves nothing. It must match the world shader's bend, which moves the vertices drawn.
/// </summary>
public readonly record struct VertexBend(float x, float y, float startX, float startY, float scale)
{
    /// <summary><paramref name="p"/> where the draw puts it, seen from an eye at depth <paramref name="eyeZ"/>.</summary>
    public Vector3 Apply(Vector3 p, float eyeZ)
    {
        float along = eyeZ - p.Z;
        float aheadX = MathF.Max(0f, along - startX);
        float aheadY = MathF.Max(0f, along - startY);
        return new Vector3(p.X + (x * aheadX * aheadX * scale), p.Y + (y * aheadY * aheadY * scale), p.Z);
    }
}

/// <summary>
/// What one copy in a <see cref="MeshBatch"/> was placed and lit as last time, and from what: its shape,
/// model matrix, colours and light. One per thing drawn; it allocates only when its shape grows.
/// </summary>
public sealed class MeshCopy
{
    private MeshShape? _shape;
    private Matrix4x4 _model;
    private Vector4 _low;
    private Vector4 _high;
    private Vector3 _towardLight;
    private Vector3 _lightColor;
    private Vector3 _ambient;

    internal float[] positions { get; private set; } = [];

    internal byte[] colors { get; private set; } = [];

    internal bool Matches(MeshShape shape, in Matrix4x4 model, Vector4 low, Vector4 high, Vector3 towardLight, Vector3 lightColor, Vector3 ambient) =>
        ReferenceEquals(shape, _shape) && model.Equals(_model) && low.Equals(_low) && high.Equals(_high)
        && towardLight.Equals(_towardLight) && lightColor.Equals(_lightColor) && ambient.Equals(_ambient);

    internal void Remember(MeshShape shape, in Matrix4x4 model, Vector4 low, Vector4 high, Vector3 towardLight, Vector3 lightColor, Vector3 ambient, float[] batchPositions, byte[] batchColors, int firstVertex)
    {
        int n = shape.vertexCount;
        if (positions.Length < 3 * n)
        {
            positions = new float[3 * n];
            colors = new byte[4 * n];
        }

        Array.Copy(batchPositions, 3 * firstVertex, positions, 0, 3 * n);
        Array.Copy(batchColors, 4 * firstVertex, colors, 0, 4 * n);
        _shape = shape;
        _model = model;
        _low = low;
        _high = high;
        _towardLight = towardLight;
        _lightColor = lightColor;
        _ambient = ambient;
    }
}
