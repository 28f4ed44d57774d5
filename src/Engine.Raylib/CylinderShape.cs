namespace Zarvell.Engine.Raylib;

/// <summary>
/// The cylinder the renderer draws, as raylib lays its generated one out (radius 0.5, from y = 0 up to
/// y = 1, faces wound counter-clockwise seen from outside) but with one band of side faces: raylib's has
/// eight stacked bands, which look the same on a straight side and cost eight times the vertices, and
/// every vertex of every frame counts on a software rasterizer.
/// </summary>
internal static class CylinderShape
{
    /// <summary>Side faces around the cylinder: round enough for the sizes it is seen at.</summary>
    public const int DefaultSlices = 24;

    public static MeshShape Make(int slices = DefaultSlices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        int vertices = slices * 12; // two side triangles and one of each cap per slice
        var positions = new float[vertices * 3];
        var normals = new float[vertices * 3];
        int at = 0;
        void Vertex(float x, float y, float z, float nx, float ny, float nz)
        {
            positions[at] = x;
            positions[at + 1] = y;
            positions[at + 2] = z;
            normals[at] = nx;
            normals[at + 1] = ny;
            normals[at + 2] = nz;
            at += 3;
        }

        for (int i = 0; i < slices; i++)
        {
            float a0 = 2f * MathF.PI * i / slices;
            float a1 = 2f * MathF.PI * ((i + 1) % slices) / slices; // the last slice ends on the first's very vertices
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            float x0 = 0.5f * s0, z0 = 0.5f * c0, x1 = 0.5f * s1, z1 = 0.5f * c1;

            // The side: normals point straight out, so the light is smooth round it.
            Vertex(x0, 0f, z0, s0, 0f, c0);
            Vertex(x1, 0f, z1, s1, 0f, c1);
            Vertex(x0, 1f, z0, s0, 0f, c0);
            Vertex(x0, 1f, z0, s0, 0f, c0);
            Vertex(x1, 0f, z1, s1, 0f, c1);
            Vertex(x1, 1f, z1, s1, 0f, c1);

            // The caps.
            Vertex(0f, 1f, 0f, 0f, 1f, 0f);
            Vertex(x0, 1f, z0, 0f, 1f, 0f);
            Vertex(x1, 1f, z1, 0f, 1f, 0f);
            Vertex(0f, 0f, 0f, 0f, -1f, 0f);
            Vertex(x1, 0f, z1, 0f, -1f, 0f);
            Vertex(x0, 0f, z0, 0f, -1f, 0f);
        }

        return MeshShape.FromArrays(positions, normals, []);
    }
}
