/*
 * Holds two GLSL programs as strings: a vertex stage that passes a quad through untransformed, and
 * a fragment stage that computes the sky colour for each pixel of it. They are linked by the name
 * uv, which the first writes and the second reads, so a rename must be made in both. The fragment
 * stage turns uv into a world direction, then layers gradient, sun glare, stars, clouds, fog and
 * disc in that order, each working on the colour left by the one before. Cloud cover is also kept
 * for the end, where it dims the disc. Uniforms and texture0 must be set by the drawing code under
 * the names declared here.
 */
namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// GLSL 330 source of the sky dome, drawn per camera behind everything: each pixel's view direction comes from
/// the inverse view-projection, so the dome has no mesh. Above the horizon a gradient, a disc and a glare round
/// where the sun light comes from, clouds on a flat layer lit from the sun's side, and stars by night; at the
/// horizon it turns into the fog colour, which the fogged ground fades to as well.
/// </summary>
internal static class SkyShaderSource
{
    /// <summary>A quad given in clip coordinates (the post passes use it too).</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Unprojecting the pixel at both depth ends and subtracting cancels the camera position,
    /// leaving a pure direction. sunDir is the way light travels, hence the negation, and must have
    /// unit length because it is never normalised. Cloud coordinates drift with time beyond 0..1,
    /// so texture0 has to wrap; adding 0.12 to up keeps the division finite at the horizon. With
    /// cloudCover 0.5, edge is 0.5: clouds begin at noise 0.44 and are full at 0.72. Full cover
    /// leaves 0.15 of the disc, which is mixed in after the fog so fog cannot wash it out. Alpha
    /// carries glow, not opacity, so ordinary alpha blending would lose most of the sky.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform mat4 invViewProj;
        uniform vec3 sunDir;
        uniform vec3 sunLight;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 discColor;
        uniform float discCos;
        uniform float cloudCover;
        uniform float stars;
        uniform float time;

        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        // Points on the faces of a cube round the eye: no pole where they bunch up.
        float starField(vec3 d)
        {
            vec3 a = abs(d);
            vec2 q;
            float face;
            if (a.x >= a.y && a.x >= a.z) { q = d.yz / a.x; face = d.x > 0.0 ? 0.0 : 1.0; }
            else if (a.y >= a.z) { q = d.xz / a.y; face = d.y > 0.0 ? 2.0 : 3.0; }
            else { q = d.xy / a.z; face = d.z > 0.0 ? 4.0 : 5.0; }
            vec2 g = q * 110.0;
            vec2 cell = floor(g);
            float h = hash(cell + face * 317.0);
            if (h < 0.955) return 0.0;
            vec2 at = vec2(hash(cell + 11.3), hash(cell + 27.1)) * 0.6 + 0.2;
            float r = length(fract(g) - at);
            float b = (h - 0.955) / 0.045;
            return smoothstep(0.32, 0.0, r) * (0.25 + 0.75 * b * b);
        }

        void main()
        {
            vec2 ndc = uv * 2.0 - 1.0;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(b.xyz / b.w - a.xyz / a.w);
            vec3 toSun = -sunDir;
            float up = d.y;
            float sd = max(dot(d, toSun), 0.0);
            float day = clamp(max(sunLight.r, max(sunLight.g, sunLight.b)), 0.0, 1.0);

            vec3 col = mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.45));
            col += sunLight * (pow(sd, 6.0) * 0.12 + pow(sd, 48.0) * 0.25) * day;
            float cover = 0.0;
            if (up > 0.0)
            {
                if (stars > 0.0) col += vec3(0.85, 0.9, 1.0) * starField(d) * stars * smoothstep(0.02, 0.25, up);

                if (cloudCover > 0.0)
                {
                    vec2 p = d.xz / (up + 0.12) * 0.32 + vec2(time * 0.004, time * 0.0015);
                    float n = texture(texture0, p * 0.45).r * 0.58 + texture(texture0, p * 1.3 + 0.37).g * 0.3
                            + texture(texture0, p * 3.7 + 0.71).b * 0.12;
                    n = clamp((n - 0.5) * 2.2 + 0.5, 0.0, 1.0);
                    float edge = 1.0 - cloudCover;
                    cover = smoothstep(edge - 0.06, edge + 0.22, n) * smoothstep(0.0, 0.2, up);
                    float thick = smoothstep(edge, edge + 0.45, n);
                    vec3 lit = sunLight * (0.55 + 0.45 * sd) + skyTop * 0.25;
                    vec3 shade = mix(skyHorizon, skyTop, 0.3) * 0.75 + sunLight * 0.12;
                    vec3 cloud = mix(lit, shade, thick * 0.8) + sunLight * pow(sd, 24.0) * (1.0 - thick) * 0.6;
                    col = mix(col, cloud, cover * 0.92);
                }
            }

            // The horizon turns into the fog colour (and the fog is all there is below it).
            col = mix(fogColor, col, smoothstep(-0.01, 0.16, up));
            float glow = 0.0;
            if (discCos < 1.0 && toSun.y > -0.1)
            {
                float c = dot(d, toSun);
                float disc = smoothstep(discCos - 0.00004, discCos + 0.00004, c) * smoothstep(-0.02, 0.02, up);
                float veil = 1.0 - cover * 0.85;
                col = mix(col, discColor, clamp(disc * veil, 0.0, 1.0));
                col += discColor * pow(sd, 900.0) * 0.35 * veil;
                glow = disc * veil * 0.85 + pow(sd, 300.0) * 0.3 * veil;
            }

            finalColor = vec4(clamp(col, 0.0, 1.0), clamp(glow, 0.0, 1.0));
        }
        """;
}
