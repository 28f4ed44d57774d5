/*
 * Tests how meshes are gathered into one vertex batch. MeshShape.FromArrays checks raw arrays and
 * turns them into an indexed shape, and MeshBatch.Add appends a placed, lit and coloured copy of
 * it to flat arrays that the tests read back. Light and viewpoint belong to the batch and apply to
 * copies added afterwards; Clear drops the copies but keeps the light. The arrays may be longer
 * than their used part, so vertexCount and indexCount set the limit. A MeshCopy passed to Add lets
 * the batch reuse its earlier result, which must never show in the output.
 */
using System.Numerics;

namespace Zarvell.Engine.Tests.Rendering;

public class MeshBatchTests
{
    // One triangle in the shape's xz plane at y = 0.25, facing up.
    private static readonly float[] _trianglePositions = [0f, 0.25f, 0f, 1f, 0.25f, 0f, 0f, 0.25f, 1f];
    /// <summary>
    /// These normals point up, whereas the winding read counter-clockwise points down, as x cross z
    /// is -y. Code that derives the face from the corners must take the edges in the other order to
    /// agree with them.
    /// </summary>
    private static readonly float[] _triangleNormals = [0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f];

    /// <summary>
    /// With an empty index array the vertices are read three by three as triangles.
    /// </summary>
    private static MeshShape Triangle() => MeshShape.FromArrays(_trianglePositions, _triangleNormals, []);

    private static Vector3 Position(MeshBatch b, int v) => new(b.positions[3 * v], b.positions[(3 * v) + 1], b.positions[(3 * v) + 2]);

    /// <summary>
    /// Four bytes a vertex, in the order red, green, blue, alpha. A range on an array copies, so
    /// the result stays as it was when the batch changes.
    /// </summary>
    private static byte[] ColorOf(MeshBatch b, int v) => b.colors[(4 * v)..((4 * v) + 4)];

    // A unit box centred on the origin, each face wound counter-clockwise seen from outside.
    private static MeshShape UnitBox()
    {
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<ushort>();
        foreach (var (n, u, v) in faces)
        {
            // The number of vertices so far, which is where this face's four corners begin: 0, 4,
            // 8 and so on.
            int first = positions.Count / 3;
            // In each row above n equals u cross v, so this order runs counter-clockwise seen from
            // outside. Swapping u and v in a row would turn that face inside out.
            foreach (var corner in new[] { -u - v, u - v, u + v, -u + v })
            {
                // The sum has coordinates of -1 or 1, and half of that puts the corner at -0.5 or
                // 0.5.
                var p = (n + corner) * 0.5f;
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([n.X, n.Y, n.Z]);
            }

            // Two triangles share the corner pair first and first + 2. Six faces give 24 vertices
            // and 36 indices in all.
            indices.AddRange([(ushort)first, (ushort)(first + 1), (ushort)(first + 2), (ushort)first, (ushort)(first + 2), (ushort)(first + 3)]);
        }

        return MeshShape.FromArrays([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>
    /// The last value is the number of triangles kept. A side faces the eye only if the eye lies
    /// beyond its plane, 0.5 from the centre: (3, 4, 5) is beyond three planes, giving 6 triangles,
    /// while (0.2, 0.1, 5) is beyond one, giving 2. Mirroring reverses the windings, so the three
    /// far sides count instead, again 6.
    /// </summary>
    public static TheoryData<string, Matrix4x4, Vector3, int> Viewpoints => new()
    {
        { "three faces seen from a corner", Matrix4x4.Identity, new Vector3(3f, 4f, 5f), 6 },
        { "one face seen head on", Matrix4x4.Identity, new Vector3(0f, 0f, 5f), 2 },
        { "one face seen from slightly aside", Matrix4x4.Identity, new Vector3(0.2f, 0.1f, 5f), 2 },
        { "from inside every face faces away", Matrix4x4.Identity, Vector3.Zero, 0 },
        { "turned and moved", Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(2f, 0f, -3f), new Vector3(2f, 6f, -3f), 2 },
        { "mirrored: its windings turn, as the draw sees them", Matrix4x4.CreateScale(-1f, 1f, 1f), new Vector3(3f, 4f, 5f), 6 },
    };

    // Each triangle of the batch's one copy faces the eye (kept) or away from it (left out), once moved by the bend.
    private static void AssertKeptExactlyTheFacing(MeshBatch batch, MeshShape shape, Vector3 eye, VertexBend bend, string how)
    {
        // The batch must hold a single copy, whose vertices start at 0; only then are its indices
        // the same numbers as the shape's and the triples comparable.
        var kept = new HashSet<(int, int, int)>();
        for (int i = 0; i < batch.indexCount; i += 3)
        {
            kept.Add((batch.indices[i], batch.indices[i + 1], batch.indices[i + 2]));
        }

        for (int t = 0; t < shape.indexCount; t += 3)
        {
            var (a, b, c) = (shape.indices[t], shape.indices[t + 1], shape.indices[t + 2]);
            var pa = bend.Apply(Position(batch, a), eye.Z);
            // The cross product of two edges gives the side from which the winding reads
            // counter-clockwise, and a positive dot product puts the eye on that side. A triangle
            // seen exactly edge-on gives 0 and counts as facing away.
            var facing = Vector3.Dot(Vector3.Cross(bend.Apply(Position(batch, b), eye.Z) - pa, bend.Apply(Position(batch, c), eye.Z) - pa), eye - pa);
            Assert.True(kept.Contains((a, b, c)) == facing > 0f, $"{how}: triangle {a},{b},{c} faces {(facing > 0f ? "the eye" : "away")} but was {(kept.Contains((a, b, c)) ? "kept" : "left out")}");
        }
    }

    [Theory]
    [MemberData(nameof(Viewpoints))]
    public void With_a_viewpoint_the_triangles_facing_away_from_it_are_left_out(string how, Matrix4x4 model, Vector3 eye, int triangles)
    {
        var box = UnitBox();
        var batch = new MeshBatch();
        // The default bend leaves the vertices where the matrix puts them.
        batch.SetViewpoint(eye, default);
        batch.Add(box, model, Color.white, Color.clear, useGradient: false);

        // Leaving triangles out shortens only the index list; all 24 vertices are still written,
        // even when no triangle is kept.
        Assert.Equal(24, batch.vertexCount);
        Assert.True(triangles * 3 == batch.indexCount, $"{how}: {batch.indexCount / 3} triangles kept, expected {triangles}");
        Assert.Equal(batch.indexCount, batch.GetSegment(0).indexCount);
        AssertKeptExactlyTheFacing(batch, box, eye, default, how);

        // Without a viewpoint every triangle is kept again.
        batch.Clear();
        // The viewpoint has a reset of its own, apart from clearing the copies.
        batch.ClearViewpoint();
        batch.Add(box, model, Color.white, Color.clear, useGradient: false);
        Assert.Equal(36, batch.indexCount);
    }

    [Fact]
    public void Facing_is_judged_where_the_bend_moves_the_vertices()
    {
        // Far ahead of the eye, a box bent well to the left shows the eye its right side.
        var box = UnitBox();
        var eye = Vector3.Zero;
        var model = Matrix4x4.CreateTranslation(0f, 0f, -50f);
        var bend = new VertexBend(x: -1.2f, y: 0f, startX: 0f, startY: 0f, scale: 0.001f);
        // Guards the premise of the test: the centre moves more than 2.5 to the left, and with a
        // half width of 0.5 the whole box then lies left of the eye.
        Assert.True(bend.Apply(new Vector3(0f, 0f, -50f), eye.Z).X < -2.5f);

        var straight = new MeshBatch();
        straight.SetViewpoint(eye, default);
        straight.Add(box, model, Color.white, Color.clear, useGradient: false);
        var bent = new MeshBatch();
        bent.SetViewpoint(eye, bend);
        bent.Add(box, model, Color.white, Color.clear, useGradient: false);

        // Straight ahead only the near side shows, 2 triangles or 6 indices. Bent to the left, the
        // right side joins it, which makes 12.
        Assert.Equal(6, straight.indexCount);
        Assert.Equal(12, bent.indexCount);
        AssertKeptExactlyTheFacing(bent, box, eye, bend, "bent");
    }

    [Fact]
    public void Shared_vertices_are_kept_once_and_heights_are_clamped_to_the_unit_range()
    {
        // A quad as two unindexed triangles: the two corners they share become one vertex each.
        float[] positions = [-0.5f, -0.5f, 0f, 0.5f, -0.5f, 0f, 0.5f, 0.9f, 0f, -0.5f, -0.5f, 0f, 0.5f, 0.9f, 0f, -0.5f, 0.9f, 0f];
        float[] normals = [0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f];
        var shape = MeshShape.FromArrays(positions, normals, []);

        Assert.Equal(4, shape.vertexCount);
        // The fourth and fifth input corners repeat the first and third, so they become indices 0
        // and 2, and the sixth corner becomes vertex 3.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, shape.indices);
        Assert.Equal(new Vector3(-0.5f, 0.9f, 0f), shape.positions[3]);
        // A height is y + 0.5 held between 0 and 1: -0.5 gives 0, and 0.9 gives 1.4, which is cut
        // to 1.
        Assert.Equal(new[] { 0f, 0f, 1f, 1f }, shape.heights);

        // The same corner with another normal (a box's edge) stays two vertices, so each face keeps its light.
        float[] edgeNormals = [0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 1f];
        // Only the fourth corner has another normal, so it no longer merges with the first; the
        // fifth still merges with the third, leaving 5 of 6.
        Assert.Equal(5, MeshShape.FromArrays(positions, edgeNormals, []).vertexCount);
    }

    /// <summary>
    /// The last row has three vertices, numbered 0 to 2, so index 3 is the first one out of range.
    /// </summary>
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
        // Recording the exception lets the message name the failing row, and the type test also
        // accepts classes derived from ArgumentException, which Assert.Throws would not.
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
            // Worked out apart from the batch, so the expected positions do not depend on the code
            // under test.
            placed[v] = Vector3.Transform(new Vector3(_trianglePositions[3 * v], _trianglePositions[(3 * v) + 1], _trianglePositions[(3 * v) + 2]), model);
        }

        // Light straight onto the placed face, none from around: full light only if the normal stays on the
        // face (an uneven stretch must not tilt it); then from behind, leaving the ambient alone.
        var face = Vector3.Normalize(Vector3.Cross(placed[2] - placed[0], placed[1] - placed[0]));
        // SetLight takes the direction in which the light travels, so the negated face direction
        // shines straight onto the surface. The cross product above starts with the third corner
        // so that face agrees with the shape's normals.
        batch.SetLight(-face, Vector3.One, Vector3.Zero);
        batch.Add(Triangle(), model, Color.white, Color.clear, useGradient: false);
        // Light goes into the colours when a copy is added, so this change must leave the first
        // copy white. From behind only the ambient part remains: 0.2, 0.4 and 0.6 of 255 are 51,
        // 102 and 153.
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
        // Green is passed although the gradient is off, to show that it is then ignored.
        batch.Add(Triangle(), Matrix4x4.Identity, red, green, useGradient: false);
        batch.Add(Triangle(), Matrix4x4.CreateTranslation(0f, 5f, 0f), blue, green, useGradient: true);

        Assert.Equal(6, batch.vertexCount);
        Assert.Equal(0.25f, batch.positions[1]);
        // The y of vertex 3, the first corner of the second copy: 0.25 moved up by 5.
        Assert.Equal(5.25f, batch.positions[(3 * 3) + 1]);

        // Unlit by default; without the gradient the colour is as given, with it mixed by the height in
        // the shape (0.75 here): a quarter blue, three quarters green.
        var (r, g, b, a) = red.ToBytes();
        Assert.Equal(new[] { r, g, b, a }, ColorOf(batch, 0));
        (r, g, b, a) = Color.Lerp(blue, green, 0.75f).ToBytes();
        Assert.Equal(new[] { r, g, b, a }, ColorOf(batch, 3));
        // Indices count through the segment, so the second copy's 0, 1, 2 are written as 3, 4, 5.
        Assert.Equal(new ushort[] { 3, 4, 5 }, batch.indices[3..6]);

        batch.Clear();
        Assert.Equal(0, batch.vertexCount);
        Assert.Equal(0, batch.indexCount);
        batch.Add(Triangle(), Matrix4x4.Identity, blue, default, useGradient: false);
        Assert.Equal(3, batch.vertexCount);
        // The new copy takes the place of the first one, so its blue must overwrite the red left
        // in the array.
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
            // Each x occurs once, so no two vertices merge and the shape keeps all 3000.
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
        // Each pair is a start and a count. 21 copies make 63,000 vertices; another would make
        // 66,000, more than the 65,536 a 16-bit index can tell apart. A copy is not split, so the
        // remaining 4 copies, 12,000 vertices, go into the second segment.
        Assert.Equal(new MeshBatch.Segment(0, 63000, 0, 63000), batch.GetSegment(0));
        Assert.Equal(new MeshBatch.Segment(63000, 12000, 63000, 12000), batch.GetSegment(1));
        Assert.Equal(62999, batch.indices[62999]);
        // Indices restart at 0 in the new segment, so a draw must add the segment's first vertex
        // to them.
        Assert.Equal(0, batch.indices[63000]);
        Assert.Equal(11999, batch.indices[74999]);
    }

    [Fact]
    public void A_full_batch_grows_keeping_what_it_holds_and_a_refilled_batch_allocates_nothing()
    {
        // Room for one triangle but not two, so the batch has to grow while it already holds
        // copies.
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
            // The first corner of copy i: its vertex is 3 * i and each vertex has three floats.
            // The shape has x = 0 there, so the value is the shift itself, and a copy lost in
            // growing would show.
            Assert.Equal(i, batch.positions[3 * 3 * i]);
            Assert.Equal(3 * i, batch.indices[3 * i]);
        }

        int capacity = batch.capacity;
        var model = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        // Read after the batch has grown to its full size; the same ten copies must then fit into
        // the arrays already there.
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
        // Fills the MeshCopy with the starting state, from which each row then departs in one
        // respect or none.
        remembering.Add(shape, Matrix4x4.CreateTranslation(1f, 0f, 0f), new Color(1f, 0.5f, 0.25f), Color.white, useGradient: true, copy);

        // Changes the light only after the copy was remembered, so colours kept from the old light
        // would show. The rows about placement or colour pass an action that does nothing.
        relight(remembering);
        remembering.Clear();
        // Pushes the remembered copy from vertex 0 to vertex 3, so even in the unchanged row its
        // old indices cannot be reused as they were.
        remembering.Add(shape, Matrix4x4.CreateTranslation(-3f, 0f, 0f), Color.white, default, useGradient: false);
        remembering.Add(shape, model, color, gradient, useGradient: true, copy);

        // The reference takes the same steps without a MeshCopy, so each of its vertices is
        // computed anew.
        var fresh = new MeshBatch();
        fresh.SetLight(new Vector3(0f, -1f, 0.5f), new Vector3(0.6f), new Vector3(0.3f));
        relight(fresh);
        fresh.Add(shape, Matrix4x4.CreateTranslation(-3f, 0f, 0f), Color.white, default, useGradient: false);
        fresh.Add(shape, model, color, gradient, useGradient: true);

        Assert.Equal(fresh.vertexCount, remembering.vertexCount);
        // Compares exactly, without a tolerance, and only the used part, since the rest of the
        // arrays is not part of the result.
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
        // Matrix, colours and light are as before and only the shape differs, so a copy that did
        // not check its shape would give the triangle's three vertices again.
        batch.Add(quad, model, Color.white, default, useGradient: false, copy);

        Assert.Equal(4, batch.vertexCount);
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), Position(batch, 2));
        // Vertex 3 is the sixth input corner, the first five having merged into three; the y of 1
        // comes from the matrix.
        Assert.Equal(new Vector3(-0.5f, 1f, 0.5f), Position(batch, 3));

        // The copy already holds the quad and the arrays have room for it, so repeating the same
        // frame needs no new memory.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 3; frame++)
        {
            batch.Clear();
            batch.Add(quad, model, Color.white, default, useGradient: false, copy);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
