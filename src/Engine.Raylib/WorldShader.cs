namespace Zarvell.Engine.Raylib;

/// <summary>
/// The one shader family every mesh is drawn with: per-draw colour and vertical gradient, one
/// directional light plus ambient, linear fog by distance from the camera, and the world bend.
/// Uniform names match raylib's default locations where raylib sets them itself (mvp, matModel,
/// matView, matProjection, matNormal, colDiffuse).
/// </summary>
internal static class WorldShader
{
    public const string Vertex = """
        #version 330

        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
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

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float along = viewPos.z - world.z;
            float aheadX = max(0.0, along - bendStartX);
            float aheadY = max(0.0, along - bendStartY);
            world.x += bendX * aheadX * aheadX * bendScale;
            world.y += bendY * aheadY * aheadY * bendScale;

            fragWorldPos = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // Unit meshes span y -0.5 .. 0.5: 0 at the bottom, 1 at the top.
            fragHeight = clamp(vertexPosition.y + 0.5, 0.0, 1.0);
            gl_Position = matProjection * matView * world;
        }
        """;

    public const string Fragment = """
        #version 330

        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in float fragHeight;

        uniform vec4 colDiffuse;
        uniform vec4 gradientColor;
        uniform float useGradient;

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
            vec4 base = mix(colDiffuse, gradientColor, useGradient * fragHeight);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * min(ambient + lightColor * diffuse, vec3(1.0));

            float dist = length(fragWorldPos - viewPos);
            float fog = fogEnabled * clamp((dist - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;
}
