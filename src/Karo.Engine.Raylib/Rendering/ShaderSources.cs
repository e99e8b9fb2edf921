/*
 * Supplies GLSL as constant text with no state of its own; the code that compiles a pair finds its
 * uniforms by the names written here, so a rename has to be made on both sides. In the lit pair
 * the vertex stage hands world position, texture coordinates, normal, vertex colour and
 * light-space position to the fragment stage, matched by name. That stage picks a base colour by
 * mode, lights it in linear light unless mode is 1, encodes it with toScreen and fogs it last. The
 * depth pair fills the map that shadowFactor samples, so it has to run before the lit pair.
 */
namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// GLSL 330 sources of the lit shader (all materials and the terrain) and the shadow depth shader. Colours of
/// materials, lights and ambient are authored as seen on screen; the lit shader turns them to linear light, adds the
/// lights up there, rolls the sum off into the screen's range with a soft shoulder and encodes it again, so two lamps on a
/// wall add like light does and emission above 1 rolls off instead of clipping. Fog is blended after that, in screen
/// colours, so fogged ground meets the sky's horizon (drawn in the same colours) without a seam. Opaque surfaces
/// write how much they glow into alpha (lamps, brake lights, sun glints): the bloom pass reads it.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Colour conversions the lit and sky shaders share.</summary>
    public const string Common = """
        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        // Emission is authored like a colour up to 1 and grows in proportion beyond it.
        vec3 emissionToLinear(vec3 e)
        {
            vec3 lo = pow(clamp(e, 0.0, 1.0), vec3(2.2));
            return lo + max(e - 1.0, vec3(0.0)) * 2.2;
        }

        // Light up to 0.8 shows as it is; above, a soft shoulder rolls it towards 1 keeping its hue, and light far
        // above 1 (lamps) bleaches towards white as well. Then the display's gamma.
        vec3 toScreen(vec3 x, float exposure)
        {
            x = max(x * exposure, vec3(0.0));
            float peak = max(x.r, max(x.g, x.b));
            const float knee = 0.8;
            if (peak > knee)
            {
                float top = knee + (1.0 - knee) * (1.0 - exp(-(peak - knee) / (1.0 - knee)));
                x *= top / peak;
                x = mix(x, vec3(top), 1.0 - 1.0 / (1.0 + 0.25 * max(peak - 2.0, 0.0)));
            }
            return pow(clamp(x, 0.0, 1.0), vec3(1.0 / 2.2));
        }
        """;

    /// <summary>
    /// The fragment stage lights in world space, so position and normal leave here in world
    /// coordinates. The normal goes in with w = 0, which keeps any translation in matNormal out of
    /// it; interpolation across a triangle shortens it again, so the fragment stage normalises it
    /// once more. fragShadow starts from the world position, so lightVP must not contain the model
    /// matrix, while mvp must, as it is applied to the raw vertex. Both have to describe the same
    /// placement, or lighting and shadows slide off the drawn shape. vertexColor is a tint, except
    /// in mode 2, where its four channels weigh four textures.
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
    /// GLSL wants #version before any other code, so Common carries none and is joined in after it.
    /// Mode 1 skips the lights and toScreen but is still fogged. At half its range a lamp has att
    /// 0.5 squared, 0.25, which toLinear turns into about 0.047 of its linear colour. A lightSpot w
    /// of -1.5 or less, below any cosine, means no cone; with w = 0.5 the beam grows from cosine
    /// 0.5 to full at 0.6. Points outside the shadow map count as lit. Unless blended is set, alpha
    /// holds glow: emission gives 0 up to a linear 0.1 and 1 from about 1.53.
    /// </summary>
    public const string LitFragment = "#version 330\n" + Common + """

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
        uniform sampler2D noiseMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec4 uvTransform;
        uniform int mode;
        uniform int doubleSided;
        uniform int blended;
        uniform float metallic;
        uniform float smoothness;
        uniform float specularStrength;
        uniform float skyReflection;
        uniform float variation;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float exposure;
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

        // How much emitted light blooms: from a tail lamp's faint halo to a headlamp's full one.
        float glowOf(vec3 e) { return clamp((max(e.r, max(e.g, e.b)) - 0.1) * 0.7, 0.0, 1.0); }

        // A tiled texture with its repeat broken up: a coarser, turned copy takes over in patches and with
        // distance, and large patches of the ground are a little lighter or darker.
        vec4 varied(sampler2D tex, vec2 uv, float dist, float n1)
        {
            vec4 near = texture(tex, uv);
            if (variation <= 0.0) return near;
            vec4 far = texture(tex, mat2(0.8, -0.6, 0.6, 0.8) * uv * 0.29 + vec2(0.37, 0.61));
            float w = clamp(smoothstep(4.0, 60.0, dist) * 0.65 + (n1 - 0.5) * 1.3, 0.0, 1.0) * variation;
            return mix(near, far, w);
        }

        // What a mirror-like surface sees in direction d: the sky's gradient above the horizon, dim ground below.
        vec3 skySeen(vec3 d, vec3 sunLight)
        {
            vec3 horizon = toLinear(skyHorizon);
            vec3 above = mix(horizon, toLinear(skyTop), pow(clamp(d.y, 0.0, 1.0), 0.5));
            vec3 below = mix(horizon * 0.6, toLinear(ambientGround) * 0.5, smoothstep(0.0, 0.3, -d.y));
            vec3 s = d.y >= 0.0 ? above : below;
            return s + sunLight * pow(max(dot(d, -sunDir), 0.0), 48.0) * 0.6;
        }

        void main()
        {
            vec2 uv = fragUv * uvTransform.xy + uvTransform.zw;
            float dist = length(camPos - fragPos);
            float n1 = 0.5, n2 = 0.5;
            if (variation > 0.0)
            {
                n1 = texture(noiseMap, fragPos.xz * 0.013).r;
                n2 = texture(noiseMap, fragPos.xz * 0.0031 + 0.5).g;
            }

            vec4 base;
            if (mode == 2)
            {
                vec2 tuv = fragPos.xz * uvTransform.xy;
                vec4 w = fragColor;
                base = varied(texture0, tuv, dist, n1) * w.r + varied(texture1, tuv, dist, n1) * w.g
                     + varied(texture2, tuv, dist, n1) * w.b + varied(texture3, tuv, dist, n1) * w.a;
                base.a = 1.0;
                base *= colDiffuse;
            }
            else
            {
                base = varied(texture0, uv, dist, n1) * colDiffuse * fragColor;
            }

            if (variation > 0.0)
            {
                float shade = 1.0 + ((n1 - 0.5) * 0.35 + (n2 - 0.5) * 0.45) * variation;
                base.rgb *= shade * mix(vec3(1.0), vec3(1.07, 1.0, 0.86), clamp((n2 - 0.4) * 2.5, 0.0, 1.0) * variation);
            }

            vec3 color;
            float alpha = base.a;
            float glow = 0.0;
            if (mode == 1)
            {
                color = clamp(base.rgb + emission, 0.0, 1.0);
                vec3 e = emissionToLinear(emission);
                glow = glowOf(e);
            }
            else
            {
                vec3 albedo = toLinear(base.rgb);
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(camPos - fragPos);
                if (doubleSided != 0 && dot(n, v) < 0.0) n = -n;

                // Normalised Blinn-Phong: a smooth surface's highlight is small and bright, a rough one's wide and dim.
                float shininess = exp2(1.0 + 11.0 * smoothness);
                float norm = (shininess + 8.0) / 25.1327;
                vec3 f0 = mix(vec3(0.04), albedo, metallic);
                vec3 diffuseColor = albedo * (1.0 - metallic);
                vec3 sunLight = toLinear(sunColor);

                vec3 ambient = mix(toLinear(ambientGround), toLinear(ambientSky), n.y * 0.5 + 0.5);
                vec3 light = ambient * diffuseColor;

                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = ndl > 0.0 ? shadowFactor(n) : 1.0;
                vec3 h = normalize(l + v);
                float vh = max(dot(v, h), 0.0);
                vec3 fresnelSun = f0 + (1.0 - f0) * pow(1.0 - vh, 5.0);
                vec3 highlight = fresnelSun * (pow(max(dot(n, h), 0.0), shininess) * norm * specularStrength * ndl);
                vec3 specular = sunLight * sh * highlight;
                light += sunLight * sh * diffuseColor * ndl;

                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPosRange[i].xyz - fragPos;
                    float dl = length(d);
                    vec3 ld = d / max(dl, 0.0001);
                    float att = clamp(1.0 - dl / lightPosRange[i].w, 0.0, 1.0);
                    att *= att;
                    if (lightSpot[i].w > -1.5)
                    {
                        float c = dot(-ld, lightSpot[i].xyz);
                        att *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.2), c);
                    }
                    float pl = max(dot(n, ld), 0.0);
                    vec3 ph = normalize(ld + v);
                    // A lamp's reach is authored as seen: its fall-off turns to linear light with its colour.
                    vec3 pc = toLinear(lightColor[i].rgb * att);
                    light += pc * diffuseColor * pl;
                    specular += pc * f0 * (pow(max(dot(n, ph), 0.0), shininess) * norm * specularStrength * pl);
                }

                // Metals show their surroundings in place of a diffuse colour; rough ones only as a blur (the ambient).
                float nv = max(dot(n, v), 0.0);
                float mirror = max(skyReflection, metallic);
                if (mirror > 0.0)
                {
                    vec3 r = reflect(-v, n);
                    vec3 fr = f0 + (max(vec3(smoothness), f0) - f0) * pow(1.0 - nv, 5.0);
                    vec3 blurred = mix(toLinear(ambientGround), toLinear(ambientSky), r.y * 0.5 + 0.5);
                    specular += mix(blurred, skySeen(r, sunLight * sh), smoothness * smoothness) * fr * mirror;
                    // Glass seen edge-on mirrors more and lets less through.
                    alpha = mix(alpha, 1.0, clamp(fr.g * skyReflection, 0.0, 1.0));
                }

                vec3 e = emissionToLinear(emission);
                color = toScreen(light + specular + e, exposure);
                glow = glowOf(e)
                     + clamp((max(specular.r, max(specular.g, specular.b)) - 1.2) * 0.25, 0.0, 0.6);
            }

            float f = exp(-pow(fogDensity * dist, 2.0));
            color = mix(fogColor, color, f);
            finalColor = vec4(color, blended != 0 ? alpha : clamp(glow * f, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Places a shadow caster as the light sees it. For the test in shadowFactor to hold, mvp has
    /// to be the caster's model matrix followed by the same lightVP the lit vertex stage gets. That
    /// test maps z from -1..1 to 0..1, so the map must be drawn with GL's usual depth range and not
    /// while reversed depth is on. With 0.6 stored and a surface facing the sun (bias 0.0008), a
    /// point at 0.601 is in shadow and one at 0.6005 is lit. Only the position is read, so texture
    /// transparency has no effect on the shadow's outline.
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
    /// The useful result is the depth GL writes by itself from gl_Position; ShadowMap's framebuffer
    /// has no colour attachment, so the white written here is stored nowhere. With neither a
    /// discard nor a write to gl_FragDepth, each fragment that passes the depth test leaves its
    /// plain depth, and the GPU is free to test before running this stage. A caster with holes
    /// would need a discard here, and also texture coordinates, which DepthVertex does not pass on.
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
