using System.Numerics;
using Karo.Engine.Rendering;
using Raylib_cs;
using EColor = Karo.Engine.Rendering.Color;
using EMaterial = Karo.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// Draws a <see cref="RenderWorld"/>'s passes with raylib: the sun's shadow map, then per camera the sky,
/// opaque items, then every blended item (glass, particles, trails) farthest first. Where the quality level asks
/// for multisampling, the edge filter or bloom, the passes draw into a <see cref="SceneTarget"/> that the final pass
/// then puts in the window; where the GL gives no multisampling the edge filter stands in, and where it refuses
/// the off-screen buffers the passes draw straight into the window. The debug overlay goes on top of it all.
/// Our matrices are row-vector and the world is left-handed, so every matrix goes to raylib transposed, and front
/// faces are culled while drawing 3-D (the Z flip of the view mirrors the winding). 2-D drawing needs back-face
/// culling again afterwards.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures = new();
    private readonly LitShader lit = new();
    private readonly ShadowMap shadowMap = new();
    private readonly BillboardDrawer billboards;
    private readonly RaylibDebugDrawer debugDrawer = new();
    private readonly SkyDrawer sky = new();
    private readonly PostEffects post = new();
    private readonly SceneTarget target = new();
    private readonly bool offscreenPossible;
    private readonly int maxSamples;
    private (int Samples, bool Filter, bool Bloom) reported = (-1, false, false);
    private bool offscreenFailed;
    private bool multisamplingRefused;
    private bool reversedDepth;
    private Raylib_cs.Material material;
    private Raylib_cs.Material depthMaterial;
    private Matrix4x4 lightViewProjection;
    private bool shadowReady;
    private bool shadowFailedLogged;
    private int keptVersion = -1;

    public RaylibRenderer()
    {
        material = RL.LoadMaterialDefault();
        material.Shader = lit.Shader;
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = lit.DepthShader;
        billboards = new BillboardDrawer(textures);
        offscreenPossible = GlFunctions.Load() && post.Compiled;
        maxSamples = offscreenPossible ? GlFunctions.QueryMaxSamples() : 0;
    }

    /// <summary>Draw calls issued in the last frame (meshes only).</summary>
    public int DrawCalls { get; private set; }

    public void Draw(RenderWorld world)
    {
        DrawCalls = 0;
        KeepRegistered(world);
        Rlgl.DrawRenderBatchActive();
        DrawShadowMap(world);
        int sw = RL.GetRenderWidth(), sh = RL.GetRenderHeight();
        var q = world.Quality;
        var (samples, filter) = q.AntiAliasingFor(maxSamples);
        bool bloom = q.Bloom > 0f;
        bool offscreen = world.PassCount > 0 && (samples >= 2 || filter || bloom) && BeginOffscreen(sw, sh, ref samples, ref filter, bloom);
        reversedDepth = offscreen && target.ReversedDepth;
        for (int i = 0; i < world.PassCount; i++)
        {
            DrawPass(world, world.Passes[i], sw, sh);
        }

        if (offscreen)
        {
            target.Resolve();
            post.Present(target, q.Bloom, filter, sw, sh);
        }

        if (world.DebugDraw.IsOn)
        {
            for (int i = 0; i < world.PassCount; i++)
            {
                DrawDebug(world, world.Passes[i], sh);
            }
        }

        Rlgl.Viewport(0, 0, sw, sh);
        Rlgl.SetCullFace(1);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        meshes.EndFrame();
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        shadowMap.Dispose();
        billboards.Dispose();
        target.Dispose();
        post.Dispose();
        sky.Dispose();
        lit.Dispose();
    }

    // Makes and binds the off-screen picture. Multisampled buffers the GL refuses fall back to the edge filter; with
    // no off-screen buffer at all the passes draw straight into the window. Each outcome is logged when it changes.
    private bool BeginOffscreen(int width, int height, ref int samples, ref bool filter, bool bloom)
    {
        bool ok = offscreenPossible && !offscreenFailed;
        if (samples >= 2 && multisamplingRefused)
        {
            (samples, filter) = (0, true);
        }

        if (ok && !target.Ensure(width, height, samples, bloom) && samples >= 2)
        {
            Log.Warning($"Multisampled drawing ({samples}×) was refused by the graphics driver; smoothing edges with the edge filter instead.");
            multisamplingRefused = true;
            (samples, filter) = (0, true);
        }

        ok = ok && target.Ensure(width, height, samples, bloom);
        if (!ok)
        {
            if (!offscreenFailed)
            {
                Log.Warning("The graphics driver gives no off-screen buffers; drawing without anti-aliasing and bloom.");
                offscreenFailed = true;
            }

            samples = 0;
            filter = false;
            return false;
        }

        if (reported != (samples, filter, bloom))
        {
            reported = (samples, filter, bloom);
            string aa = samples >= 2 ? $"{samples}× multisampling" : filter ? "the edge filter" : "no anti-aliasing";
            Log.Debug($"Drawing with {aa}{(bloom ? " and bloom" : "")} (the driver offers up to {maxSamples} samples).");
        }

        target.Begin();
        return true;
    }

    // A registered renderer's mesh and textures go up when it registers, not on the frame a camera or the sun
    // first sees it (a stall, and garbage, in the middle of a drive), and stay up while it is registered, so a
    // parked car out of sight is not freed and uploaded again.
    private void KeepRegistered(RenderWorld world)
    {
        // Walks the list only when the set of renderers changed or the cache is about to evict;
        // other frames cost two comparisons.
        if (world.RenderersVersion == keptVersion && !meshes.EvictionDue)
        {
            return;
        }

        keptVersion = world.RenderersVersion;
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r switch
            {
                MeshRenderer m => m.DrawnMesh,
                Karo.Engine.Rendering.Terrain t => t.RenderMesh,
                _ => null,
            };
            // The pattern turns away null as well as empty meshes.
            if (mesh is not { VertexCount: > 0 })
            {
                continue;
            }

            meshes.Touch(mesh);
            foreach (var m in r.RawMaterials)
            {
                // Called for the upload alone; the returned handle is not needed here.
                Tex(m.MainTexture);
                foreach (var layer in m.LayerTextures)
                {
                    Tex(layer);
                }
            }
        }
    }

    private void DrawShadowMap(RenderWorld world)
    {
        var shadow = world.Shadow;
        // Reset before any early return, so a frame without a shadow map never samples the last
        // one.
        shadowReady = false;
        if (!shadow.Active || shadow.Sun is null)
        {
            return;
        }

        if (!shadowMap.Ensure(shadow.Resolution))
        {
            if (!shadowFailedLogged)
            {
                Log.Warning($"Shadow map of {shadow.Resolution} pixels could not be made; drawing without shadows.");
                shadowFailedLogged = true;
            }

            return;
        }

        var dir = Vector3.Normalize(shadow.Sun.Transform.Forward);
        float r = shadow.Radius;

        // Snap the centre to shadow-map texels so the shadow edges do not crawl as the camera moves.
        var rot = shadow.Sun.Transform.Rotation;
        // Rotation only, so toLight expresses the centre along the light's own axes, where X and Y
        // are the directions of the map's texels.
        var lightWorld = Matrix4x4.CreateFromQuaternion(rot);
        Matrix4x4.Invert(lightWorld, out var toLight);
        var c = Vector3.Transform(shadow.Center, toLight);
        float texel = 2f * r / shadow.Resolution;
        // With radius 64 and 2048 pixels a texel is 0.0625 units, so X = 10.03 becomes
        // floor(160.48) * 0.0625 = 10. Z runs along the light and does not move the texel grid, so
        // it is kept.
        c = new Vector3(MathF.Floor(c.X / texel) * texel, MathF.Floor(c.Y / texel) * texel, c.Z);
        var center = Vector3.Transform(c, lightWorld);
        // Three radii back, with a far plane at six, puts the centre in the middle of the depth
        // range: casters up to about 3r before or behind it are kept.
        var eye = center - dir * (r * 3f);
        var rigid = lightWorld * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(rigid, out var view);
        // The light looks along +Z, while Ortho expects what lies ahead at negative Z as OpenGL
        // does.
        view *= Matrix4x4.CreateScale(1, 1, -1);
        var proj = Ortho(r, 0.1f, r * 6f);
        lightViewProjection = view * proj;

        Rlgl.EnableFramebuffer(shadowMap.Framebuffer);
        Rlgl.Viewport(0, 0, shadowMap.Size, shadowMap.Size);
        Rlgl.ClearScreenBuffers();
        BeginMatrices(view, proj);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // Back faces (in our winding) into the map: fewer self-shadowing stripes on lit faces.
        Rlgl.SetCullFace(1);
        // Index loops: a foreach over the read-only list would box its enumerator every frame.
        var casters = shadow.Casters;
        for (int i = 0; i < casters.Count; i++)
        {
            var item = casters[i];
            var rm = meshes.Get(item.Mesh, item.SubMesh);
            if (rm.VertexCount > 0)
            {
                RL.DrawMesh(rm, depthMaterial, Matrix4x4.Transpose(item.World));
            }
        }

        EndMatrices();
        Rlgl.DisableFramebuffer();
        // Set only after all casters are in the map.
        shadowReady = true;
    }

    private void DrawPass(RenderWorld world, CameraPass pass, int sw, int sh)
    {
        var (px, py, pw, ph) = pass.PixelRect;
        int x = (int)px, y = (int)py, w = (int)pw, h = (int)ph;
        var env = world.Environment;
        var cam = pass.Camera;

        // Background: 2-D, so with the default culling and the screen's own projection. Alpha 0: the
        // background does not glow.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, sw, sh);
        RL.BeginScissorMode(x, y, w, h);
        bool skyDome = cam.ClearFlags == CameraClear.Sky && sky.Compiled;
        switch (cam.ClearFlags)
        {
            case CameraClear.Sky:
                Rlgl.ClearColor(0, 0, 0, 0);
                Rlgl.ClearScreenBuffers();
                if (!skyDome)
                {
                    RL.DrawRectangleGradientV(x, y, w, h, ToRl(env.SkyTop), ToRl(env.SkyHorizon));
                }

                break;
            case CameraClear.SolidColor:
                var bc = cam.BackgroundColor.ToBytes();
                Rlgl.ClearColor(bc.R, bc.G, bc.B, 0);
                Rlgl.ClearScreenBuffers();
                break;
            default:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, sh - y - h, w, h);
        var noise = textures.Get(sky.Noise);
        if (skyDome)
        {
            sky.Draw(pass, env, world.Sun, world.FrameTime, noise.Id);
        }

        SetFrameUniforms(world, pass);
        BeginMatrices(pass.View, reversedDepth ? ReversedDepthProjection(pass.Projection, cam.NearClipPlane, pass.FarClip) : pass.Projection);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        GlowBlend.Opaque();

        if (shadowReady)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(shadowMap.DepthTexture);
        }

        Rlgl.ActiveTextureSlot(LitShader.NoiseSlot);
        Rlgl.EnableTexture(noise.Id);
        Rlgl.ActiveTextureSlot(0);

        var opaque = pass.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawItem(opaque[i]);
        }

        DrawTransparent(world, pass);
        GlowBlend.Opaque();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        if (shadowReady)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(LitShader.NoiseSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        EndMatrices();
        Rlgl.SetCullFace(1);
        RL.EndScissorMode();
    }

    // The overlay is drawn over the finished picture, in the window itself: no filtering or bloom touches its colours.
    private void DrawDebug(RenderWorld world, CameraPass pass, int sh)
    {
        var (px, py, pw, ph) = pass.PixelRect;
        int x = (int)px, y = (int)py, w = (int)pw, h = (int)ph;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.Viewport(x, sh - y - h, w, h);
        BeginMatrices(pass.View, pass.Projection);
        debugDrawer.Begin(pass.Position);
        world.DebugDraw.Draw(debugDrawer);
        debugDrawer.End();
        EndMatrices();
        Rlgl.SetCullFace(1);
    }

    // Blended things farthest first, reading the depth of the opaque ones but not writing it.
    private void DrawTransparent(RenderWorld world, CameraPass pass)
    {
        Rlgl.DisableDepthMask();
        billboards.BeginPass(pass, world.Environment, world.Sun);
        foreach (var e in pass.TransparentOrder)
        {
            switch (e.Kind)
            {
                case TransparentKind.Mesh:
                    billboards.Flush();
                    var item = pass.Transparent[e.Index];
                    GlowBlend.For(item.Material.Blend);

                    DrawItem(item);
                    break;
                case TransparentKind.Particle:
                    billboards.DrawParticle(pass.Particles[e.Index], e.Element);
                    break;
                case TransparentKind.ParticleSystem:
                    billboards.DrawSystem(pass.Particles[e.Index]);
                    break;
                default:
                    billboards.DrawTrail(pass.Trails[e.Index]);
                    break;
            }
        }

        billboards.Flush();
    }

    private void DrawItem(in Karo.Engine.Rendering.DrawItem item)
    {
        var rm = meshes.Get(item.Mesh, item.SubMesh);
        if (rm.VertexCount == 0)
        {
            return;
        }

        var m = item.Material;
        var color = item.Renderer.GetEffectiveColor(m);
        var emission = item.Renderer.GetEffectiveEmission(m);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = Tex(m.MainTexture);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = Tex(m.LayerTextures[0]);
        material.Maps[(int)MaterialMapIndex.Normal].Texture = Tex(m.LayerTextures[1]);
        material.Maps[(int)MaterialMapIndex.Roughness].Texture = Tex(m.LayerTextures[2]);
        lit.Set(lit.Emission, new Vector3(emission.R, emission.G, emission.B));
        lit.Set(lit.UvTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
        lit.Set(lit.Mode, m.Shader switch { ShaderKind.Unlit => 1, ShaderKind.Terrain => 2, _ => 0 });
        lit.Set(lit.DoubleSided, m.DoubleSided ? 1 : 0);
        lit.Set(lit.Blended, m.Blend == Karo.Engine.Rendering.BlendMode.Opaque ? 0 : 1);
        lit.Set(lit.Metallic, m.Metallic);
        lit.Set(lit.Smoothness, m.Smoothness);
        lit.Set(lit.SpecularStrength, m.SpecularStrength);
        lit.Set(lit.SkyReflection, m.SkyReflection);
        lit.Set(lit.Variation, m.TextureVariation);
        lit.Set(lit.ShadowOn, shadowReady && item.Renderer.ReceiveShadows ? 1 : 0);
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        RL.DrawMesh(rm, material, Matrix4x4.Transpose(item.World));
        DrawCalls++;
        if (m.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetFrameUniforms(RenderWorld world, CameraPass pass)
    {
        var env = world.Environment;
        var sun = world.Sun;
        var sunDir = sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.Transform.Forward);
        var sunColor = sun is null ? EColor.Black : sun.Color * sun.Intensity;
        lit.Set(lit.SunDir, sunDir);
        lit.Set(lit.SunColor, Rgb(sunColor));
        lit.Set(lit.AmbientSky, Rgb(env.AmbientSky));
        lit.Set(lit.AmbientGround, Rgb(env.AmbientGround));
        lit.Set(lit.CamPos, pass.Position);
        lit.Set(lit.FogColor, Rgb(env.FogColor));
        lit.Set(lit.FogDensity, env.FogDensity);
        lit.Set(lit.SkyTop, Rgb(env.SkyTop));
        lit.Set(lit.SkyHorizon, Rgb(env.SkyHorizon));
        lit.Set(lit.Exposure, env.Exposure);
        lit.Set(lit.ShadowTexel, shadowMap.Size > 0 ? 1f / shadowMap.Size : 0f);
        lit.Set(lit.LightVp, lightViewProjection);

        var posRange = stackalloc Vector4[CameraPass.MaxLights];
        var colors = stackalloc Vector4[CameraPass.MaxLights];
        var spots = stackalloc Vector4[CameraPass.MaxLights];
        int n = pass.Lights.Count;
        for (int i = 0; i < n; i++)
        {
            var l = pass.Lights[i];
            var c = l.Color * l.Intensity;
            posRange[i] = new Vector4(l.Transform.Position, MathF.Max(l.Range, 0.01f));
            colors[i] = new Vector4(c.R, c.G, c.B, 1f);
            spots[i] = l.Type == LightType.Spot
                ? new Vector4(Vector3.Normalize(l.Transform.Forward), MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f))
                : new Vector4(0, 0, 0, -2f);
        }

        lit.Set(lit.LightCount, n);
        if (n > 0)
        {
            lit.SetArray(lit.LightPosRange, posRange, n);
            lit.SetArray(lit.LightColor, colors, n);
            lit.SetArray(lit.LightSpot, spots, n);
        }
    }

    /// <summary>
    /// Null yields raylib's built-in white 1x1 texture, which leaves the material colour unchanged
    /// when multiplied.
    /// </summary>
    private Raylib_cs.Texture2D Tex(Karo.Engine.Rendering.Texture2D? t) =>
        t is null ? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : textures.Get(t);

    /// <summary>
    /// Must be paired with EndMatrices, which pops the projection pushed here. The flush makes
    /// earlier batched drawing use the matrices it was meant for.
    /// </summary>
    internal static void BeginMatrices(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    internal static void EndMatrices()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The model-view matrix was not pushed, so it ends as identity rather than as its earlier
        // value.
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// A perspective projection with depth 1 at <paramref name="near"/> and 0 at <paramref name="far"/> (for depth
    /// mapped to 0..1): only the depth row of GL's usual one changes, so the picture is the same.
    /// </summary>
    internal static Matrix4x4 ReversedDepthProjection(Matrix4x4 p, float near, float far)
    {
        float range = MathF.Max(far - near, 1e-3f);
        p.M33 = near / range;
        p.M43 = near * far / range;
        return p;
    }

    /// <summary>GL orthographic box of half size <paramref name="r"/>, row-vector form.</summary>
    private static Matrix4x4 Ortho(float r, float near, float far) => new(
        1f / r, 0, 0, 0,
        0, 1f / r, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    internal static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>
    /// Drops alpha, as the shader's light and fog colours are three-component vectors.
    /// </summary>
    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
