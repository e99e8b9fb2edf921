using System.Diagnostics;
using System.Globalization;
using Karo.Content;
using Karo.Content.Player;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Bench;

/// <summary>
/// The game's frame as the window runs it, without the GPU: a scene with the player's car on the drive-check
/// script (keyboard path, camera rig, HUD, effects, sounds into the mixer), culling and draw lists for every
/// camera, the HUD's layout and draw list, at 60 frames a second. After the same settling stretch as the drive
/// check, prints time and bytes per frame, how many frames allocated at all and the most one did, with the HUD
/// shown and hidden. Arguments: scene names (default City and ProvingGround) and quality level names (default the
/// game's default level); with levels named, each scene is measured at each of them.
/// </summary>
public static class WindowFrameBenchmark
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var levels = args.Select(a => IndexOfLevel(a)).Where(i => i >= 0).ToArray();
        string[] named = args.Where(a => IndexOfLevel(a) < 0).ToArray();
        string[] scenes = named.Length > 0 ? SceneNames(named) : ["City", "ProvingGround"];
        Console.WriteLine($"window frame: the drive-check script headless with drawing lists and HUD draw list, {DriveScript.MeasuredFrames} frames after {DriveScript.SettleFrames}");
        foreach (var scene in scenes)
        {
            // Levels are compared with each other: a scene's first run pays for warming its code up, so it is not shown.
            if (levels.Length > 0)
            {
                Measure(scene, hud: true, levels[0], print: false);
            }

            foreach (int? level in levels.Length > 0 ? levels.Select(l => (int?)l) : [null])
            {
                Measure(scene, hud: true, level);
                Measure(scene, hud: false, level);
            }
        }

        return 0;
    }

    // Names in any case, as the game takes them; an unknown one is refused before anything is measured.
    private static string[] SceneNames(string[] asked)
    {
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
        GameContent.Install(rt);
        var names = rt.Scenes.BuildList.Select(d => d.Name).ToArray();
        return asked.Select(name => names.FirstOrDefault(n => n == name)
            ?? (names.Where(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)).ToArray() is [var only] ? only : null)
            ?? throw new BenchArgumentException($"window: there is no scene named '{name}' (scenes: {string.Join(", ", names)}).")).ToArray();
    }

    private static int IndexOfLevel(string name)
    {
        for (int i = 0; i < QualityLevel.All.Count; i++)
        {
            if (string.Equals(QualityLevel.All[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    private static void Measure(string scene, bool hud, int? level, bool print = true)
    {
        var keys = new ScriptedInputDevice();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, InputDevice = keys });
        GameContent.Install(rt);

        // Before the scene is built: content reads the level (vegetation) as it builds.
        if (level is int l)
        {
            rt.Application.SetQualityLevel(l);
        }

        rt.Scenes.Load(scene);
        var ui = rt.UI;
        long before = 0, last = 0, largest = 0, ticks = 0;
        int allocating = 0;
        for (int frame = 0; frame < DriveScript.SettleFrames + DriveScript.MeasuredFrames; frame++)
        {
            if (frame == DriveScript.SettleFrames)
            {
                if (!hud)
                {
                    SceneObject.FindObjectOfType<CarStateUI>()?.SceneObject.SetActive(false);
                }

                before = last = GC.GetAllocatedBytesForCurrentThread();
                ticks = Stopwatch.GetTimestamp();
            }

            float t = rt.Time.TimeSinceLevelLoad;
            keys.SetAxis("Vertical", DriveScript.Vertical(t));
            keys.SetAxis("Horizontal", DriveScript.Horizontal(t));
            keys.SetKey(KeyCode.C, DriveScript.ChangeView(t));

            // The window's first frame is a zero step too.
            rt.Frame(frame == 0 ? 0f : FrameTime);
            ui.GetDrawList();
            if (frame >= DriveScript.SettleFrames)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now != last)
                {
                    allocating++;
                    largest = Math.Max(largest, now - last);
                }

                last = now;
            }
        }

        if (!print)
        {
            return;
        }

        double us = Stopwatch.GetElapsedTime(ticks).TotalMilliseconds * 1000.0 / DriveScript.MeasuredFrames;
        var hudUi = SceneObject.FindObjectOfType<CarStateUI>(true);
        float speed = hudUi?.Vehicle?.SpeedInHour ?? 0f;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0}{8}, HUD {1}: {2:F0} us per frame, {3:F1} bytes allocated per frame ({4} frames allocated, the most {5} bytes), {6} renderers, end speed {7:F0} km/h",
            scene, hud ? "shown" : "hidden", us, (double)(last - before) / DriveScript.MeasuredFrames, allocating, largest, rt.Rendering.Renderers.Count, speed,
            level is null ? "" : " at " + rt.Rendering.Quality.Name));
    }
}
