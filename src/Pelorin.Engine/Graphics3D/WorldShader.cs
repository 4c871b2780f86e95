namespace Pelorin.Engine;

/// <summary>The world shader (GLSL 330, raylib's attribute and matrix names): directional light with a soft
/// sky/ground ambient, a little specular and rim, fog towards the horizon, emission, and the global colour
/// filter (tiles tinted by two filter textures, balls by two colours, blended by one factor), in variants.</summary>
internal static class WorldShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment program of one variant: the lighting, the fog and the colour filter are compiled
    /// in only where a material uses them (unlit, fog-free and unfiltered draws skip their work entirely).</summary>
    public static string Fragment(bool lit, bool fog, int filterMode) =>
        "#version 330\n" +
        (lit ? "#define LIT 1\n" : "") +
        (fog ? "#define FOG 1\n" : "") +
        "#define FILTER " + filterMode + "\n" +
        FragmentBody;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;   // material texture
        uniform sampler2D texture1;   // _PassText1
        uniform sampler2D texture2;   // _PassText2
        uniform vec4 colDiffuse;
        uniform vec4 _EmisColor;
        uniform float _ColorBlend1_2;
        uniform vec4 _BallFilter1;
        uniform vec4 _BallFilter2;
        uniform float lighting;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #if FILTER == 1
            vec2 suv = gl_FragCoord.xy / screenSize;
            base *= mix(texture(texture1, suv), texture(texture2, suv), clamp(_ColorBlend1_2, 0.0, 1.0));
        #elif FILTER == 2
            base *= mix(_BallFilter1, _BallFilter2, clamp(_ColorBlend1_2, 0.0, 1.0));
        #endif
            vec3 color = base.rgb;
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float diffuse = max(dot(n, l), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 amb = ambient * mix(0.55, 1.1, sky);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.35 * step(0.0, dot(n, l));
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
            vec3 lit = base.rgb * (amb + lightColor * diffuse) + lightColor * specular + ambient * rim;
            color = mix(base.rgb, lit, lighting);
        #endif
        #ifdef FOG
            float d = length(fragPosition - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, f * f);
        #endif
            color += _EmisColor.rgb * _EmisColor.a;
            finalColor = vec4(color, base.a);
        }
        """;
}
