using System.Globalization;
using System.Numerics;
using Karo;
using Karo.Engine;

namespace Karo.Bench;

/// <summary>
/// A car driving on the proving ground, headless at 144 frames per second with the 50 Hz fixed step: how far its
/// drawn position moves from one frame to the next, with the drawn pose blended between steps and without.
/// An even advance (speed ÷ frame rate every frame) is a car that glides; without the blend it moves in whole
/// steps on some frames and not at all on others.
/// </summary>
internal static class FrameBlendBenchmark
{
    private const float FrameRate = 144f;

    // Where a camera would read the car: after every frame.
    private sealed class DrawnPath : Behaviour
    {
        public Transform? Target;
        public readonly List<Vector3> Points = new();

        protected internal override void OnLateFrame()
        {
            base.OnLateFrame();
            Points.Add(Target!.Position);
        }
    }

    public static int Run(string[] args)
    {
        // Two frames at least: the figure is how far the car moves from one frame to the next.
        var arguments = new BenchArguments("blend", args);
        int frames = arguments.Whole(0, "frames", 432, min: 2);
        arguments.NoMore();
        Console.WriteLine(FormattableString.Invariant($"blend: a proving-ground car at {FrameRate} frames/s, 50 Hz fixed step, {frames} frames"));
        foreach (bool blend in new[] { true, false })
        {
            using var rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
            var car = VehicleBenchmark.StartDriving(rt)[0];
            rt.Physics.InterpolatePoses = blend;
            var path = new SceneObject("Drawn path").AddComponent<DrawnPath>();
            path.Target = car.Transform;
            path.Points.Capacity = frames;
            float speedBefore = car.CurrentSpeed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.StepFrames(frames, 1f / FrameRate);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            float speedAfter = car.CurrentSpeed;

            var advances = path.Points.Zip(path.Points.Skip(1), Vector3.Distance).ToArray();
            float mean = advances.Average();
            float min = advances.Min();
            float max = advances.Max();
            float jump = advances.Zip(advances.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
            float predicted = 0.5f * (speedBefore + speedAfter) / FrameRate;
            float predictedDrift = MathF.Abs(speedAfter - speedBefore) / FrameRate;
            Console.WriteLine(FormattableString.Invariant(
                $"  blend {(blend ? "on " : "off")}: advance per frame mean {mean * 1000f:F1} mm (speed/frame rate {predicted * 1000f:F1}), min {min * 1000f:F1}, max {max * 1000f:F1}, spread {(max - min) * 1000f:F1} mm (the car's own speed change {predictedDrift * 1000f:F1}); largest change from one frame to the next {jump * 1000f:F2} mm; {(double)allocated / frames:F1} bytes allocated per frame"));
        }

        return 0;
    }
}
