/*
 * Paints the sky as one quad whose shader gets the inverse camera matrix, the sun and the
 * environment's colours as uniforms. Construction compiles that shader, which needs a live GL
 * context, looks up the uniform locations and computes the noise on the CPU. Draw does not upload
 * Noise itself: the caller passes in the texture id to read.
 */
using System.Numerics;
using Karo.Engine.Rendering;
using Raylib_cs;
using EColor = Karo.Engine.Rendering.Color;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>Draws the sky dome into a camera's viewport, and owns the tiling noise the clouds and varied ground read.</summary>
internal sealed unsafe class SkyDrawer : IDisposable
{
    private readonly ShaderProgram sky = new(SkyShaderSource.QuadVertex, SkyShaderSource.Fragment);
    private readonly int invViewProj, sunDir, sunLight, skyTop, skyHorizon, fogColor, discColor, discCos, cloudCover, stars, time;

    public SkyDrawer()
    {
        invViewProj = sky.Loc("invViewProj");
        sunDir = sky.Loc("sunDir");
        sunLight = sky.Loc("sunLight");
        skyTop = sky.Loc("skyTop");
        skyHorizon = sky.Loc("skyHorizon");
        fogColor = sky.Loc("fogColor");
        discColor = sky.Loc("discColor");
        discCos = sky.Loc("discCos");
        cloudCover = sky.Loc("cloudCover");
        stars = sky.Loc("stars");
        time = sky.Loc("time");
    }

    /// <summary>Three octaves of tiling noise, one per colour channel (R coarse .. B fine).</summary>
    public Karo.Engine.Rendering.Texture2D Noise { get; } = MakeNoise(256);

    /// <summary>
    /// Draw does not look at this, so the check falls to its caller.
    /// </summary>
    public bool Compiled => sky.Compiled;

    /// <summary>Fills the current viewport with the sky seen by <paramref name="pass"/>; depth is neither read nor written.</summary>
    public void Draw(CameraPass pass, RenderEnvironment env, Light? sun, float seconds, uint noiseTexture)
    {
        // Vectors are rows here, so view comes before projection; the inverse leads from clip
        // space back to the world.
        Matrix4x4.Invert(pass.View * pass.Projection, out var inverse);
        var dir = sun is null ? new Vector3(0f, -1f, 0f) : Vector3.Normalize(sun.Transform.Forward);
        var light = sun is null ? EColor.Black : sun.Color * sun.Intensity;
        // Flushes what rlgl has batched so far, which would otherwise be drawn with the sky's
        // state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetShader(sky.Shader.Id, sky.Shader.Locs);
        sky.Set(invViewProj, inverse);
        sky.Set(sunDir, dir);
        sky.Set(sunLight, Rgb(light));
        sky.Set(skyTop, Rgb(env.SkyTop));
        sky.Set(skyHorizon, Rgb(env.SkyHorizon));
        sky.Set(fogColor, Rgb(env.FogColor));
        sky.Set(discColor, Rgb(env.SunDiscColor));
        // The size is a diameter in degrees: 2 gives cos(1°), about 0.99985. No cosine reaches 2,
        // so that value stands for no disc.
        sky.Set(discCos, sun is null || env.SunDiscSize <= 0f ? 2f : MathF.Cos(env.SunDiscSize * 0.5f * MathF.PI / 180f));
        sky.Set(cloudCover, Math.Clamp(env.CloudCover, 0f, 1f));
        sky.Set(stars, Math.Clamp(env.Stars, 0f, 1f));
        sky.Set(time, seconds);
        PostEffects.Quad(noiseTexture);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => sky.Dispose();

    // Each channel stretched to the full 0..1, so cloud cover reads as the share of the sky it covers.
    private static Karo.Engine.Rendering.Texture2D MakeNoise(int size)
    {
        var t = new Karo.Engine.Rendering.Texture2D("SkyNoise", size, size);
        var values = new float[3, size * size];
        var lo = new[] { 1f, 1f, 1f };
        var hi = new[] { 0f, 0f, 0f };
        for (int i = 0; i < size * size; i++)
        {
            // Dividing by size keeps u and v below 1 (at most 255/256), so the edge that wraps
            // round is not sampled twice.
            float u = (float)(i % size) / size, v = (float)(i / size) / size;
            values[0, i] = TileNoise.Fbm(u, v, 4, 4, 101);
            values[1, i] = TileNoise.Fbm(u, v, 8, 3, 211);
            values[2, i] = TileNoise.Fbm(u, v, 16, 3, 307);
            for (int c = 0; c < 3; c++)
            {
                lo[c] = MathF.Min(lo[c], values[c, i]);
                hi[c] = MathF.Max(hi[c], values[c, i]);
            }
        }

        // A second pass, because scaling needs the lowest and highest value of the whole channel.
        for (int i = 0; i < size * size; i++)
        {
            // With lo 0.2 and hi 0.7, a value of 0.45 becomes 0.5; the 1e-6 floor turns a flat
            // channel into 0 instead of dividing by zero.
            float S(int c) => (values[c, i] - lo[c]) / MathF.Max(hi[c] - lo[c], 1e-6f);
            t.SetPixel(i % size, i / size, new EColor(S(0), S(1), S(2)));
        }

        return t;
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
