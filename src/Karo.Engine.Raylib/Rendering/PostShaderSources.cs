/*
 * Holds fragment shaders that PostEffects pairs with one shared quad vertex shader and runs in
 * order: Downsample twice, Blur twice, Composite last. The taps rely on bilinear filtering. When
 * the target is half the source's size, a target pixel's centre falls on a corner between source
 * pixels, so each of the four taps averages a 2×2 block and together they cover 4×4. In Blur, the
 * offset 1.3846154 likewise reads pixels 1 and 2 in one tap, and the weights add up to 1
 * (0.2270270 + 2 × 0.3162162 + 2 × 0.0702703), which keeps the brightness.
 */
namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// GLSL 330 sources of the passes after the 3-D picture: the bloom's downsampling and blur (of the colours the
/// picture marks as glowing in alpha) and the final pass that smooths edges where there is no multisampling and
/// adds the bloom.
/// </summary>
internal static class PostShaderSources
{
    /// <summary>Averages 4×4 pixels with four filtered taps; with <c>mask</c> on, each weighted by its glow.</summary>
    public const string Downsample = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform int mask;
        vec3 tap(vec2 o)
        {
            vec4 c = texture(texture0, uv + o * texel);
            return mask != 0 ? c.rgb * c.a : c.rgb;
        }
        void main()
        {
            vec3 c = tap(vec2(-1.0, -1.0)) + tap(vec2(1.0, -1.0)) + tap(vec2(-1.0, 1.0)) + tap(vec2(1.0, 1.0));
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    /// <summary>Nine-pixel Gaussian along <c>step</c> with five filtered taps.</summary>
    public const string Blur = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        void main()
        {
            vec3 c = texture(texture0, uv).rgb * 0.2270270;
            c += (texture(texture0, uv + step * 1.3846154).rgb + texture(texture0, uv - step * 1.3846154).rgb) * 0.3162162;
            c += (texture(texture0, uv + step * 3.2307692).rgb + texture(texture0, uv - step * 3.2307692).rgb) * 0.0702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Edges count only above a contrast of 0.04, or 12% of the brightest neighbour: 0.12 at
    /// brightness 1. For a dark pixel just left of a white area, dir comes out as (0, -2), is
    /// divided by 0.0625 and clamped to -8 texels, so the taps run up and down the edge. The wide
    /// blend b is dropped for a when its brightness leaves the neighbours' range, a sign that it
    /// reached something else. Bloom is added as a screen blend, which cannot pass 1: 0.5 with a
    /// glow of 0.5 gives 0.75.
    /// </summary>
    public const string Composite = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomNear;
        uniform sampler2D bloomFar;
        uniform vec2 texel;
        uniform int edgeFilter;
        uniform float bloom;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // Where the brightness jumps, blend along the edge (across the gradient's normal), never across it.
        vec3 smoothEdges()
        {
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float ln = luma(texture(texture0, uv + vec2(0.0, texel.y)).rgb);
            float ls = luma(texture(texture0, uv - vec2(0.0, texel.y)).rgb);
            float le = luma(texture(texture0, uv + vec2(texel.x, 0.0)).rgb);
            float lw = luma(texture(texture0, uv - vec2(texel.x, 0.0)).rgb);
            float lo = min(lm, min(min(ln, ls), min(le, lw)));
            float hi = max(lm, max(max(ln, ls), max(le, lw)));
            if (hi - lo < max(0.04, hi * 0.12)) return m;
            float lne = luma(texture(texture0, uv + texel).rgb);
            float lnw = luma(texture(texture0, uv + vec2(-texel.x, texel.y)).rgb);
            float lse = luma(texture(texture0, uv + vec2(texel.x, -texel.y)).rgb);
            float lsw = luma(texture(texture0, uv - texel).rgb);
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * 0.1667).rgb + texture(texture0, uv + dir * 0.1667).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            return lb < lo || lb > hi ? a : b;
        }

        void main()
        {
            vec3 c = edgeFilter != 0 ? smoothEdges() : texture(texture0, uv).rgb;
            if (bloom > 0.0)
            {
                vec3 g = (texture(bloomNear, uv).rgb * 0.9 + texture(bloomFar, uv).rgb * 1.8) * bloom;
                c = 1.0 - (1.0 - c) * (1.0 - clamp(g, 0.0, 1.0));
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
