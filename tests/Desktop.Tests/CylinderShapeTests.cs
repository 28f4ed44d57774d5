using System.Numerics;
using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>The renderer's cylinder: raylib's layout (radius 0.5, y from 0 to 1), every face turned outwards.</summary>
public sealed class CylinderShapeTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(CylinderShape.DefaultSlices)]
    public void Every_triangle_faces_the_way_its_normal_points_and_the_shape_fills_its_bounds(int slices)
    {
        var shape = CylinderShape.Make(slices);

        // Side vertices are shared round the side, cap vertices round each cap, the two faces of an edge kept apart.
        Assert.Equal(slices * 12, shape.indexCount);
        Assert.Equal((slices * 4) + 2, shape.vertexCount);
        for (int i = 0; i < shape.indexCount; i += 3)
        {
            var (ia, ib, ic) = (shape.indices[i], shape.indices[i + 1], shape.indices[i + 2]);
            var (a, b, c) = (shape.positions[ia], shape.positions[ib], shape.positions[ic]);
            var facing = Vector3.Cross(b - a, c - a);
            foreach (int k in (ReadOnlySpan<int>)[ia, ib, ic])
            {
                Assert.True(Vector3.Dot(facing, shape.normals[k]) > 0f, $"triangle {i / 3} is wound against its normal");
                Assert.Equal(1f, shape.normals[k].Length(), 4);
            }
        }

        Assert.Equal(0f, shape.positions.Min(p => p.Y));
        Assert.Equal(1f, shape.positions.Max(p => p.Y));
        Assert.All(shape.positions, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 0.5f + 1e-5f));
        Assert.Equal(0.5f, shape.positions.Max(p => new Vector2(p.X, p.Z).Length()), 4);
    }
}
