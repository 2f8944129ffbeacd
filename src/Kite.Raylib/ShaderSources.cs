namespace Kite.Raylib;

/// <summary>
/// The GLSL of the backend: the mesh shader, compiled in forms (see <see cref="ShaderForm"/>) by defines
/// put before one source, and the quad shader that the overlay and the effects share.
/// </summary>
internal static class ShaderSources
{
    // Light is worked out per vertex: the software rasterizer's cost follows what each vertex hands on, and
    // on these low, softly curved shapes per-pixel light looks the same. Fog stays per pixel (a long floor
    // is one quad, so a distance carried per vertex would be far off at its near edge), except on a small
    // mesh, whose corners lie so close together that its fog per vertex looks the same.
    private const string MeshVertexBody = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        #ifdef LIT
        in vec3 vertexNormal;
        #endif
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #elif defined(SKINNED)
        in vec4 vertexBoneIds;
        uniform mat4 boneMatrices[16];
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float twoSided;
        uniform vec3 viewPosition;
        out vec4 fragColor;
        #ifdef FOGGED
        #ifdef VERTEX_FOG
        uniform float fogDensity;
        out float fragFog;
        #else
        out vec3 fragPosition;
        #endif
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #elif defined(SKINNED)
            // The model matrix is the identity: the bone's matrix places the vertex in the world.
            mat4 bone = boneMatrices[int(vertexBoneIds.x)];
            vec4 world = bone * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec4 base = colDiffuse * vertexColor;
        #ifdef LIT
        #if defined(INSTANCED) || defined(SKINNED)
            // For a turned and scaled placement M = R S, the normal goes by R S^-1 = M S^-2.
        #ifdef INSTANCED
            mat3 m = mat3(instanceTransform);
        #else
            mat3 m = mat3(bone);
        #endif
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / s2));
        #else
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
            // A two-sided surface seen from behind is lit on the side that faces the eye.
            if (twoSided > 0.5 && dot(n, viewPosition - world.xyz) < 0.0) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            base.rgb *= ambientColor + lightColor * diffuse;
        #endif
            fragColor = base;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef FOGGED
        #ifdef VERTEX_FOG
            vec3 toEye = viewPosition - world.xyz;
            fragFog = exp(-fogDensity * fogDensity * dot(toEye, toEye));
        #else
            fragPosition = world.xyz;
        #endif
        #endif
        }
        """;


    private const string MeshFragmentBody = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef FOGGED
        #ifdef VERTEX_FOG
        in float fragFog;
        #else
        in vec3 fragPosition;
        uniform vec3 viewPosition;
        uniform float fogDensity;
        #endif
        uniform vec3 fogColor;
        #endif
        uniform vec3 emissionColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
        #ifdef TEXTURED
            c *= texture(texture0, fragTexCoord);
        #endif
            vec3 rgb = c.rgb + emissionColor;
        #ifdef VERTEX_FOG
            rgb = mix(fogColor, rgb, fragFog);
        #elif defined(FOGGED)
            // exp(-(density * distance)^2), without the square root: exp of a negative number is within (0, 1].
            vec3 toEye = viewPosition - fragPosition;
            rgb = mix(fogColor, rgb, exp(-fogDensity * fogDensity * dot(toEye, toEye)));
        #endif
            finalColor = vec4(rgb, c.a);
        }
        """;

    private static string Defines(ShaderForm form)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        if ((form & ShaderForm.Instanced) != 0) sb.Append("#define INSTANCED\n");
        if ((form & ShaderForm.Lit) != 0) sb.Append("#define LIT\n");
        if ((form & ShaderForm.Textured) != 0) sb.Append("#define TEXTURED\n");
        if ((form & ShaderForm.Fogged) != 0) sb.Append("#define FOGGED\n");
        if ((form & ShaderForm.Skinned) != 0) sb.Append("#define SKINNED\n");
        if ((form & ShaderForm.VertexFog) != 0) sb.Append("#define VERTEX_FOG\n");
        return sb.ToString();
    }

    public static string MeshVertex(ShaderForm form) => Defines(form) + MeshVertexBody;
    public static string MeshFragment(ShaderForm form) => Defines(form) + MeshFragmentBody;

    /// <summary>The general form's sources, for loops that draw everything with one shader.</summary>
    public static readonly string GeneralVertex = MeshVertex(ShaderForm.General), GeneralFragment = MeshFragment(ShaderForm.General);

    /// <summary>
    /// Textured, coloured quads: the overlay's (flat, z 0) and the effects' (in the world, with the distance
    /// to the eye for the fog).
    /// </summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDistance;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragDistance = length(viewPosition - vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The effects: fogged like the meshes; additive ones fade to nothing rather than to the fog.</summary>
    public const string EffectFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            float d = fragDistance * fogDensity;
            float f = clamp(exp(-d * d), 0.0, 1.0);
            vec3 rgb = mix(mix(fogColor, base.rgb, f), base.rgb * f, additive);
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>The overlay: texture times colour.</summary>
    public const string OverlayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;
}
