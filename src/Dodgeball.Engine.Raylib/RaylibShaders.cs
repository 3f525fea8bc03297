namespace Dodgeball.Engine.Raylib;

/// <summary>The lit shader, drawn instanced (a matrix and a colour per copy, times the mesh's vertex colours when it has them): soft directional light with ambient, a rim for the low-poly look, and distance fog.</summary>
internal static class RaylibShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        in mat3 instanceNormal;
        uniform mat4 viewProjection;
        uniform vec3 viewPos;
        uniform int useVertexColor;
        out vec3 fragToEye;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Linear in the position, so it interpolates exactly.
            fragToEye = viewPos - world.xyz;
            fragNormal = instanceNormal * vertexNormal;
            fragTexCoord = vertexTexCoord;
            // A mesh without colours leaves the attribute unbound, so its value means nothing then.
            fragColor = useVertexColor != 0 ? instanceColor * vertexColor : instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    // Kept cheap for software rasterisers: one square root for the eye's distance and direction, no pow, no texture read when untextured.
    public const string LitFragment = """
        #version 330
        in vec3 fragToEye;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int textured;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = textured != 0 ? texture(texture0, fragTexCoord) * fragColor : fragColor;
            vec3 color = base.rgb;
            float d = length(fragToEye);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                float edge = 1.0 - max(dot(n, fragToEye / max(d, 1e-6)), 0.0);
                color = base.rgb * (ambientColor + lightColor * diffuse) + vec3(edge * edge * edge * 0.25);
            }
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

}
