/*
 * Runs full-viewport quads through three small programs to turn the off-screen picture into the
 * window's. When there is bloom, Present shrinks the picture twice and blurs the smaller copy in
 * two directions, then the composite program joins the results with the sharp picture. Each step
 * selects its target and program, sets the uniforms, and only then calls Quad, which draws at
 * once. The renderer must resolve the target before calling Present.
 */
using System.Numerics;
using Raylib_cs;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// Puts a finished <see cref="SceneTarget"/> in the window: the bloom (the glowing colours averaged to half and
/// quarter size, the quarter blurred) and the final pass with the edge filter where asked.
/// </summary>
internal sealed unsafe class PostEffects : IDisposable
{
    private readonly ShaderProgram downsample = new(SkyShaderSource.QuadVertex, PostShaderSources.Downsample);
    private readonly ShaderProgram blur = new(SkyShaderSource.QuadVertex, PostShaderSources.Blur);
    private readonly ShaderProgram composite = new(SkyShaderSource.QuadVertex, PostShaderSources.Composite);
    private readonly int downTexel, downMask, blurStep, compTexel, compFilter, compBloom, compNear, compFar;

    public PostEffects()
    {
        downTexel = downsample.Loc("texel");
        downMask = downsample.Loc("mask");
        blurStep = blur.Loc("step");
        compTexel = composite.Loc("texel");
        compFilter = composite.Loc("edgeFilter");
        compBloom = composite.Loc("bloom");
        compNear = composite.Loc("bloomNear");
        compFar = composite.Loc("bloomFar");
        // Units 1 and 2 match the Bind calls in Present; unit 0 stays free for the texture that
        // Quad draws.
        composite.Set(compNear, 1);
        composite.Set(compFar, 2);
    }

    /// <summary>
    /// When false, the renderer never draws off-screen and so never calls Present.
    /// </summary>
    public bool Compiled => downsample.Compiled && blur.Compiled && composite.Compiled;

    /// <summary>Draws the target into the window's framebuffer (<paramref name="width"/> × <paramref name="height"/>).</summary>
    public void Present(SceneTarget t, float bloom, bool edgeFilter, int width, int height)
    {
        // Flush first, or geometry still waiting in the batch would be drawn with the state set
        // below. With blending off, each quad replaces what its target held.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool glow = bloom > 0f && t.HasBloom;
        if (glow)
        {
            // Only the first step weights by glow: its output has alpha 1, so the glow is no
            // longer there to read.
            Down(t.Half, t.Color.Texture, mask: true);
            Down(t.QuarterA, t.Half.Texture, mask: false);
            var q = t.QuarterA.Texture;
            // The blur runs across, then down, through a second texture because a texture cannot
            // be read while it is being drawn into. The result ends in QuarterA, which is bound
            // below. At a width of 480 the step is 1/480, one pixel.
            Blur(t.QuarterB, q, new Vector2(1f / q.Width, 0f));
            Blur(t.QuarterA, t.QuarterB.Texture, new Vector2(0f, 1f / q.Height));
        }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetShader(composite.Shader.Id, composite.Shader.Locs);
        composite.Set(compTexel, new Vector2(1f / t.Width, 1f / t.Height));
        composite.Set(compFilter, edgeFilter ? 1 : 0);
        // Zero makes the shader skip both bloom textures, which are not bound in that case.
        composite.Set(compBloom, glow ? bloom : 0f);
        if (glow)
        {
            Bind(1, t.Half.Texture.Id);
            Bind(2, t.QuarterA.Texture.Id);
        }

        Quad(t.Color.Texture.Id);
        if (glow)
        {
            Bind(1, 0);
            Bind(2, 0);
        }

        // Back to raylib's default shader, blending and culling for later 2-D drawing; depth
        // testing stays off, as EndMatrices leaves it too.
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        downsample.Dispose();
        blur.Dispose();
        composite.Dispose();
    }

    /// <summary>A quad over the whole viewport in clip coordinates, <paramref name="texture"/> in unit 0, drawn at once.</summary>
    public static void Quad(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        // Draws now, while the caller's shader, uniforms and framebuffer are still in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private void Down(RenderTexture2D into, Raylib_cs.Texture2D from, bool mask)
    {
        Into(downsample, into);
        downsample.Set(downTexel, new Vector2(1f / from.Width, 1f / from.Height));
        downsample.Set(downMask, mask ? 1 : 0);
        Quad(from.Id);
    }

    private void Blur(RenderTexture2D into, Raylib_cs.Texture2D from, Vector2 step)
    {
        Into(blur, into);
        blur.Set(blurStep, step);
        Quad(from.Id);
    }

    private static void Into(ShaderProgram p, RenderTexture2D target)
    {
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, target.Texture.Width, target.Texture.Height);
        Rlgl.SetShader(p.Shader.Id, p.Shader.Locs);
    }

    private static void Bind(int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        if (texture == 0)
        {
            Rlgl.DisableTexture();
        }
        else
        {
            Rlgl.EnableTexture(texture);
        }

        // Leaves unit 0 active, so later texture calls do not land on the bloom's units.
        Rlgl.ActiveTextureSlot(0);
    }
}
