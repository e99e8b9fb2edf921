using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karo.Content;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Bench;

/// <summary>
/// Eight sedans doing burnout donuts on asphalt under a camera that sees them all: tyre smoke, exhaust and a
/// skid mark behind every slipping wheel. After a warm-up that lets the tyres heat and the pools and trails
/// grow, prints CPU time and bytes allocated per frame (60 frames a second, physics, effects, particle and
/// trail simulation and culling; no window), with the live particles and drawing trails.
/// Arguments: frames to measure (default 600), warm-up seconds (default 60), "off" to run the same drive with
/// the effects and lighting disabled (the cost of the cars alone, to compare).
/// </summary>
public static class EffectsBenchmark
{
    private const int Cars = 8;

    private sealed class DonutDriver : ICarControl
    {
        public float Acceleration => 1f;

        public float BrakeReverse => 0f;

        public float Horizontal => 1f;

        public float Pitch => 0f;

        public bool HandBrake => false;

        public bool Boost => false;
    }

    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("effects", args);
        int frames = arguments.Whole(0, "frames", 600);
        float warmUp = arguments.Seconds(1, "warm-up", 60f, 0f, 3600f);
        bool effectsOff = arguments.Word(2, "off");
        arguments.NoMore();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameContent.Install(rt);

        // Ultra: a system may hold 5,000 particles, so the shared tyre smoke is not capped at a thousand.
        rt.Rendering.QualityIndex = QualityLevel.All.Count - 1;
        var cars = new List<CarController>();
        rt.Scenes.LoadBuilt("EffectsBench", _ => Build(cars));
        var driver = new DonutDriver();
        foreach (var car in cars)
        {
            // Traction control off: the rear tyres spin up and stay spinning.
            car.CarControl = driver;
            car.Steer.TCS = 0f;
            if (effectsOff)
            {
                car.GetComponentInChildren<VehicleVFX>()!.Enabled = false;
                car.GetComponent<CarLighting>()!.Enabled = false;
            }
        }

        const float dt = 1f / 60f;
        rt.StepFrames((int)(warmUp / dt), dt);
        int pooledBefore = SceneObject.FindObjectsOfType<TrailRenderer>(true).Length;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.StepFrames(frames, dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        int made = SceneObject.FindObjectsOfType<TrailRenderer>(true).Length - pooledBefore;

        int particles = 0;
        foreach (var ps in rt.Rendering.ParticleSystems)
        {
            particles += ps.ParticleCount;
        }

        int trails = 0, slipping = 0;
        foreach (var r in rt.Rendering.Renderers)
        {
            trails += r is TrailRenderer { Emitting: true, PositionCount: > 1 } ? 1 : 0;
        }

        foreach (var car in cars)
        {
            foreach (var wheel in car.Wheels)
            {
                slipping += wheel.HasForwardSlip || wheel.HasSideSlip ? 1 : 0;
            }
        }

        Console.WriteLine($"effects{(effectsOff ? " off" : "")}: {cars.Count} cars doing donuts on asphalt, {frames} frames of 1/60 s after {warmUp.ToString(CultureInfo.InvariantCulture)} s of warm-up");
        Console.WriteLine(FormattableString.Invariant(
            $"  {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F0} us CPU per frame, {(double)allocated / frames:F1} bytes allocated per frame; {particles} live particles, {trails} trails drawing, {slipping} of {cars.Count * 4} wheels slipping"));
        Console.WriteLine($"  trails made while measuring (the pool growing to the most drawing and fading at once): {made}");
        return 0;
    }

    private static void Build(List<CarController> cars)
    {
        SurfaceConfigs.AddGroundDetection(new SceneObject("GroundDetection"));
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0.3f, -0.5f, 0.7f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        ground.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        var tuning = CarTuningLoader.LoadCar("sedan");
        for (int i = 0; i < Cars; i++)
        {
            var at = new Vector3((i % 4 - 1.5f) * 30f, RoadCarBuilder.GroundOffset(tuning), (i / 4 - 0.5f) * 30f);
            cars.Add((CarController)RoadCarBuilder.Build(tuning, at, Quaternion.Identity));
        }

        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 90f, -90f);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>().FarClipPlane = 500f;
    }
}
