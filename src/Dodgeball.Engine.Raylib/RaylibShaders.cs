namespace Dodgeball.Engine.Raylib;

/// <summary>
/// The lit shader, drawn instanced (a matrix and a colour per copy, times the mesh's vertex colours when it has them): soft
/// directional light with ambient, a rim for the low-poly look, and distance fog. It is compiled in variants
/// (<see cref="Source"/>) rather than branching on uniforms: a software rasteriser runs both sides of every branch.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>Sampled from the texture.</summary>
    public const int Textured = 1;

    /// <summary>Neither light nor rim.</summary>
    public const int Unlit = 2;

    /// <summary>Every triangle's three normals are the same: the light of a face is worked out once, per vertex.</summary>
    public const int Flat = 4;

    public const int VariantCount = 8;

    // A copy's streams have fixed places past raylib's own mesh streams: a variant that leaves one unused would otherwise
    // report no place for it, and the draw would point a mesh stream at the copies' data.
    public const uint InstanceTransformLocation = 8;
    public const uint InstanceColorLocation = 12;
    public const uint InstanceNormalLocation = 13;

    /// <summary>The source of <paramref name="stage"/> for a variant, as <see cref="Textured"/>, <see cref="Unlit"/> and <see cref="Flat"/> flags.</summary>
    public static string Source(string stage, int variant)
    {
        var defines = ((variant & Textured) != 0 ? "#define TEXTURED\n" : "")
            + ((variant & Unlit) != 0 ? "#define UNLIT\n" : (variant & Flat) != 0 ? "#define FLAT\n" : "#define SMOOTH\n");
        var line = stage.IndexOf('\n') + 1;
        return stage[..line] + defines + stage[line..];
    }

    // Everything interpolated is linear in the world position across a triangle (the eye vector, and for a flat face the
    // lit colour and the eye's distance along the normal), so moving it here changes no pixel.
    public static readonly string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = {{InstanceTransformLocation}}) in mat4 instanceTransform;
        layout(location = {{InstanceColorLocation}}) in vec4 instanceColor;
        layout(location = {{InstanceNormalLocation}}) in mat3 instanceNormal;
        uniform mat4 viewProjection;
        uniform vec3 viewPos;
        uniform int useVertexColor;
        out vec3 fragToEye;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef FLAT
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out float fragFacing;
        #endif
        #ifdef SMOOTH
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragToEye = viewPos - world.xyz;
            // A mesh without colours leaves the attribute unbound, so its value means nothing then.
            vec4 base = useVertexColor != 0 ? instanceColor * vertexColor : instanceColor;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef FLAT
            vec3 n = normalize(instanceNormal * vertexNormal);
            fragFacing = dot(n, fragToEye);
            // The texture's colour multiplies in after, which comes to the same.
            base.rgb *= ambientColor + lightColor * max(dot(n, -lightDir), 0.0);
        #endif
        #ifdef SMOOTH
            fragNormal = instanceNormal * vertexNormal;
        #endif
            fragColor = base;
            gl_Position = viewProjection * world;
        }
        """;

    // One reciprocal square root for the eye's distance and direction, one more for a smooth normal; no division, no pow.
    public const string LitFragment = """
        #version 330
        in vec3 fragToEye;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef FLAT
        in float fragFacing;
        #endif
        #ifdef SMOOTH
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        #endif
        uniform vec3 fogColor;
        // Fog amount = distance * x + y, (0, 0) without fog.
        uniform vec2 fogRamp;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 base = fragColor;
        #endif
            float dd = max(dot(fragToEye, fragToEye), 1e-12);
            float inverseDistance = inversesqrt(dd);
            vec3 color = base.rgb;
        #ifdef FLAT
            float edge = 1.0 - max(fragFacing * inverseDistance, 0.0);
            color += vec3(edge * edge * edge * 0.25);
        #endif
        #ifdef SMOOTH
            float inverseLength = inversesqrt(max(dot(fragNormal, fragNormal), 1e-24));
            float diffuse = max(dot(fragNormal, -lightDir) * inverseLength, 0.0);
            float edge = 1.0 - max(dot(fragNormal, fragToEye) * inverseLength * inverseDistance, 0.0);
            color = color * (ambientColor + lightColor * diffuse) + vec3(edge * edge * edge * 0.25);
        #endif
            float f = clamp(dd * inverseDistance * fogRamp.x + fogRamp.y, 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, f), base.a);
        }
        """;
}
