using System.Numerics;
using System.Text;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Conversions at the render boundary. Engine space is left-handed (x right, y up, +z forward);
/// raylib's is right-handed, so z is negated: engine +z is raylib -z.
/// </summary>
internal static class RaylibConvert
{
    // Mirrors z. In the row-vector convention a point maps as p_raylib = p_engine * Flip.
    private static readonly Matrix4x4 _flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Raylib's model matrix for an engine local-to-world matrix, in the row-vector form of
    /// System.Numerics, for transforming vertices on the CPU (<see cref="Vector3.Transform(Vector3, Matrix4x4)"/>).
    /// The meshes are authored in raylib space, so the engine matrix is conjugated by the z mirror
    /// (mirror, transform, mirror back); two mirrors keep the triangle winding.
    /// </summary>
    public static Matrix4x4 ToRaylibRowModel(in Matrix4x4 engineLocalToWorld) => _flip * engineLocalToWorld * _flip;

    /// <summary>The same with a mesh-space offset applied first (for meshes raylib does not centre).</summary>
    public static Matrix4x4 ToRaylibRowModel(in Matrix4x4 meshOffset, in Matrix4x4 engineLocalToWorld) =>
        meshOffset * _flip * engineLocalToWorld * _flip;
}

/// <summary>
/// A reusable, zero-terminated UTF-8 buffer for passing managed strings to raylib without allocating
/// each frame. It grows when a longer string arrives.
/// </summary>
internal sealed class Utf8Buffer
{
    private byte[] _bytes = new byte[256];

    /// <summary>Encodes the text and returns the buffer, which stays valid until the next call.</summary>
    public byte[] Encode(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        return _bytes;
    }
}
