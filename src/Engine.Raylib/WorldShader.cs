namespace Zarvell.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: per-vertex colour, linear fog by distance from the camera,
/// and the world bend. Meshes arrive merged in world space and already coloured and lit
/// (<see cref="MeshBatch"/>), so a vertex is only a position and a colour and there is no model matrix:
/// every vertex and every pixel of a software rasterizer's frame pays for what these shaders do.
/// Attribute and uniform names match raylib's default locations (vertexPosition, vertexColor, matView,
/// matProjection), which raylib binds and sets itself.
/// </summary>
internal static class WorldShader
{
    public const string Vertex = """
        #version 330

        in vec3 vertexPosition;
        in vec4 vertexColor;

        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 viewPos;

        // World bend: geometry further ahead of the camera (along the road, which is raylib's -z)
        // than bendStartX / bendStartY is pushed sideways / up by bendX / bendY times the squared
        // distance past that start, times bendScale. Zero sizes mean no bend. VertexBend works out the
        // same on the CPU to leave out back faces before the draw: change the two together.
        uniform float bendX;
        uniform float bendY;
        uniform float bendStartX;
        uniform float bendStartY;
        uniform float bendScale;

        // The distance is interpolated and clamped into fog per pixel, so that the fog's start and end
        // stay sharp on long faces.
        out vec4 fragColor;
        out float fragDistance;

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0);
            float along = viewPos.z - world.z;
            float aheadX = max(0.0, along - bendStartX);
            float aheadY = max(0.0, along - bendStartY);
            world.x += bendX * aheadX * aheadX * bendScale;
            world.y += bendY * aheadY * aheadY * bendScale;

            fragDistance = length(world.xyz - viewPos);
            fragColor = vertexColor;
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string Fragment = """
        #version 330

        in vec4 fragColor;
        in float fragDistance;

        // fogScale is 1 / (end - start), or 0 with the fog off.
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogScale;

        out vec4 finalColor;

        void main()
        {
            float fog = clamp((fragDistance - fogStart) * fogScale, 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;
}
