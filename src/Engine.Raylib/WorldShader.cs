namespace Zarvell.Engine.Raylib;

/// <summary>
/// The one shader family every mesh is drawn with: per-vertex colour and vertical gradient, one
/// directional light plus ambient, linear fog by distance from the camera, and the world bend.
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

        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out float fragHeight;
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

            fragWorldPos = world.xyz;
            fragNormal = normalize(vertexNormal);
            fragHeight = vertexTexCoord.x;
            fragColor = vertexColor;
            fragGradient = vertexTangent;
            fragUseGradient = vertexTexCoord.y;
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string Fragment = """
        #version 330

        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in float fragHeight;
        flat in vec4 fragColor;
        flat in vec4 fragGradient;
        flat in float fragUseGradient;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;

        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogEnabled;

        out vec4 finalColor;

        void main()
        {
            vec4 base = mix(fragColor, fragGradient, fragUseGradient * fragHeight);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * min(ambient + lightColor * diffuse, vec3(1.0));

            float dist = length(fragWorldPos - viewPos);
            float fog = fogEnabled * clamp((dist - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;
}
