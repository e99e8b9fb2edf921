using System.Diagnostics;
using System.Globalization;
using Karo.Content;
using Karo.Engine;

namespace Karo.Bench;

/// <summary>
/// The player's car on the proving ground driven through the keyboard path (input, camera rig, HUD): throttle,
/// a turn, a stop. Prints time and bytes per frame over the frames after a settling stretch, and the same with
/// the HUD hidden so its share shows. Arguments: frames (default 600).
/// </summary>
public static class PlayerDriveBenchmark
{
    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("player", args);
        int frames = arguments.Whole(0, "frames", 600);
        arguments.NoMore();
        Console.WriteLine($"player drive: the player's car on the keyboard path with camera rig and HUD, {frames} frames of 0.02 s");
        Measure(frames, hud: true);
        Measure(frames, hud: false);
        return 0;
    }

    private static void Measure(int frames, bool hud)
    {
        var keys = new ScriptedInputDevice();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, InputDevice = keys });
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        rt.StepFixed(120);
        if (!hud)
        {
            SceneObject.FindObjectOfType<CarStateUI>()?.SceneObject.SetActive(false);
        }

        keys.SetAxis("Vertical", 1f);
        rt.StepFixed(60);
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            float t = i * 0.02f;
            keys.SetAxis("Horizontal", t is > 3f and < 5f ? 0.25f : 0f);
            keys.SetAxis("Vertical", t < 8f ? 1f : -1f);
            rt.StepFixed(1);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        var car = GameController.Instance?.PlayerCar1;
        Console.WriteLine(FormattableString.Invariant(
            $"  HUD {(hud ? "shown" : "hidden")}: {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us per frame, {(double)allocated / frames:F1} bytes allocated per frame, end speed {car?.SpeedInHour ?? 0f:F0} km/h"));
    }
}
