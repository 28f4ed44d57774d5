namespace Zarvell.Engine.Raylib;

/// <summary>
/// The one shader family every mesh is drawn with: per-vertex colour and vertical gradient, one
/// directional light plus ambient (lit per vertex), linear fog by distance from the camera, and the world bend.
/// Meshes arrive merged in world space (<see cref="MeshBatch"/>), so the colours, the gradient and the
/// height in the shape are vertex attributes and there is no model matrix. Attribute and uniform names
/// match raylib's default locations (vertexPosition, vertexNormal, vertexTexCoord, vertexTangent,
/// vertexColor, matView, matProjection), which raylib binds and sets itself.
/// </summary>
internal static class WorldShader
{
    public const string Vertex = """
        #version 330

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // x: height in the shape (0 bottom, 1 top); y: 1 when the gradient is used.
        in vec2 vertexTexCoord;
        // The gradient colour.
        in vec4 vertexTangent;
        in vec4 vertexColor;

        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 viewPos;

        // World bend: geometry further ahead of the camera (along the road, which is raylib's -z)
        // than bendStartX / bendStartY is pushed sideways / up by bendX / bendY times the squared
        // distance past that start, times bendScale. Zero sizes mean no bend.
        uniform float bendX;
        uniform float bendY;
        uniform float bendStartX;
        uniform float bendStartY;
        uniform float bendScale;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;

        // Light and distance are worked out per vertex: every pixel of a software rasterizer's frame
        // pays for what the fragment shader does. Faces are flat or smoothly curved and the light is
        // diffuse only, so per-vertex light looks the same; the distance is interpolated and clamped
        // into fog per pixel, so the fog's start and end stay sharp on long faces.
        out float fragHeight;
        out vec3 fragLight;
        out float fragDistance;
        flat out vec4 fragColor;
        flat out vec4 fragGradient;
        flat out float fragUseGradient;

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0);
            float along = viewPos.z - world.z;
            float aheadX = max(0.0, along - bendStartX);
            float aheadY = max(0.0, along - bendStartY);
            world.x += bendX * aheadX * aheadX * bendScale;
            world.y += bendY * aheadY * aheadY * bendScale;

            vec3 n = normalize(vertexNormal);
            fragLight = min(ambient + lightColor * max(dot(n, -lightDir), 0.0), vec3(1.0));
            fragDistance = length(world.xyz - viewPos);
            fragHeight = vertexTexCoord.x;
            fragColor = vertexColor;
            fragGradient = vertexTangent;
            fragUseGradient = vertexTexCoord.y;
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string Fragment = """
        #version 330

        in float fragHeight;
        in vec3 fragLight;
        in float fragDistance;
        flat in vec4 fragColor;
        flat in vec4 fragGradient;
        flat in float fragUseGradient;

        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogEnabled;

        out vec4 finalColor;

        void main()
        {
            vec4 base = mix(fragColor, fragGradient, fragUseGradient * fragHeight);
            float fog = fogEnabled * clamp((fragDistance - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fog), base.a);
        }
        """;
}
