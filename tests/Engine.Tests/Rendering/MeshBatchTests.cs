using System.Numerics;

namespace Zarvell.Engine.Tests.Rendering;

public class MeshBatchTests
{
    // One triangle in the shape's xz plane at y = 0.25, facing up; and the same as an indexed quad.
    private static readonly float[] _trianglePositions = [0f, 0.25f, 0f, 1f, 0.25f, 0f, 0f, 0.25f, 1f];
    private static readonly float[] _triangleNormals = [0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f];

    private static MeshShape Triangle() => MeshShape.FromArrays(_trianglePositions, _triangleNormals, []);

    private static Vector3 Position(MeshBatch b, int v) => new(b.positions[3 * v], b.positions[(3 * v) + 1], b.positions[(3 * v) + 2]);

    private static Vector3 Normal(MeshBatch b, int v) => Vector3.Normalize(new Vector3(b.normals[3 * v], b.normals[(3 * v) + 1], b.normals[(3 * v) + 2]));

    [Fact]
    public void An_indexed_shape_is_unrolled_into_its_triangles_with_heights_clamped_to_the_unit_range()
    {
        float[] positions = [-0.5f, -0.5f, 0f, 0.5f, -0.5f, 0f, 0.5f, 0.9f, 0f, -0.5f, 0.9f, 0f];
        float[] normals = [0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f];
        var shape = MeshShape.FromArrays(positions, normals, [0, 1, 2, 0, 2, 3]);

        Assert.Equal(6, shape.vertexCount);
        Assert.Equal(new Vector3(0.5f, 0.9f, 0f), shape.positions[2]);
        Assert.Equal(new Vector3(-0.5f, 0.9f, 0f), shape.positions[5]);
        Assert.Equal(new[] { 0f, 0f, 1f, 0f, 1f, 1f }, shape.heights);
    }

    public static TheoryData<string, float[], float[], ushort[]> BadShapes => new()
    {
        { "positions not in threes", [0f, 0f], [0f, 0f], [] },
        { "fewer normals than positions", [0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f], [0f, 1f, 0f], [] },
        { "not whole triangles", [0f, 0f, 0f, 1f, 0f, 0f], [0f, 1f, 0f, 0f, 1f, 0f], [] },
        { "an index past the vertices", [0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f], [0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f], [0, 1, 3] },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void A_malformed_shape_is_refused(string why, float[] positions, float[] normals, ushort[] indices)
    {
        var ex = Record.Exception(() => MeshShape.FromArrays(positions, normals, indices));
        Assert.True(ex is ArgumentException, $"{why}: {ex?.GetType().Name ?? "no exception"}");
    }

    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "moved", Matrix4x4.CreateTranslation(3f, -2f, 7f) },
        { "turned and moved", Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateRotationY(-1.2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f) },
        { "stretched unevenly", Matrix4x4.CreateScale(4f, 0.5f, 2f) * Matrix4x4.CreateRotationZ(0.4f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_copy_is_placed_by_its_matrix_and_its_normals_stay_perpendicular_to_its_surface(string how, Matrix4x4 model)
    {
        var batch = new MeshBatch();
        batch.Add(Triangle(), model, Color.white, Color.clear, useGradient: false);

        Assert.Equal(3, batch.vertexCount);
        for (int v = 0; v < 3; v++)
        {
            var expected = Vector3.Transform(new Vector3(_trianglePositions[3 * v], _trianglePositions[(3 * v) + 1], _trianglePositions[(3 * v) + 2]), model);
            Assert.True(Vector3.Distance(expected, Position(batch, v)) < 1e-5f, $"{how}: vertex {v} at {Position(batch, v)}, expected {expected}");
        }

        // The placed triangle's own face normal: an uneven stretch must not tilt the normals off it.
        var face = Vector3.Normalize(Vector3.Cross(Position(batch, 2) - Position(batch, 0), Position(batch, 1) - Position(batch, 0)));
        for (int v = 0; v < 3; v++)
        {
            Assert.True(Vector3.Dot(face, Normal(batch, v)) > 0.9999f, $"{how}: normal {v} is {Normal(batch, v)}, the face's {face}");
        }
    }

    [Fact]
    public void Copies_keep_their_order_colours_and_gradient_and_clearing_starts_over()
    {
        var batch = new MeshBatch();
        var red = new Color(1f, 0f, 0f, 0.5f);
        var blue = new Color(0f, 0f, 1f, 1f);
        var green = new Color(0f, 1f, 0f, 0.25f);
        batch.Add(Triangle(), Matrix4x4.Identity, red, default, useGradient: false);
        batch.Add(Triangle(), Matrix4x4.CreateTranslation(0f, 5f, 0f), blue, green, useGradient: true);

        Assert.Equal(6, batch.vertexCount);
        Assert.Equal(0.25f, batch.positions[1]);
        Assert.Equal(5.25f, batch.positions[(3 * 3) + 1]);
        var (r, g, b, a) = red.ToBytes();
        Assert.Equal(new[] { r, g, b, a }, batch.colors[0..4]);
        (r, g, b, a) = blue.ToBytes();
        Assert.Equal(new[] { r, g, b, a }, batch.colors[20..24]);

        // Texture coordinates: the height in the shape, then whether the gradient is used.
        Assert.Equal(new[] { 0.75f, 0f }, batch.texcoords[0..2]);
        Assert.Equal(new[] { 0.75f, 1f }, batch.texcoords[10..12]);
        Assert.Equal(new[] { 0f, 1f, 0f, 0.25f }, batch.gradients[20..24]);

        batch.Clear();
        Assert.Equal(0, batch.vertexCount);
        batch.Add(Triangle(), Matrix4x4.Identity, blue, default, useGradient: false);
        Assert.Equal(3, batch.vertexCount);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, batch.colors[0..4]);
    }

    [Fact]
    public void A_full_batch_grows_keeping_what_it_holds_and_a_refilled_batch_allocates_nothing()
    {
        var batch = new MeshBatch(initialVertices: 4);
        var shape = Triangle();
        for (int i = 0; i < 10; i++)
        {
            batch.Add(shape, Matrix4x4.CreateTranslation(i, 0f, 0f), Color.white, default, useGradient: false);
        }

        Assert.Equal(30, batch.vertexCount);
        Assert.True(batch.capacity >= 30);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i, batch.positions[3 * 3 * i]);
        }

        int capacity = batch.capacity;
        var model = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 3; frame++)
        {
            batch.Clear();
            for (int i = 0; i < 10; i++)
            {
                batch.Add(shape, model, Color.white, default, useGradient: false);
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(capacity, batch.capacity);
    }
}
