using System.Diagnostics;
using System.Numerics;
using Karo.Content.Scenes;
using Karo.Engine;

namespace Karo.Bench;

/// <summary>
/// The UI demo scene headless with a finger dragging the knob: frames (event routing, layout, fades)
/// plus building the draw list, timed and with managed bytes allocated per frame in steady state.
/// </summary>
public static class UiBenchmark
{
    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("ui", args);
        int frames = arguments.Whole(0, "frames", 2000);
        arguments.NoMore();
        var input = new ScriptedInputDevice { ScreenSize = new Vector2(1920, 1080) };
        using var rt = new Runtime(new RuntimeOptions { InputDevice = input });
        rt.Scenes.LoadBuilt("UiDemo", s => new UiDemoScene().Build(s));
        var centre = new Vector2(900, 760);
        input.TouchDown(0, centre);
        for (int i = 0; i < 200; i++)
        {
            Step(rt, input, centre, i);
        }

        Measure("ui demo (its driver formats three labels a frame)", rt, input, centre, frames);

        // The toolkit alone: the same screen with the demo's animation stopped.
        rt.FindObjectOfType<UiDemoDriver>()!.Enabled = false;
        Measure("ui toolkit only", rt, input, centre, frames);
        return 0;
    }

    private static void Measure(string label, Runtime rt, ScriptedInputDevice input, Vector2 centre, int frames)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Step(rt, input, centre, i);
        }

        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{label}: frame + draw list {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us, {(double)bytes / frames:F0} bytes allocated per frame");
    }

    private static void Step(Runtime rt, ScriptedInputDevice input, Vector2 centre, int i)
    {
        input.TouchMove(0, centre + new Vector2(MathF.Cos(i * 0.1f), MathF.Sin(i * 0.1f)) * 80f);
        rt.Frame(1f / 60f);
        rt.UI.GetDrawList();
    }
}
