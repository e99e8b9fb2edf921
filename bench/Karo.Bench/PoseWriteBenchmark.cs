using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karo;
using Karo.Content;
using Karo.Engine;

namespace Karo.Bench;

/// <summary>
/// What a body pose write costs on a whole car: the proving-ground cars' roots are moved the way the physics
/// moves them (and, between steps, the drawn pose), while a wheel's world pose is read after each write as
/// the wheels do. Nanoseconds per write.
/// </summary>
internal static class PoseWriteBenchmark
{
    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("poses", args);
        int writes = arguments.Whole(0, "writes", 200_000, max: 100_000_000);
        arguments.NoMore();
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        var cars = SceneObject.FindObjectsOfType<CarController>();
        int transforms = 0;
        foreach (var car in cars)
        {
            transforms += car.GetComponentsInChildren<Transform>(true).Length;
        }

        var wheels = cars.Select(c => c.Wheels[0].Transform).ToArray();
        var roots = cars.Select(c => c.Transform).ToArray();
        var start = roots.Select(r => r.Position).ToArray();
        var sink = Vector3.Zero;

        // Warm-up, then the measured run.
        Drive(roots, wheels, start, 1000, ref sink);
        var sw = Stopwatch.StartNew();
        Drive(roots, wheels, start, writes, ref sink);
        sw.Stop();
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / (writes * (double)roots.Length);
        Console.WriteLine($"poses: {roots.Length} cars of {transforms / roots.Length} transforms each, {writes} writes per car");
        Console.WriteLine(FormattableString.Invariant($"  {ns:F0} ns per car pose write with one wheel read (check {sink.Length():F0})"));
        return 0;
    }

    private static void Drive(Transform[] roots, Transform[] wheels, Vector3[] start, int writes, ref Vector3 sink)
    {
        for (int i = 0; i < writes; i++)
        {
            for (int c = 0; c < roots.Length; c++)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1e-4f);
                roots[c].SetPositionAndRotation(start[c] + new Vector3(0f, 0f, i * 1e-3f), rot);
                sink += wheels[c].Position;
            }
        }
    }
}
