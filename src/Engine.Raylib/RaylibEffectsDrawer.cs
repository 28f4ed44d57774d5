/*
 * Turns sprites, particle bursts and trails into immediate-mode quads through rlgl. Draw walks the
 * world's registries in a fixed order: sprites with depth writes on, then bursts and trails with
 * them off. All geometry is worked out in engine space, camera position included, and only Corner
 * and Vertex mirror z on the way out. Sprites go through Quad and Corner in one colour, while
 * bursts and trails go through Vertex, which sets a colour per vertex. Rlgl's texture, culling and
 * depth mask are global state, so Draw must run inside an active 3D pass and hands that state back
 * at its end.
 */
using System.Numerics;
using Raylib_cs;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Draws the 3D scene's flat things inside the 3D pass: world-space sprites (simple and nine-slice),
/// particle bursts as camera-facing quads, and trails as camera-facing ribbons (skipped on low
/// quality). They use raylib's default shader, after the meshes, without depth writes for particles
/// and trails so that they blend over what is behind them.
/// </summary>
internal sealed class RaylibEffectsDrawer
{
    /// <summary>
    /// Gives the GL texture id for an engine texture; DrawSprite takes 0 to mean that there is none
    /// to draw with.
    /// </summary>
    private readonly Func<Zarvell.Engine.UI.Texture2D, uint> _textureOf;

    public RaylibEffectsDrawer(Func<Zarvell.Engine.UI.Texture2D, uint> textureOf) => _textureOf = textureOf;

    public void Draw(World world, Vector3 cameraPosition)
    {
        // Flat quads have to show from both sides, and the z mirror reverses their winding, so
        // culling would drop some of them.
        Rlgl.DisableBackfaceCulling();
        try
        {
            var sprites = world.Registry<SpriteRenderer>();
            for (int i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                // A sprite faded out draws nothing (blending leaves every pixel as it was), so it is not
                // drawn at all: faded landing ripples stay on their platform until it leaves the road,
                // and a software rasterizer would blend each one over the whole slab every frame.
                if (s.isVisible && !s.isDestroyed && s.color.ToBytes().a != 0)
                {
                    DrawSprite(s);
                }
            }

            // Rlgl queues vertices and applies the depth mask only when the batch is drawn.
            // Without this flush, sprites still queued would be drawn without depth writes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            var bursts = world.Registry<ParticleBurst>();
            for (int i = 0; i < bursts.Count; i++)
            {
                var b = bursts[i];
                if (b.isVisible && b.isPlaying)
                {
                    DrawBurst(b, cameraPosition);
                }
            }

            if (!world.renderSettings.isLowQuality)
            {
                var trails = world.Registry<TrailRenderer>();
                for (int i = 0; i < trails.Count; i++)
                {
                    var t = trails[i];
                    if (t.isVisible && t.pointCount > 1)
                    {
                        DrawTrail(t, cameraPosition);
                    }
                }
            }

            // Draws the queued bursts and trails while the mask is still off; enabling it first
            // would make them write depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        finally
        {
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var size = s.size;
        var m = s.transform.localToWorldMatrix;
        var sprite = s.sprite;
        uint texture = sprite is null ? 0u : _textureOf(sprite.texture);
        // With no sprite or no texture, rlgl's white default texture leaves just the vertex
        // colour, giving a plain tinted rectangle.
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin(DrawMode.Quads);
        Color(s.color);

        float hx = size.X * 0.5f;
        float hy = size.Y * 0.5f;
        if (sprite is null || texture == 0)
        {
            Quad(m, -hx, -hy, hx, hy, 0f, 0f, 1f, 1f);
            Rlgl.End();
            return;
        }

        // UVs of the sprite's rectangle (texture rows run from the top; sprite rects from the bottom).
        float tw = sprite.texture.width;
        float th = sprite.texture.height;
        var r = sprite.rect;
        float u0 = r.x / tw;
        float u1 = (r.x + r.width) / tw;
        float v0 = 1f - ((r.y + r.height) / th);
        float v1 = 1f - (r.y / th);
        if (s.drawMode == SpriteDrawMode.Simple || sprite.border == Vector4.Zero)
        {
            // The quad's lower edge comes first, so v1 (bottom) is passed before v0 (top).
            Quad(m, -hx, -hy, hx, hy, u0, v1, u1, v0);
            Rlgl.End();
            return;
        }

        // Nine-slice: border in pixels (left, bottom, right, top) becomes world units by pixels per unit.
        float ppu = sprite.pixelsPerUnit > 0f ? sprite.pixelsPerUnit : 100f;
        var b = sprite.border;
        // Each border is capped at half the size so that opposite borders cannot cross. With width
        // 1 and 80-pixel borders at 100 pixels per unit, 0.8 becomes 0.5, xs is -0.5, 0, 0, 0.5
        // and the middle column has no width. The UVs below keep the full border, so the corner
        // art is squeezed, not cut.
        float l = Math.Min(b.X / ppu, hx);
        float bo = Math.Min(b.Y / ppu, hy);
        float rr = Math.Min(b.Z / ppu, hx);
        float tp = Math.Min(b.W / ppu, hy);
        Span<float> xs = [-hx, -hx + l, hx - rr, hx];
        Span<float> ys = [-hy, -hy + bo, hy - tp, hy];
        Span<float> us = [u0, u0 + (b.X / tw), u1 - (b.Z / tw), u1];
        // Runs from v1 down to v0 because ys runs from bottom to top; entry i of each UV span
        // belongs to entry i of its position span.
        Span<float> vs = [v1, v1 - (b.Y / th), v0 + (b.W / th), v0];
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                Quad(m, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1]);
            }
        }

        Rlgl.End();
    }

    private static void DrawBurst(ParticleBurst b, Vector3 cameraPosition)
    {
        var m = b.transform.localToWorldMatrix;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in b.particles)
        {
            // The transform moves the particle's position only; its size is used as world units,
            // so the transform's scale does not enlarge the quad.
            var at = Vector3.Transform(p.position, m);
            Billboard(at, p.size * 0.5f, cameraPosition, b.ColorOf(p));
        }

        Rlgl.End();
    }

    private static void DrawTrail(TrailRenderer t, Vector3 cameraPosition)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        int n = t.pointCount;
        // Each pass joins the previous point to the current one, so n points give at most n - 1
        // quads.
        var prev = t.GetPoint(0, out float prevAge);
        for (int i = 1; i < n; i++)
        {
            var p = t.GetPoint(i, out float age);
            var along = p - prev;
            var toCamera = cameraPosition - prev;
            var side = Vector3.Cross(along, toCamera);
            // The cross product vanishes when the two points coincide or the segment points
            // straight at the camera. Normalizing it would give NaN corners, so the segment is
            // skipped and the next one starts from this point.
            if (side.LengthSquared() < 1e-10f)
            {
                prev = p;
                prevAge = age;
                continue;
            }

            side = Vector3.Normalize(side);
            // Age as a share of the trail's lifetime: 0 takes the start width and colour, 1 the
            // end ones. With time 2, age 0.5 and widths 0.4 to 0, k is 0.25, the width 0.3 and the
            // offset to each side 0.15. A time of zero or less uses the end values, avoiding a
            // division by zero.
            float k0 = t.time > 0f ? Math.Clamp(prevAge / t.time, 0f, 1f) : 1f;
            float k1 = t.time > 0f ? Math.Clamp(age / t.time, 0f, 1f) : 1f;
            var w0 = side * (float.Lerp(t.startWidth, t.endWidth, k0) * 0.5f);
            var w1 = side * (float.Lerp(t.startWidth, t.endWidth, k1) * 0.5f);
            var c0 = Zarvell.Engine.Color.Lerp(t.startColor, t.endColor, k0);
            var c1 = Zarvell.Engine.Color.Lerp(t.startColor, t.endColor, k1);
            Vertex(prev - w0, c0);
            Vertex(p - w1, c1);
            Vertex(p + w1, c1);
            Vertex(prev + w0, c0);
            prev = p;
            prevAge = age;
        }

        Rlgl.End();
    }

    private static void Billboard(Vector3 at, float half, Vector3 cameraPosition, Zarvell.Engine.Color color)
    {
        var forward = Vector3.Normalize(cameraPosition - at);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Seen from straight above or below, forward is parallel to the Y axis and the cross
        // product is near zero, so a fixed X axis stands in.
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        right *= half;
        up *= half;
        Vertex(at - right - up, color);
        Vertex(at + right - up, color);
        Vertex(at + right + up, color);
        Vertex(at - right + up, color);
    }

    /// <summary>
    /// Here v0 belongs to the y0 edge and v1 to the y1 edge, whichever is larger. Corners go round
    /// the rectangle, as a quad needs; a crossed order would fold it.
    /// </summary>
    private static void Quad(in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Corner(m, x0, y0, u0, v0);
        Corner(m, x1, y0, u1, v0);
        Corner(m, x1, y1, u1, v1);
        Corner(m, x0, y1, u0, v1);
    }

    private static void Corner(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = RaylibConvert.ToRaylib(Vector3.Transform(new Vector3(x, y, 0f), m));
        // Rlgl stores the current texture coordinate and colour with a vertex when it is issued,
        // so both must be set before Vertex3f.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Vertex(Vector3 enginePoint, Zarvell.Engine.Color color)
    {
        Color(color);
        var p = RaylibConvert.ToRaylib(enginePoint);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Color(Zarvell.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }
}
