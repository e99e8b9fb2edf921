using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karo.Content;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Bench;

/// <summary>
/// One damage batch of three records on a sedan's body, as a frontal hit at 50 km/h gives it: prints the
/// microseconds per batch and the bytes allocated per batch, beside the body's vertex count, once with the
/// front collision piece dented and its box resized and once for the mesh work alone.
/// Arguments: batches to measure (default 2000).
/// </summary>
public static class DamageBenchmark
{
    /// <summary>The three dent records a frontal hit at 50 km/h gives a car whose nose is <paramref name="front"/> m ahead of its centre.</summary>
    public static DamageData[] FrontalHit(float front)
    {
        var records = new DamageData[3];
        for (int i = 0; i < records.Length; i++)
        {
            records[i] = new DamageData
            {
                DamagePoint = new Vector3((i - 1) * 0.5f, 0f, front),
                DamageForce = new Vector3(0f, 0f, -13.9f),
                SurfaceNormal = -Vector3.UnitZ,
                MassFactor = 1f,
                DamageMultiplier = 1f / 3f,
            };
        }

        return records;
    }

    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("damage", args);
        int batches = arguments.Whole(0, "batches", 2000);
        bool normals = !arguments.Word(1, "nonormals");
        arguments.NoMore();
        Measure(batches, normals, colliders: true);
        Measure(batches, normals, colliders: false);
        return 0;
    }

    // With colliders the hit also dents the front collision piece, whose box the physics then resizes in place once per batch.
    private static void Measure(int batches, bool normals, bool colliders)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GameContent.Install(rt);
        var tuning = CarTuningLoader.LoadCar("sedan");
        VehicleController? car = null;
        var build = Stopwatch.StartNew();
        rt.Scenes.LoadBuilt("DamageBench", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            car = RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        });
        var damage = car!.GetComponent<VehicleDamageController>()!;
        if (!colliders)
        {
            damage.IgnoreDeformColliders.AddRange(car.GetComponentsInChildren<MeshCollider>());
        }

        rt.StepFixed(1);
        build.Stop();
        damage.SmoothMeshRestore = false;
        damage.MoveCarWhileRestoring = false;
        damage.CalculateNormals = normals;
        int vertices = 0, pieces = 0;
        foreach (var e in damage.Meshes)
        {
            vertices += e.Verts.Length;
            pieces += e.MeshCollider is null ? 0 : 1;
        }

        var records = FrontalHit(tuning.Body.Length * 0.5f);

        void Batch()
        {
            foreach (var r in records)
            {
                damage.AddDamageToQueue(r);
            }

            damage.ChecDamageQueue();
        }

        for (int i = 0; i < 50; i++)
        {
            Batch();
        }

        damage.RestoreCar();
        long bytes = 0, steadyBytes = 0;
        int loosening = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < batches; i++)
        {
            // A fresh shape now and then, so the dents stay those of one crash.
            if (i % 100 == 0)
            {
                damage.RestoreCar();
            }

            int loose = Loose(damage);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            Batch();
            sw.Stop();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += made;

            // A panel coming loose gets a body and a hinge, a dying lamp its shards: one-offs, counted apart.
            if (Loose(damage) != loose)
            {
                loosening++;
            }
            else
            {
                steadyBytes += made;
            }
        }

        string what = colliders
            ? $"{pieces} collision pieces that follow the dents, their boxes resized in place once per batch"
            : "the collision pieces left out: the mesh work alone";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"damage batch (3 records, {vertices} deformable vertices, {damage.Meshes.Length} meshes; {what}): {sw.Elapsed.TotalMicroseconds / batches:F1} us per batch (target < 500), {(double)bytes / batches:F1} bytes per batch on average, {steadyBytes} bytes over the {batches - loosening} batches in which no panel came loose and no part died (target 0); the car built and set up in {build.Elapsed.TotalMilliseconds:F0} ms"));
    }

    private static int Loose(VehicleDamageController damage)
    {
        int n = 0;
        foreach (var d in damage.Detachables)
        {
            n += d.IsLoose ? 1 : 0;
        }

        foreach (var p in damage.Parts)
        {
            n += p.DamageableObject.IsDead ? 1000 : 0;
        }

        return n;
    }
}
