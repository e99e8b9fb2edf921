/*
 * Tests the order in which blended things are drawn, that steady frames allocate nothing, and how
 * fog changes blended colours. Scene places items at known depths along Z, the test adds cameras
 * and steps a frame, and Z turns each entry of a pass's order back into a depth to compare. The
 * fog tests use RenderEnvironment directly and need no runtime.
 */
using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

public sealed class TransparentOrderTests
{
    /// <summary>
    /// Places one particle per depth and keeps it there: no gravity, no velocity, world space and a
    /// lifetime far longer than the tests. Without depths it returns an empty system, which the
    /// caller can set up to emit.
    /// </summary>
    private static ParticleSystem Particles(string name, BlendMode blend, params float[] zs)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.GravityModifier = 0f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Blend = blend;
        foreach (float z in zs)
        {
            ps.Emit(new EmitParams { Position = new Vector3(0, 0, z), Velocity = Vector3.Zero, StartLifetime = 100f }, 1);
        }

        return ps;
    }

    // The depth (world Z) of what an entry draws, to read the order as numbers.
    private static float Z(CameraPass pass, TransparentEntry e) => e.Kind switch
    {
        TransparentKind.Mesh => pass.Transparent[e.Index].Center.Z,
        TransparentKind.Particle => pass.Particles[e.Index].Particles[e.Element].Position.Z,
        TransparentKind.ParticleSystem => pass.Particles[e.Index].WorldBounds.Center.Z,
        _ => pass.Trails[e.Index].Bounds.Center.Z,
    };

    /// <summary>
    /// Returns with the trail moved but not yet stepped, so the caller has to step a frame before
    /// the trail spans x = -0.5 to 0.5 at z = 6. It adds no camera; each test places its own.
    /// </summary>
    private static Runtime Scene()
    {
        var rt = RenderTestScene.NewRuntime();
        RenderTestScene.Renderer(new Vector3(0, 0, 5)); // opaque: never in the blended order
        RenderTestScene.Renderer(new Vector3(0, 0, 10), material: new Material("Glass") { Blend = BlendMode.Transparent });
        // Depths are given out of order, so a sorted result cannot come from the order of
        // emission.
        Particles("Smoke", BlendMode.Transparent, 15f, 3f, 8f);
        // Adding light gives the same sum in any order, so these particles need no sorting among
        // themselves and go in as one entry at their centre: (11.5 + 12.5) / 2 = 12.
        var sparks = Particles("Sparks", BlendMode.Additive, 11.5f, 12.5f);
        Assert.Equal(2, sparks.ParticleCount);
        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        trail.Transform.Position = new Vector3(-0.5f, 0, 6);
        rt.StepFrames(1, 0.02f);
        trail.Transform.Position = new Vector3(0.5f, 0, 6);
        return rt;
    }

    [Fact]
    public void Blended_items_and_alpha_particles_are_drawn_farthest_first_for_each_camera()
    {
        using var rt = Scene();
        RenderTestScene.CameraAt(Vector3.Zero, Vector3.UnitZ);
        var back = RenderTestScene.CameraAt(new Vector3(0, 0, 20), Vector3.Zero);
        // The higher depth puts this camera's pass second, which the indices below rely on.
        back.Depth = 1;
        rt.StepFrames(1, 0.02f);

        Assert.Equal(2, rt.Rendering.PassCount);
        var front = rt.Rendering.Passes[0];
        var order = new List<float>();
        foreach (var e in front.TransparentOrder)
        {
            order.Add(Z(front, e));
        }

        // Smoke puffs one by one, the sparks as one system at their centre, glass and trail by their centres.
        Assert.Equal([15f, 12f, 10f, 8f, 6f, 3f], order);
        Assert.Equal(TransparentKind.ParticleSystem, front.TransparentOrder[1].Kind);

        var behind = rt.Rendering.Passes[1];
        order.Clear();
        foreach (var e in behind.TransparentOrder)
        {
            order.Add(Z(behind, e));
        }

        // Seen from z = 20 the distances turn round: the puff at 3 is 17 m away and comes first,
        // the one at 15 is 5 m away and comes last.
        Assert.Equal([3f, 6f, 8f, 10f, 12f, 15f], order);
    }

    [Fact]
    public void Steady_frames_with_blended_things_allocate_nothing()
    {
        using var rt = Scene();
        RenderTestScene.CameraAt(new Vector3(0, 2, -5), Vector3.Zero);
        var smoke = Particles("Smoke stream", BlendMode.Transparent);
        smoke.Main.StartLifetime = 0.5f;
        smoke.Emission.RateOverTime = 400f;
        smoke.Play();
        // Two seconds, four times the particle lifetime. At 400 per second and 0.5 s each, the
        // stream levels off at about 200 live particles.
        rt.StepFrames(120, 1f / 60f); // buffers grown, the stream at its steady count

        long allocated = SteadyAllocation.Bytes(60, () => rt.StepFrames(1, 1f / 60f));

        // These two checks make sure that the zero bytes were measured with many particles alive
        // and sorted.
        Assert.True(smoke.ParticleCount > 100);
        Assert.True(rt.Rendering.Passes[0].TransparentOrder.Length > 100);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// At 5000 m with a density of 0.004 the product is 20, so practically none of the item's own
    /// colour is left. A transparent item turns into the fog colour; an additive one must go to
    /// black, because adding the fog colour would brighten what is behind it.
    /// </summary>
    [Theory]
    [InlineData(0f, BlendMode.Transparent, 0.2f, 0.4f, 0.6f)] // at the eye: unchanged
    [InlineData(5000f, BlendMode.Transparent, 0.75f, 0.83f, 0.92f)] // far: the fog colour
    [InlineData(5000f, BlendMode.Additive, 0f, 0f, 0f)] // far additive: adds nothing
    public void Blended_colours_take_the_scene_fog(float distance, BlendMode blend, float r, float g, float b)
    {
        var env = new RenderEnvironment { FogColor = new Color(0.75f, 0.83f, 0.92f), FogDensity = 0.004f };
        var c = env.ApplyFog(new Color(0.2f, 0.4f, 0.6f, 0.5f), distance, blend);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        // Fog changes the colour alone; alpha stays as it was in all three cases.
        Assert.Equal(0.5f, c.A);
    }

    [Fact]
    public void Fog_halfway_matches_the_lit_shader_curve_and_none_without_density()
    {
        var env = new RenderEnvironment { FogDensity = 0.01f };
        // Density × distance is 1 here, so the factor, the share of the item's own colour that
        // remains, is e⁻¹, about 0.37.
        Assert.Equal(MathF.Exp(-1f), env.FogFactor(100f), 5);
        env.FogDensity = 0f;
        Assert.Equal(1f, env.FogFactor(1e6f));
    }
}
