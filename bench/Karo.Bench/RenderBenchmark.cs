/*
 * Builds a synthetic scene in code, warms it up, then times whole calls to the runtime's frame
 * method and prints microseconds and allocated bytes per frame. Everything runs in one method, and
 * the order matters: the scene must exist and its particle systems must be full before the
 * counters start. The visible and draw-list counts are read from the renderer after the loop, so
 * they describe the last frame and not an average.
 */
using System.Diagnostics;
using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Bench;

/// <summary>
/// CPU cost of our drawing code per frame, headless (no GL): 200 meshes of about 20,000 triangles spread
/// round a camera, 2,000 live particles in 4 systems, one trail; culling, particle and trail update and
/// draw-list building with the far-first sort of every alpha-blended particle, plus the allocations of a
/// steady frame.
/// </summary>
public static class RenderBenchmark
{
    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("render", args);
        int frames = arguments.Whole(0, "frames", 600);
        arguments.NoMore();
        using var rt = new Runtime(new RuntimeOptions());
        var b = new MeshBuilder();
        // 100 by 100 cells of two triangles give 20,000 triangles; all 200 objects share this mesh
        // and one material.
        b.AddPlane(10f, 10f, 100, 100, height: (x, z) => MathF.Sin(x) * MathF.Cos(z) * 0.3f);
        var mesh = b.ToMesh("Bench");
        var material = new Material();
        // A fixed seed keeps the layout, and so the culling work, the same from run to run.
        var rng = new Random(1);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Mesh " + i);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            o.Transform.Position = new Vector3(rng.NextSingle() * 400f - 200f, 0f, rng.NextSingle() * 400f - 200f);
        }

        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, -50);
        cam.Transform.LookAt(Vector3.Zero);
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Smoke " + i);
            o.Transform.Position = new Vector3(i * 5f, 0, 0);
            var ps = o.AddComponent<ParticleSystem>();
            // The cap matches the steady state: 100 particles a second living 5 s make 500 per
            // system, 2,000 over the four.
            ps.Main.MaxParticles = 500;
            ps.Main.StartLifetime = 5f;
            ps.Main.SimulationSpace = ParticleSimulationSpace.World;
            ps.Emission.RateOverTime = 100f;
            systems.Add(ps);
        }

        var trailObj = new SceneObject("Trail");
        trailObj.AddComponent<TrailRenderer>().Time = 2f;
        trailObj.AddComponent<OrbitMotion>().Radius = 5f;
        Console.WriteLine($"triangles per mesh: {mesh.GetTriangleCount()}, meshes: 200");

        // Warm up until the systems are full.
        rt.StepFrames(400, 1f / 60f);
        int live = systems.Sum(s => s.ParticleCount);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(1f / 60f);
        }

        sw.Stop();
        // Counts this thread's allocations only; work done on other threads would not show here.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int visible = rt.Rendering.Renderers.Count(r => r.IsVisible);
        Console.WriteLine($"live particles: {live}, visible renderers: {visible}, opaque items: {rt.Rendering.Passes[0].Opaque.Count}, blended entries sorted: {rt.Rendering.Passes[0].TransparentOrder.Length}");
        Console.WriteLine($"frame (culling, particles, trails, draw lists): {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us");
        Console.WriteLine($"allocated per frame: {alloc / (double)frames:F1} bytes");
        return 0;
    }
}
