namespace Orvex.Desktop;

/// <summary>
/// GLSL 330 core: the raylib native shipped with Raylib-cs 7.0.2 opens a GL 3.3 core context, so every
/// machine this binary can open a window on accepts it.
/// </summary>
internal static class Shaders
{
    public const string LIT_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 mainTexST;    // xy scale, zw offset

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightPos;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit fragment stage with its material as uniforms (one draw per object, as raylib's materials do).</summary>
    public const string LIT_FS = """
        #version 330
        #define SHADOW_MAP 1
        #define TEXTURED 1
        uniform vec4 colDiffuse;
        uniform vec3 emissionColor;   // zero when the emission keyword is off
        uniform float unlit;          // 1 = flat colour
        uniform float smoothness;
        """ + LIT_FS_BODY;

    /// <summary>
    /// The lit vertex stage for instanced draws: each instance brings its model matrix and its material
    /// (colour, texture scale and offset, emission, smoothness, unlit), so objects sharing a mesh and a
    /// texture go out in one draw.
    /// </summary>
    public const string LIT_INSTANCED_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // Past raylib's own attribute slots (0 to 7), the same in every variant.
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceST;       // xy scale, zw offset
        layout(location = 14) in vec4 instanceMaterial; // emission rgb, smoothness
        layout(location = 15) in float instanceUnlit;

        uniform mat4 viewProj;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        flat out vec4 fragColor;
        flat out vec4 fragMaterial;
        flat out float fragUnlit;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * instanceST.xy + instanceST.zw;
            // The normal through the cofactors of the model's 3x3 part (the inverse transpose up to scale).
            vec3 a = instanceModel[0].xyz;
            vec3 b = instanceModel[1].xyz;
            vec3 c = instanceModel[2].xyz;
            vec3 n = cross(b, c) * vertexNormal.x + cross(c, a) * vertexNormal.y + cross(a, b) * vertexNormal.z;
            fragNormal = normalize(n * sign(dot(a, cross(b, c))));
            fragLightPos = lightVP * world;
            fragColor = instanceColor;
            fragMaterial = instanceMaterial;
            fragUnlit = instanceUnlit;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The lit fragment stage of instanced draws. <paramref name="shadowMap"/> compiles the shadow-map lookup
    /// in; <paramref name="textured"/> the texture lookup (objects without a picture skip it: on a software
    /// renderer a filtered lookup is a large part of a fragment's cost).
    /// </summary>
    public static string LitInstancedFs(bool shadowMap, bool textured) => $$"""
        #version 330
        #define SHADOW_MAP {{(shadowMap ? 1 : 0)}}
        #define TEXTURED {{(textured ? 1 : 0)}}
        flat in vec4 fragColor;
        flat in vec4 fragMaterial;
        flat in float fragUnlit;
        #define colDiffuse fragColor
        #define emissionColor fragMaterial.rgb
        #define smoothness fragMaterial.a
        #define unlit fragUnlit
        """ + LIT_FS_BODY;

    private const string LIT_FS_BODY = """

        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLightPos;

        uniform sampler2D texture0;
        uniform vec3 sunDir;          // the direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float rimStrength;

        uniform sampler2D shadowMap;
        uniform int shadowTaps;       // 0 = no shadow map, 1 = one tap, 2 = 3x3
        uniform float shadowStrength;
        uniform float shadowTexel;

        out vec4 finalColor;

        float ShadowLit()
        {
        #if SHADOW_MAP
            if (shadowTaps == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015;
            if (shadowTaps == 1) return p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return mix(1.0, lit / 9.0, shadowStrength);
        #else
            return 1.0;
        #endif
        }

        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
            vec3 color;
            float dist = length(viewPos - fragPosition);
            if (unlit > 0.5)
            {
                color = base.rgb + emissionColor;
            }
            else
            {
                // Under the mirrored view every visible face is GL back-facing: no gl_FrontFacing here.
                vec3 n = normalize(fragNormal);
                vec3 v = (viewPos - fragPosition) / max(dist, 1e-4);
                // Wrapped diffuse keeps the dark side soft instead of black.
                float diffuse = clamp((dot(n, -sunDir) + 0.35) / 1.35, 0.0, 1.0);
                float lit = ShadowLit();
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
                float rim = edge * edge * edge * rimStrength;
                vec3 h = normalize(v - sunDir);
                float specular = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, smoothness)) * smoothness * 0.6 * lit;
                color = base.rgb * (ambient + sunColor * diffuse * lit) + sunColor * specular + emissionColor + rim * ambientSky;
            }
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog);
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Fast approximate antialiasing of the finished 3D picture: where the luminance of a pixel and its four
    /// diagonal neighbours says an edge crosses it, the picture is read twice more along the edge and blended.
    /// The five neighbourhood reads fall on pixel centres and skip filtering; the software renderer's cost is
    /// in its texture reads, so this keeps to seven, two of them filtered.
    /// </summary>
    public const string FXAA_FS = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;           // one pixel of the picture, in texture units
        out vec4 finalColor;

        const float REDUCE_MIN = 1.0 / 128.0;
        const float REDUCE_MUL = 1.0 / 8.0;
        const float SPAN_MAX = 8.0;
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);

        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 p = ivec2(uv / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lNW = dot(nw, LUMA);
            float lNE = dot(ne, LUMA);
            float lSW = dot(sw, LUMA);
            float lSE = dot(se, LUMA);
            float lM = dot(m, LUMA);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Along the edge: perpendicular to the luminance gradient of the corners.
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 * REDUCE_MUL), REDUCE_MIN);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            float lA = dot(a, LUMA);
            finalColor = vec4(lA < lMin || lA > lMax ? m : a, 1.0) * fragColor;
        }
        """;

    /// <summary>Depth only, from the sun; the fragment stage exists because a program needs one.</summary>
    public const string DEPTH_VS = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DEPTH_FS = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
