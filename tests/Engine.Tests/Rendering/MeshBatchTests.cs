using System.Numerics;

namespace Zarvell.Engine.Tests.Rendering;

public class MeshBatchTests
{
    // One triangle in the shape's xz plane at y = 0.25, facing up.
    private static readonly float[] _trianglePositions = [0f, 0.25f, 0f, 1f, 0.25f, 0f, 0f, 0.25f, 1f];
    private static readonly float[] _triangleNormals = [0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f];

    private static MeshShape Triangle() => MeshShape.FromArrays(_trianglePositions, _triangleNormals, []);

    private static Vector3 Position(MeshBatch b, int v) => new(b.positions[3 * v], b.positions[(3 * v) + 1], b.positions[(3 * v) + 2]);

    private static byte[] ColorOf(MeshBatch b, int v) => b.colors[(4 * v)..((4 * v) + 4)];

    [Fact]
    public void Shared_vertices_are_kept_once_and_heights_are_clamped_to_the_unit_range()
    {
        // A quad as two unindexed triangles: the two corners they share become one vertex each.
        float[] positions = [-0.5f, -0.5f, 0f, 0.5f, -0.5f, 0f, 0.5f, 0.9f, 0f, -0.5f, -0.5f, 0f, 0.5f, 0.9f, 0f, -0.5f, 0.9f, 0f];
        float[] normals = [0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f];
        var shape = MeshShape.FromArrays(positions, normals, []);

        Assert.Equal(4, shape.vertexCount);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, shape.indices);
        Assert.Equal(new Vector3(-0.5f, 0.9f, 0f), shape.positions[3]);
        Assert.Equal(new[] { 0f, 0f, 1f, 1f }, shape.heights);

        // The same corner with another normal (a box's edge) stays two vertices, so each face keeps its light.
        float[] edgeNormals = [0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 1f];
        Assert.Equal(5, MeshShape.FromArrays(positions, edgeNormals, []).vertexCount);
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
    public void A_copy_is_placed_by_its_matrix_and_lit_through_the_normal_of_its_placed_surface(string how, Matrix4x4 model)
    {
        var batch = new MeshBatch();
        var placed = new Vector3[3];
        for (int v = 0; v < 3; v++)
        {
            placed[v] = Vector3.Transform(new Vector3(_trianglePositions[3 * v], _trianglePositions[(3 * v) + 1], _trianglePositions[(3 * v) + 2]), model);
        }

        // Light straight onto the placed face, none from around: full light only if the normal stays on the
        // face (an uneven stretch must not tilt it); then from behind, leaving the ambient alone.
        var face = Vector3.Normalize(Vector3.Cross(placed[2] - placed[0], placed[1] - placed[0]));
        batch.SetLight(-face, Vector3.One, Vector3.Zero);
        batch.Add(Triangle(), model, Color.white, Color.clear, useGradient: false);
        batch.SetLight(face, Vector3.One, new Vector3(0.2f, 0.4f, 0.6f));
        batch.Add(Triangle(), model, Color.white, Color.clear, useGradient: false);

        Assert.Equal(6, batch.vertexCount);
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, batch.indices[..6]);
        for (int v = 0; v < 3; v++)
        {
            Assert.True(Vector3.Distance(placed[v], Position(batch, v)) < 1e-5f, $"{how}: vertex {v} at {Position(batch, v)}, expected {placed[v]}");
            Assert.Equal(new byte[] { 255, 255, 255, 255 }, ColorOf(batch, v));
            Assert.Equal(new byte[] { 51, 102, 153, 255 }, ColorOf(batch, v + 3));
        }
    }

    [Fact]
    public void Copies_keep_their_order_colours_and_gradient_by_height_and_clearing_starts_over()
    {
        var batch = new MeshBatch();
        var red = new Color(1f, 0f, 0f, 0.5f);
        var blue = new Color(0f, 0f, 1f, 1f);
        var green = new Color(0f, 1f, 0f, 0.25f);
        batch.Add(Triangle(), Matrix4x4.Identity, red, green, useGradient: false);
        batch.Add(Triangle(), Matrix4x4.CreateTranslation(0f, 5f, 0f), blue, green, useGradient: true);

        Assert.Equal(6, batch.vertexCount);
        Assert.Equal(0.25f, batch.positions[1]);
        Assert.Equal(5.25f, batch.positions[(3 * 3) + 1]);

        // Unlit by default; without the gradient the colour is as given, with it mixed by the height in
        // the shape (0.75 here): a quarter blue, three quarters green.
        var (r, g, b, a) = red.ToBytes();
        Assert.Equal(new[] { r, g, b, a }, ColorOf(batch, 0));
        (r, g, b, a) = Color.Lerp(blue, green, 0.75f).ToBytes();
        Assert.Equal(new[] { r, g, b, a }, ColorOf(batch, 3));
        Assert.Equal(new ushort[] { 3, 4, 5 }, batch.indices[3..6]);

        batch.Clear();
        Assert.Equal(0, batch.vertexCount);
        Assert.Equal(0, batch.indexCount);
        batch.Add(Triangle(), Matrix4x4.Identity, blue, default, useGradient: false);
        Assert.Equal(3, batch.vertexCount);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, ColorOf(batch, 0));
        Assert.Equal(new ushort[] { 0, 1, 2 }, batch.indices[..3]);
    }

    [Fact]
    public void Copies_past_the_sixteen_bit_index_range_start_a_new_segment_counting_from_its_own_first_vertex()
    {
        // A strip of 1000 triangles sharing no vertex: 3000 vertices a copy, so 21 copies fill a segment.
        var positions = new float[9000];
        var normals = new float[9000];
        for (int v = 0; v < 3000; v++)
        {
            positions[3 * v] = v;
            positions[(3 * v) + 1] = v % 3;
            normals[(3 * v) + 1] = 1f;
        }

        var shape = MeshShape.FromArrays(positions, normals, []);
        var batch = new MeshBatch();
        for (int i = 0; i < 25; i++)
        {
            batch.Add(shape, Matrix4x4.Identity, Color.white, default, useGradient: false);
        }

        Assert.Equal(2, batch.segmentCount);
        Assert.Equal(new MeshBatch.Segment(0, 63000, 0, 63000), batch.GetSegment(0));
        Assert.Equal(new MeshBatch.Segment(63000, 12000, 63000, 12000), batch.GetSegment(1));
        Assert.Equal(62999, batch.indices[62999]);
        Assert.Equal(0, batch.indices[63000]);
        Assert.Equal(11999, batch.indices[74999]);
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
            Assert.Equal(3 * i, batch.indices[3 * i]);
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

    // Each change is made to a copy that was remembered, so vertices kept from before would show.
    public static TheoryData<string, Action<MeshBatch>, Matrix4x4, Color, Color> CopyChanges => new()
    {
        { "nothing changed", _ => { }, Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.white },
        { "moved", _ => { }, Matrix4x4.CreateTranslation(2f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.white },
        { "turned", _ => { }, Matrix4x4.CreateRotationZ(1f) * Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.white },
        { "recoloured", _ => { }, Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(0.1f, 0.9f, 0.3f), Color.white },
        { "gradient changed", _ => { }, Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.black },
        { "faded", _ => { }, Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f, 0.5f), Color.white },
        { "light moved", b => b.SetLight(new Vector3(1f, -0.2f, 0f), new Vector3(0.6f), new Vector3(0.3f)), Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.white },
        { "ambient changed", b => b.SetLight(new Vector3(0f, -1f, 0.5f), new Vector3(0.6f), new Vector3(0.1f)), Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.white },
    };

    [Theory]
    [MemberData(nameof(CopyChanges))]
    public void A_remembered_copy_gives_the_vertices_of_a_fresh_one_whatever_changed(string change, Action<MeshBatch> relight, Matrix4x4 model, Color color, Color gradient)
    {
        var shape = Triangle();
        var copy = new MeshCopy();
        var remembering = new MeshBatch();
        remembering.SetLight(new Vector3(0f, -1f, 0.5f), new Vector3(0.6f), new Vector3(0.3f));
        remembering.Add(shape, Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.white, useGradient: true, copy);

        relight(remembering);
        remembering.Clear();
        remembering.Add(shape, Matrix4x4.CreateTranslation(-3f, 0f, 0f), Color.white, default, useGradient: false);
        remembering.Add(shape, model, color, gradient, useGradient: true, copy);

        var fresh = new MeshBatch();
        fresh.SetLight(new Vector3(0f, -1f, 0.5f), new Vector3(0.6f), new Vector3(0.3f));
        relight(fresh);
        fresh.Add(shape, Matrix4x4.CreateTranslation(-3f, 0f, 0f), Color.white, default, useGradient: false);
        fresh.Add(shape, model, color, gradient, useGradient: true);

        Assert.Equal(fresh.vertexCount, remembering.vertexCount);
        Assert.True(fresh.positions.AsSpan(0, 3 * fresh.vertexCount).SequenceEqual(remembering.positions.AsSpan(0, 3 * remembering.vertexCount)), $"{change}: positions");
        Assert.True(fresh.colors.AsSpan(0, 4 * fresh.vertexCount).SequenceEqual(remembering.colors.AsSpan(0, 4 * remembering.vertexCount)), $"{change}: colours");
        Assert.True(fresh.indices.AsSpan(0, fresh.indexCount).SequenceEqual(remembering.indices.AsSpan(0, remembering.indexCount)), $"{change}: indices");
    }

    [Fact]
    public void A_copy_given_another_shape_takes_that_shape_and_a_steady_copy_allocates_nothing()
    {
        var copy = new MeshCopy();
        var batch = new MeshBatch();
        var triangle = Triangle();
        float[] quadPositions = [-0.5f, 0f, -0.5f, 0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f, -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f, -0.5f, 0f, 0.5f];
        float[] quadNormals = [0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f];
        var quad = MeshShape.FromArrays(quadPositions, quadNormals, []);
        var model = Matrix4x4.CreateTranslation(0f, 1f, 0f);
        batch.Add(triangle, model, Color.white, default, useGradient: false, copy);

        batch.Clear();
        batch.Add(quad, model, Color.white, default, useGradient: false, copy);

        Assert.Equal(4, batch.vertexCount);
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), Position(batch, 2));
        Assert.Equal(new Vector3(-0.5f, 1f, 0.5f), Position(batch, 3));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 3; frame++)
        {
            batch.Clear();
            batch.Add(quad, model, Color.white, default, useGradient: false, copy);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
