using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Karo.Content;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Bench;

/// <summary>
/// The small hot paths on BenchmarkDotNet, which warms them up, repeats them until the figures settle and counts
/// what they allocate: a damage batch, a car's pose write, the drawn-pose blend and one car's wheel solve.
/// In this process (the runtime is built in the benchmark's set-up), a short job unless <c>long</c> is given;
/// other arguments filter by name (<c>micro Wheel</c>).
/// </summary>
public static class MicroBenchmarks
{
    public static int Run(string[] args)
    {
        var job = (args.Contains("long") ? Job.Default : Job.ShortRun).WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.CreateMinimumViable().AddJob(job).AddDiagnoser(MemoryDiagnoser.Default)
            .WithOptions(ConfigOptions.DisableLogFile).WithArtifactsPath(Path.Combine(Path.GetTempPath(), "karo-bench-micro"));
        var filters = args.Where(a => a != "long").ToArray();
        var types = new[] { typeof(DamageBatch), typeof(PoseWrite), typeof(PoseBlend), typeof(WheelSolve) }
            .Where(t => filters.Length == 0 || filters.Any(f => t.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            .ToArray();
        foreach (var summary in BenchmarkRunner.Run(types, config))
        {
            if (summary.HasCriticalValidationErrors)
            {
                return 1;
            }
        }

        return 0;
    }

    /// <summary>Three dent records on the sedan, as a frontal hit at 50 km/h gives them, with the collision pieces following.</summary>
    [MemoryDiagnoser]
    public class DamageBatch
    {
        private Runtime? rt;
        private VehicleDamageController? damage;
        private DamageData[] records = [];
        private int batches;

        [GlobalSetup]
        public void Setup()
        {
            rt = new Runtime(new RuntimeOptions { Seed = 1 });
            GameContent.Install(rt);
            var tuning = CarTuningLoader.LoadCar("sedan");
            VehicleController? car = null;
            rt.Scenes.LoadBuilt("DamageBench", _ =>
            {
                var ground = new SceneObject("Ground");
                ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                car = RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
            });
            damage = car!.GetComponent<VehicleDamageController>()!;
            rt.StepFixed(1);
            damage.SmoothMeshRestore = false;
            damage.MoveCarWhileRestoring = false;
            records = DamageBenchmark.FrontalHit(tuning.Body.Length * 0.5f);
        }

        [GlobalCleanup]
        public void Cleanup() => rt?.Dispose();

        [Benchmark]
        public void Batch()
        {
            // A fresh shape now and then, so the dents stay those of one crash.
            if (++batches % 100 == 0)
            {
                damage!.RestoreCar();
            }

            foreach (var r in records)
            {
                damage!.AddDamageToQueue(r);
            }

            damage!.ChecDamageQueue();
        }
    }

    /// <summary>The proving-ground cars' roots moved as the physics moves them, a wheel's world pose read after each.</summary>
    [MemoryDiagnoser]
    public class PoseWrite
    {
        private Runtime? rt;
        private Transform[] roots = [];
        private Transform[] wheels = [];
        private Vector3[] start = [];
        private int i;

        [GlobalSetup]
        public void Setup()
        {
            rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
            GameContent.Install(rt);
            rt.Scenes.Load("ProvingGround");
            var cars = SceneObject.FindObjectsOfType<CarController>();
            roots = cars.Select(c => c.Transform).ToArray();
            wheels = cars.Select(c => c.Wheels[0].Transform).ToArray();
            start = roots.Select(r => r.Position).ToArray();
        }

        [GlobalCleanup]
        public void Cleanup() => rt?.Dispose();

        [Benchmark(Description = "every car's pose written, one wheel read")]
        public Vector3 Write()
        {
            var sink = Vector3.Zero;
            i = (i + 1) % 100_000;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1e-4f);
            for (int c = 0; c < roots.Length; c++)
            {
                roots[c].SetPositionAndRotation(start[c] + new Vector3(0f, 0f, i * 1e-3f), rot);
                sink += wheels[c].Position;
            }

            return sink;
        }
    }

    /// <summary>The drawn-pose blend of the proving-ground cars driving, and the step pose put back, as every frame does.</summary>
    [MemoryDiagnoser]
    public class PoseBlend
    {
        private Runtime? rt;
        private PoseInterpolator? poses;

        [GlobalSetup]
        public void Setup()
        {
            rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
            rt.Rendering.SkipDrawing = true;
            VehicleBenchmark.StartDriving(rt);
            poses = rt.Physics.Poses;
        }

        [GlobalCleanup]
        public void Cleanup() => rt?.Dispose();

        [Benchmark(Description = "blend drawn and restored")]
        public void Blend()
        {
            poses!.DrawBlended(0.5f);
            poses.RestoreAll();
        }
    }

    /// <summary>One sub-step of one driving car's wheel solve (its body's velocities put back after each, so every call sees the same state).</summary>
    [MemoryDiagnoser]
    public class WheelSolve
    {
        private Runtime? rt;
        private RigidBody? body;
        private readonly WheelSolver solver = new();
        private Jitter2.LinearMath.JVector velocity;
        private Jitter2.LinearMath.JVector angular;
        private float[] spins = [];
        private float h;

        [GlobalSetup]
        public void Setup()
        {
            rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
            rt.Rendering.SkipDrawing = true;
            var car = VehicleBenchmark.StartDriving(rt)[0];
            body = car.RB!;
            ref var data = ref body.Host!.JBody.Data;
            velocity = data.Velocity;
            angular = data.AngularVelocity;
            spins = body.Wheels.Select(w => w.AngularSpeed).ToArray();
            h = rt.Time.FixedDeltaTime / rt.Physics.SubstepCount;
        }

        [GlobalCleanup]
        public void Cleanup() => rt?.Dispose();

        [Benchmark(Description = "one car's wheels, one sub-step")]
        public void SubStep()
        {
            solver.SubStep(body!, h, rt!.Physics.Gravity);
            ref var data = ref body!.Host!.JBody.Data;
            data.Velocity = velocity;
            data.AngularVelocity = angular;
            for (int i = 0; i < spins.Length; i++)
            {
                body.Wheels[i].AngularSpeed = spins[i];
            }
        }
    }
}
