/*
 * Holds the GLSL text that SceneShader compiles into the scene's programs, one vertex and one
 * fragment string at a time. A pair links only if the fragment stage's inputs (fragPos, fragTint
 * and so on) match the vertex stage's outputs in name and type. Shared snippets are spliced in as
 * text, so they rely on names declared around them. SceneShader finds the light, fog and eye
 * uniforms by name and skips the ones a program lacks, so renaming one here leaves it unset
 * without an error.
 */
namespace TallyDash.Desktop.Rendering;

/// <summary>GLSL 330 sources. All lighting happens in the game's own world space.</summary>
internal static class Shaders
{
    // Instanced copies carry their colour in the bottom row of their transform, which is
    // (0, 0, 0, 1) for every pose, so a batch of differently coloured copies is one draw.
    internal const string UnpackInstance = """
        mat4 m = instanceTransform;
        fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
        m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
        """;

    /// <summary>
    /// The spliced snippet declares m and fills fragTint, so both it and instanceTransform must
    /// keep their names. m already places the copy, so mvp must not include its transform again.
    /// Scaling x by 2 gives cofactor columns (1,0,0), (0,2,0), (0,0,2), turning normal (1,1,0) into
    /// (1,2,0), still square to the stretched surface. A mirrored copy would get its normals
    /// reversed; the sign in handed turns them back.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
        """ + UnpackInstance + """
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 l = mat3(m);
            // Cofactor matrix: normals stay right under uneven scale, at the price of three crosses.
            mat3 cof = mat3(cross(l[1], l[2]), cross(l[2], l[0]), cross(l[0], l[1]));
            float handed = sign(dot(cross(l[0], l[1]), l[2]));
            fragNormal = cof * vertexNormal * handed;
            fragPos = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// For one mesh per draw: Raylib fills the matrices and colDiffuse, the material's colour, by
    /// these names. Here mvp includes the model transform, so it takes the raw position.
    /// </summary>
    public const string LitPlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragTint = colDiffuse;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Goes at global scope and declares viewPos, so a shader that splices it in must not declare
    /// that again. Fog grows linearly with distance from the eye: with a range of 50 to 100, a
    /// point 75 away gets 0.5. The 0.001 floor avoids dividing by zero when start and end coincide.
    /// </summary>
    const string Fog = """
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        float fogAmount(vec3 p)
        {
            float d = length(viewPos - p);
            return clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus. Diffuse is 1 facing the light, 0.25
    /// side-on and 0 facing away. Emissive is mixed in before fog, so glowing copies still fade
    /// with distance.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float emissive;
        out vec4 finalColor;
        """ + Fog + """
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            // Wrapped (half-Lambert) light keeps the shadow side of a chunky number readable.
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            float diffuse = wrap * wrap;
            float sky = n.y * 0.5 + 0.5;
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
            vec3 base = fragTint.rgb;
            vec3 lit = base * (ambient * mix(0.78, 1.05, sky) + lightColor * diffuse * 0.55);
            lit += rim * 0.25 * mix(base, vec3(1.0), 0.5);
            lit = mix(lit, base, emissive);
            lit = mix(lit, fogColor, fogAmount(fragPos));
            finalColor = vec4(lit, fragTint.a);
        }
        """;

    /// <summary>
    /// The square's uv becomes -1 to 1, so r is 0 at the centre and passes 1 towards the corners,
    /// which leaves a round blob. At r = 0.625 half the strength remains. Fog thins the alpha
    /// instead of tinting, so far shadows vanish.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragTint;
        out vec4 finalColor;
        """ + Fog + """
        void main()
        {
            float r = length(fragUv * 2.0 - 1.0);
            float a = fragTint.a * (1.0 - smoothstep(0.25, 1.0, r)) * (1.0 - fogAmount(fragPos));
            if (a <= 0.003) discard;
            finalColor = vec4(0.08, 0.1, 0.2, a);
        }
        """;

    /// <summary>
    /// The texture's alpha only decides whether a pixel is kept; the alpha written is the tint's.
    /// Discarded pixels write no depth, so what lies behind the cut-out's empty parts can still
    /// show.
    /// </summary>
    public const string CutoutFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragTint;
        in vec3 fragLight;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + Fog + """
        void main()
        {
            vec4 t = texture(texture0, fragUv);
            if (t.a < 0.5) discard;
            vec3 c = fragTint.rgb * t.rgb * fragLight;
            finalColor = vec4(mix(c, fogColor, fogAmount(fragPos)), fragTint.a);
        }
        """;

    // Copies written into one buffer already placed in the world: the vertex stage only projects.
    public const string LitBakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragTint = vertexColor;
            fragNormal = vertexNormal;
            fragPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// ShadowPass writes corners in world space, so there is no model matrix, and puts each
    /// shadow's strength in the colour's alpha.
    /// </summary>
    public const string ShadowBakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragTint;
        void main()
        {
            fragTint = vertexColor;
            fragUv = vertexTexCoord;
            fragPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A cut-out's light is worked out per copy as it is written; it rides in the normal's place.
    public const string CutoutBakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragTint;
        out vec3 fragLight;
        void main()
        {
            fragTint = vertexColor;
            fragLight = vertexNormal;
            fragUv = vertexTexCoord;
            fragPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
