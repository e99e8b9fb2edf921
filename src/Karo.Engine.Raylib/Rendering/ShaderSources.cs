/*
 * Holds the GLSL text of two vertex and fragment pairs that work together across two passes. The
 * depth pair fills a depth map from the sun's view, and the lit pair reads that map back through
 * shadowMap while shading the scene. Values reach the shaders only through uniforms and attributes
 * matched by name, so renaming one here breaks the link to the code that sets it without a C#
 * compile error. Each out variable of a vertex stage must also match an in variable of its
 * fragment stage in name and type.
 */
namespace Karo.Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources of the lit shader (all materials and the terrain) and the shadow depth shader.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Keeps the world position in wp because lighting, fog and the shadow lookup all work in world
    /// space; lightVP must therefore map world space, not model space, to the light's clip space.
    /// The normal is transformed with w = 0, so the translation in matNormal has no effect on it.
    /// mvp has to contain the same model transform as matModel, or the shading would slide away
    /// from the drawn surface.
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
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadow;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragShadow = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Mode 2 blends four textures by vertex colour, tiled over world x and z; the weights are not
    /// normalised, so they should sum to 1 to keep brightness. Mode 1 skips lighting but still gets
    /// emission and fog; other values are lit. The shadow averages nine taps, so three blocked taps
    /// give 6/9, and points outside the map count as lit. Local lights fade by the squared
    /// remaining range: at half range, 0.5 * 0.5 = 0.25. A lightSpot w of -1.5 or less turns the
    /// cone off, which no real cosine can reach. Lights beyond the eighth are ignored.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadow;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform sampler2D texture3;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec4 uvTransform;
        uniform int mode;
        uniform int doubleSided;
        uniform float metallic;
        uniform float smoothness;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int shadowOn;
        uniform float shadowTexel;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];

        float shadowFactor(vec3 n)
        {
            if (shadowOn == 0) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return lit / 9.0;
        }

        void main()
        {
            vec2 uv = fragUv * uvTransform.xy + uvTransform.zw;
            vec4 base;
            if (mode == 2)
            {
                vec2 tuv = fragPos.xz * uvTransform.xy;
                vec4 w = fragColor;
                base = texture(texture0, tuv) * w.r + texture(texture1, tuv) * w.g
                     + texture(texture2, tuv) * w.b + texture(texture3, tuv) * w.a;
                base.a = 1.0;
                base *= colDiffuse;
            }
            else
            {
                base = texture(texture0, uv) * colDiffuse * fragColor;
            }

            vec3 color;
            if (mode == 1)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(camPos - fragPos);
                if (doubleSided != 0 && dot(n, v) < 0.0) n = -n;
                float shininess = mix(4.0, 256.0, smoothness);
                float specAmount = mix(0.04, 1.0, metallic) * smoothness * 2.0;
                vec3 specTint = mix(vec3(1.0), base.rgb, metallic);
                vec3 diffuseColor = base.rgb * (1.0 - metallic * 0.7);

                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 light = ambient * diffuseColor;

                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = ndl > 0.0 ? shadowFactor(n) : 1.0;
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), shininess) * specAmount * step(0.0, ndl);
                light += sunColor * sh * (diffuseColor * ndl + specTint * spec);

                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPosRange[i].xyz - fragPos;
                    float dist = length(d);
                    vec3 ld = d / max(dist, 0.0001);
                    float att = clamp(1.0 - dist / lightPosRange[i].w, 0.0, 1.0);
                    att *= att;
                    if (lightSpot[i].w > -1.5)
                    {
                        float c = dot(-ld, lightSpot[i].xyz);
                        att *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.2), c);
                    }
                    float pl = max(dot(n, ld), 0.0);
                    vec3 ph = normalize(ld + v);
                    float ps = pow(max(dot(n, ph), 0.0), shininess) * specAmount * step(0.0, pl);
                    light += lightColor[i].rgb * att * (diffuseColor * pl + specTint * ps);
                }
                color = light;
            }

            color += emission;
            float dist = length(camPos - fragPos);
            float f = exp(-pow(fogDensity * dist, 2.0));
            color = mix(fogColor, color, f);
            // Simple filmic curve so emission above 1 rolls off instead of clipping.
            color = color / (1.0 + color * 0.15) * 1.15;
            finalColor = vec4(pow(clamp(color, 0.0, 1.0), vec3(1.0 / 1.1)), base.a);
        }
        """;

    /// <summary>
    /// For the lit shader's comparison to hold, mvp must be the light's view-projection times the
    /// same model matrix the lit pass uses; otherwise stored and compared depths describe different
    /// points.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is only a formality, since ShadowMap attaches no colour texture; the useful
    /// result is the depth written by the rasteriser. No texture is sampled and nothing is
    /// discarded, so a triangle casts a solid shadow whatever its alpha.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
