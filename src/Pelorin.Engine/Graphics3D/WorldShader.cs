namespace Pelorin.Engine;

/// <summary>The world shader (GLSL 330, raylib's attribute and matrix names): directional light with a soft
/// sky/ground ambient, a little specular and rim, fog towards the horizon, emission, and the global colour
/// filter (tiles tinted by two filter textures, balls by two colours, blended by one factor), in variants.
/// Light and fog come to two factors, colour = base × mul + add, worked out per pixel or, for materials that
/// ask for it (large flat surfaces cut into small enough triangles), at the corners.</summary>
internal static class WorldShader
{
    /// <summary>The vertex program of one variant; with <paramref name="perVertex"/> it works out the light
    /// and fog factors itself.</summary>
    public static string Vertex(bool lit, bool fog, bool perVertex) =>
        Defines(lit, fog, perVertex, false) + Terms + VertexBody;

    /// <summary>The fragment program of one variant: the texture, the lighting, the fog and the colour filter are
    /// compiled in only where a material uses them (untextured, unlit, fog-free and unfiltered draws skip their
    /// work entirely).</summary>
    public static string Fragment(bool lit, bool fog, int filterMode, bool perVertex, bool textured) =>
        Defines(lit, fog, perVertex, textured) + "#define FILTER " + filterMode + "\n" + Terms + FragmentBody;

    private static string Defines(bool lit, bool fog, bool perVertex, bool textured) =>
        "#version 330\n" + (lit ? "#define LIT 1\n" : "") + (fog ? "#define FOG 1\n" : "") + (perVertex ? "#define PER_VERTEX 1\n" : "") +
        (textured ? "#define TEXTURED 1\n" : "");

    // Software rasterisers run the fragment program for every pixel, so its work is kept small: the light's
    // direction comes normalised, the powers are products, the eye distance serves both the view vector and
    // the fog, and the fog's range comes as start and 1 / length.
    private const string Terms = """
        uniform float lighting;
        uniform vec3 toLight;         // unit vector towards the light
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;        // start, 1 / (end - start)
        // The light and fog of a surface point as colour = base * mul + add (n: unit normal, tv: point to eye).
        void terms(vec3 n, vec3 tv, out vec3 mul, out vec3 add)
        {
            mul = vec3(1.0);
            add = vec3(0.0);
        #if defined(LIT) || defined(FOG)
            float invDist = inversesqrt(max(dot(tv, tv), 1e-12));
        #endif
        #ifdef LIT
            vec3 v = tv * invDist;
            float ndl = dot(n, toLight);
            vec3 amb = ambient * (0.825 + 0.275 * n.y);          // sky above, ground below
            vec3 h = normalize(toLight + v);
            float s = max(dot(n, h), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16;
            float specular = ndl >= 0.0 ? s32 * s8 * 0.35 : 0.0; // s^40
            float r = 1.0 - max(dot(n, v), 0.0);
            float rim = r * r * r * 0.18;
            mul = mix(vec3(1.0), amb + lightColor * max(ndl, 0.0), lighting);
            add = lighting * (lightColor * specular + ambient * rim);
        #endif
        #ifdef FOG
            float f = clamp((1.0 / invDist - fogRange.x) * fogRange.y, 0.0, 1.0);
            f *= f;
            mul *= 1.0 - f;
            add = add * (1.0 - f) + fogColor * f;
        #endif
        }
        """;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        out vec3 fragToView;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragMul;
        out vec3 fragAdd;
        void main()
        {
            // From the surface to the eye: affine in the position, so interpolated exactly.
            fragToView = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #ifdef PER_VERTEX
            terms(fragNormal, fragToView, fragMul, fragAdd);   // front faces only: back faces are culled
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragToView;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragMul;
        in vec3 fragAdd;
        uniform sampler2D texture0;   // material texture
        uniform sampler2D texture1;   // _PassText1
        uniform sampler2D texture2;   // _PassText2
        uniform vec4 colDiffuse;
        uniform vec4 _EmisColor;
        uniform float _ColorBlend1_2;
        uniform vec4 _BallFilter1;
        uniform vec4 _BallFilter2;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #if FILTER == 1
            vec2 suv = gl_FragCoord.xy / screenSize;
            base *= mix(texture(texture1, suv), texture(texture2, suv), clamp(_ColorBlend1_2, 0.0, 1.0));
        #elif FILTER == 2
            base *= mix(_BallFilter1, _BallFilter2, clamp(_ColorBlend1_2, 0.0, 1.0));
        #endif
            vec3 color = base.rgb;
        #if defined(PER_VERTEX)
            color = color * fragMul + fragAdd;
        #elif defined(LIT) || defined(FOG)
            vec3 n = vec3(0.0, 1.0, 0.0);
        #ifdef LIT
            n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
        #endif
            vec3 mul, add;
            terms(n, fragToView, mul, add);
            color = color * mul + add;
        #endif
            color += _EmisColor.rgb * _EmisColor.a;
            finalColor = vec4(color, base.a);
        }
        """;
}
