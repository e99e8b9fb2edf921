/*
 * Covers components that change as frames pass, namely particles, trails and animator bindings,
 * along with terrain data, which needs no runtime. The tests step a headless runtime by fixed
 * frame times and compare counts that follow from rate × time or distance ÷ spacing. Particle
 * tests start from the System helper and then adjust its settings, so its lifetime of 1 s and rate
 * of 10 per second lie behind their numbers.
 */
using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

public sealed class ParticleAndTrailTests
{
    /// <summary>
    /// Unless play is true the system is left stopped, so particles come from Emit calls alone and
    /// the counts are exact.
    /// </summary>
    private static ParticleSystem System(Runtime rt, bool play = false)
    {
        var o = new SceneObject("Smoke");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = 1f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 10f;
        if (play)
        {
            ps.Play();
        }

        return ps;
    }

    [Fact]
    public void Emitted_particles_live_their_lifetime()
    {
        using var rt = RenderTestScene.NewRuntime();
        var ps = System(rt);
        ps.Emit(5);
        var overrides = new EmitParams { StartLifetime = 0.35f, StartSize = 3f, Position = new Vector3(1, 2, 3), Velocity = Vector3.Zero };
        // The overrides apply to this one particle. It is added behind the first five, so it is
        // found at index 5.
        ps.Emit(overrides, 1);
        Assert.Equal(6, ps.ParticleCount);
        Assert.Equal(3f, ps.Particles[5].StartSize);
        Assert.Equal(new Vector3(1, 2, 3), ps.Particles[5].Position);

        rt.StepFrames(4, 0.1f); // 0.4 s: the short-lived one is gone
        Assert.Equal(5, ps.ParticleCount);
        // 11 frames of 0.1 s in total, past the 1 s lifetime of the other five.
        rt.StepFrames(7, 0.1f); // 1.1 s
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Rate_over_time_stop_and_clear()
    {
        using var rt = RenderTestScene.NewRuntime();
        var ps = System(rt, play: true);
        // Longer than the whole test, so no particle dies and the count shows emission alone. The
        // range of 9 to 11 allows for rounding at the frame edges.
        ps.Main.StartLifetime = 100f;
        rt.StepFrames(50, 0.02f); // 1 s at 10 per second
        Assert.InRange(ps.ParticleCount, 9, 11);

        ps.Stop();
        int n = ps.ParticleCount;
        rt.StepFrames(50, 0.02f);
        Assert.Equal(n, ps.ParticleCount); // stopped: none new, the live ones stay

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Live_particles_are_capped_by_the_system_and_the_quality_level()
    {
        using var rt = RenderTestScene.NewRuntime();
        var ps = System(rt);
        ps.Main.MaxParticles = 50;
        ps.Emit(80);
        Assert.Equal(50, ps.ParticleCount);

        ps.Clear();
        // Lifts the system's own cap to the number asked for, so that the limit of quality level 0
        // is the one that decides.
        ps.Main.MaxParticles = 100000;
        rt.Rendering.QualityIndex = 0;
        ps.Emit(100000);
        Assert.Equal(QualityLevel.All[0].MaxParticlesPerSystem, ps.ParticleCount);
    }

    [Fact]
    public void Play_reaches_child_systems()
    {
        using var rt = RenderTestScene.NewRuntime();
        var parent = System(rt);
        var child = parent.SceneObject.CreateChild("Sparks").AddComponent<ParticleSystem>();
        child.Main.PlayOnAwake = false;
        parent.Play();
        Assert.True(child.IsPlaying);
        // Starting the parent alone leaves the running child as it is. The Stop that follows is
        // given no such argument and must still reach the child.
        parent.Play(withChildren: false);
        parent.Stop();
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void A_trail_lays_points_as_it_moves_and_fades_them_after_its_time()
    {
        using var rt = RenderTestScene.NewRuntime();
        var o = new SceneObject("Mark");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.MinVertexDistance = 0.5f;
        // Moves from x = 0 to 2.25 in steps of 0.25. Points are laid at 0, 0.5, 1, 1.5 and 2, and
        // the live end at 2.25 makes six. The ten frames take 0.5 s, less than the trail's 1 s, so
        // none has faded yet.
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(i * 0.25f, 0, 0);
            rt.StepFrames(1, 0.05f);
        }

        // 2.25 m at one point per 0.5 m, plus the live end.
        Assert.Equal(6, trail.PositionCount);
        // Index 0 is the oldest point, so age falls as the index rises.
        Assert.True(trail.GetNormalizedAge(0) > trail.GetNormalizedAge(4));
        Assert.True(trail.GetColor(1f).A < trail.GetColor(0f).A);

        // With emission off there is no live end either, so the count can reach zero once 21 ×
        // 0.05 = 1.05 s have passed.
        trail.Emitting = false;
        rt.StepFrames(21, 0.05f); // past the fade time
        Assert.Equal(0, trail.PositionCount);

        // The fade has emptied the trail already, so it is started again for a frame to give Clear
        // something to remove.
        trail.Emitting = true;
        rt.StepFrames(1, 0.05f);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Animator_booleans_drive_visibility_and_emission()
    {
        using var rt = RenderTestScene.NewRuntime();
        var lamp = RenderTestScene.Renderer(Vector3.Zero);
        var bulb = lamp.SceneObject.CreateChild("Light");
        var anim = lamp.SceneObject.AddComponent<Animator>();
        anim.Bindings.Add(new AnimatorBoolBinding { Parameter = "LightIsOn", ShowWhenTrue = bulb, EmissionRenderer = lamp, EmissionWhenTrue = Color.Yellow });
        // The parameter has not been set, so it counts as false and this frame hides the bulb.
        rt.StepFrames(1, 0.02f);
        Assert.False(bulb.ActiveSelf);

        // Set by hash and read back by name, which must reach the same parameter. No frame is
        // stepped after this, so the bindings have to take effect within the call.
        anim.SetBool(Animator.StringToHash("LightIsOn"), true);
        Assert.True(anim.GetBool("LightIsOn"));
        Assert.True(bulb.ActiveSelf);
        Assert.Equal(Color.Yellow, lamp.GetEffectiveEmission(lamp.SharedMaterial!));
    }

    [Fact]
    public void Terrain_heights_and_splat_weights_read_back()
    {
        var data = new TerrainData(5, 4, new Vector3(40, 10, 40), new TerrainLayer(), new TerrainLayer(), new TerrainLayer());
        data.SetHeights((x, z) => x * 0.25f);
        // The heights rise along x alone, so z = 7 plays no part; 20 m is halfway across the 40 m
        // side and gives half of the 10 m height.
        Assert.Equal(5f, data.SampleHeight(20f, 7f), 3);
        // Before any weights are set, the first layer covers a cell completely.
        Assert.Equal(1f, data.GetSplatWeight(3, 2, 0));

        data.SetSplatWeights(3, 2, [0.4f, 0.4f, 0.2f]);
        Assert.Equal(0.2f, data.GetSplatWeight(3, 2, 2));
        // 40 m over 4 cells makes each cell 10 m wide, so 35 and 25 fall in cells 3 and 2.
        Assert.Equal((3, 2), data.CellAt(35f, 25f));
        // There are three layers, so a single weight is refused.
        Assert.Throws<ArgumentException>(() => data.SetSplatWeights(0, 0, [1f]));
    }
}
