/*
 * Holds the GLSL 3.30 sources of one shader program. The vertex stage passes world-space position
 * and normal, texture coordinates and colour to the fragment stage, which tints, lights and then
 * fogs each pixel. The out names of the first must match the in names of the second.
 */
namespace Dodgeball.Engine.Backends.Raylib;

/// <summary>The lit shader: soft directional light with ambient, a rim for the low-poly look, and distance fog.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// The normal gets w = 0 so that translation cannot shift it, while positions use w = 1.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points from the light towards the scene, hence the minus, and is used at the length
    /// given. The rim adds 0 where the surface faces the eye and up to 0.25 edge-on. Fog also
    /// covers unlit surfaces: with fogRange (10, 30), a distance of 20 mixes in half. A range whose
    /// end is not above its start turns fog off, which also avoids dividing by zero.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;
        uniform int useVertexColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            // A mesh without colours leaves the attribute unbound, so its value means nothing then.
            if (useVertexColor != 0)
                base *= fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 toEye = normalize(viewPos - fragPosition);
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.25;
                color = base.rgb * (ambientColor + lightColor * diffuse) + vec3(rim);
            }
            if (fogRange.y > fogRange.x)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
