/*
 * Measures the engine's per-object overhead with behaviours that do almost nothing themselves, so
 * callback dispatch, transform updates and routine scheduling make up much of the time. Each
 * object carries five small behaviours that between them use the start, fixed-step, frame and
 * late-frame callbacks and one endless routine. The run builds the scene, steps it through a
 * warm-up, then times a fixed number of frames in a single call.
 */
using System.Diagnostics;
using System.Numerics;
using Karo.Engine;

namespace Karo.Bench;

/// <summary>1,000 objects with 5 behaviours each, stepped 1,000 frames: time and allocation per frame.</summary>
internal static class SceneBenchmark
{
    private sealed class Spinner : Behaviour
    {
        private float angle;

        /// <summary>
        /// Fixed steps only advance the angle; the transform is written once per frame, however
        /// many steps ran before it.
        /// </summary>
        protected internal override void OnFixedStep() => angle += 0.01f;

        protected internal override void OnFrame() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }

    private sealed class Mover : Behaviour
    {
        protected internal override void OnFrame() => Transform.LocalPosition += new Vector3(0, 0, Time.DeltaTime);
    }

    private sealed class Follower : Behaviour
    {
        public Vector3 Seen;

        /// <summary>
        /// Reading the world position makes the transform resolve what Mover and Spinner wrote in
        /// local terms; the field keeps the result.
        /// </summary>
        protected internal override void OnLateFrame() => Seen = Transform.Position;
    }

    private sealed class Counter : Behaviour
    {
        public int Steps;

        protected internal override void OnFixedStep() => Steps++;
    }

    private sealed class Ticker : Behaviour
    {
        public System.Collections.IEnumerator Tick()
        {
            // One wait object is created before the loop and yielded again each time, so the
            // iterator itself allocates nothing per tick.
            var wait = Wait.Seconds(0.1f);
            while (true)
            {
                yield return wait;
            }
        }

        protected internal override void OnStart() => StartRoutine(Tick());
    }

    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("scene", args);
        int objects = arguments.Whole(0, "objects", 1000, max: 1_000_000);
        arguments.NoMore();
        const int frames = 1000;
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
        rt.Scenes.LoadBuilt("Bench", _ =>
        {
            for (int i = 0; i < objects; i++)
            {
                var o = new SceneObject("Object " + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Mover>();
                o.AddComponent<Follower>();
                o.AddComponent<Counter>();
                o.AddComponent<Ticker>();
            }
        });

        // Warm up: starts, first routine waits, JIT.
        rt.StepFrames(100, 1f / 60f);

        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // 1,000 frames at 60 Hz cover about 16.7 s, or some 833 fixed steps at 50 Hz, so roughly
        // one frame in six runs no fixed step.
        rt.StepFrames(frames, 1f / 60f);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        Console.WriteLine(FormattableString.Invariant(
            $"scene: {objects} objects x 5 behaviours, {frames} frames at 60 Hz (fixed 50 Hz): {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame, {(double)alloc / frames:0.0} bytes allocated/frame"));
        return 0;
    }
}
