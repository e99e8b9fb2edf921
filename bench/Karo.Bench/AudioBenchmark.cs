using System.Diagnostics;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Bench;

/// <summary>
/// 64 looping 3-D voices (library engine, tyre and wind loops, each with its own pitch and place) mixed for
/// 60 s of audio in device-sized blocks: mixing time as a share of real time, and bytes allocated after
/// start-up. Also times building the sound library.
/// </summary>
public static class AudioBenchmark
{
    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("audio", args);
        float seconds = arguments.Seconds(0, "the length", 60f, 1f, 3600f);
        arguments.NoMore();
        const int voices = 64;
        const int block = 1024;

        var build = SoundLibrary.Build();
        var again = SoundLibrary.Build();
        Console.WriteLine($"sound library: {build.Count} clips, built in {build.BuildTime.TotalMilliseconds:F0} ms (cold), {again.BuildTime.TotalMilliseconds:F0} ms (warm)");

        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger() });
        var mixer = rt.Audio;
        new SceneObject("ear").AddComponent<AudioListener>();
        string[] loops = [SoundNames.EngineLow, SoundNames.EngineMedium, SoundNames.EngineHigh, SoundNames.TyreRollAsphalt, SoundNames.TyreSkid, SoundNames.Wind, SoundNames.TurboWhistle, SoundNames.MenuMusic];
        var sources = new AudioSource[voices];
        for (int i = 0; i < voices; i++)
        {
            var obj = new SceneObject("voice " + i);
            obj.Transform.Position = new Vector3(MathF.Cos(i) * (2 + i % 20), 0f, MathF.Sin(i) * (2 + i % 20));
            var src = obj.AddComponent<AudioSource>();
            src.PlayOnStart = false;
            src.Loop = true;
            src.SpatialBlend = 1f;
            src.Clip = build[loops[i % loops.Length]];
            src.Pitch = 0.6f + 0.02f * i;
            src.Volume = 0.8f;
            src.Play();
            sources[i] = src;
        }

        var buffer = new float[block * 2];
        int blocks = (int)(seconds * mixer.SampleRate / block);

        // Warm up (JIT, first gains), then measure. Each block also moves the sources' pitch, as cars do.
        rt.StepFrames(10, 1f / 60f);
        for (int b = 0; b < 200; b++)
        {
            mixer.Render(buffer);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        for (int b = 0; b < blocks; b++)
        {
            if (b % 2 == 0)
            {
                for (int i = 0; i < voices; i++)
                {
                    sources[i].Pitch = 0.6f + 0.02f * i + 0.2f * MathF.Sin(b * 0.01f + i);
                }

                // A game frame of no length: the mixer reads the sources' gains, pan and pitch, mixing nothing itself.
                rt.Frame(0f);
            }

            mixer.Render(buffer);
        }

        var elapsed = Stopwatch.GetElapsedTime(started);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double audioSeconds = blocks * (double)block / mixer.SampleRate;
        double share = elapsed.TotalSeconds / audioSeconds;
        Console.WriteLine($"mixed {voices} voices for {audioSeconds:F1} s of audio in {elapsed.TotalMilliseconds:F0} ms: {share * 100:F2} % of one core in real time");
        Console.WriteLine($"allocated after start-up: {allocated} bytes");
        Console.WriteLine($"active voices: {mixer.ActiveVoiceCount}");
        return 0;
    }
}
