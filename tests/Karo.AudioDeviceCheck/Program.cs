/*
 * Runs one of three modes chosen by the first argument and reports the outcome as an exit code
 * plus console text. Play and Silent both build a Runtime, ask for a Raylib output and loop a
 * generated tone; Play is paced by the wall clock, Silent by a fixed step count. Analyze needs no
 * runtime: it reads a recorded WAV file and estimates its pitch from zero crossings. Exit code 0
 * means done or passed, 1 a failed measurement, 2 bad arguments or an unreadable file, and 3 no
 * device in Play.
 */
using System.Diagnostics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Raylib.Audio;

namespace Karo.AudioDeviceCheck;

/// <summary>
/// Checks the sound device path for tests/audio-device-check.sh:
/// <c>play SECONDS HZ</c> plays a tone through the Raylib device in real time (exit 3 when there is no device);
/// <c>silent FRAMES</c> runs frames without a device and prints how many warnings were logged;
/// <c>analyze FILE HZ</c> measures a capture and passes when its tone is within 3 % of HZ.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["play", var seconds, var hz] => Play(float.Parse(seconds), float.Parse(hz)),
                ["silent", var frames] => Silent(int.Parse(frames)),
                ["analyze", var file, var hz] => Analyze(file, float.Parse(hz)),
                _ => Usage(),
            };
        }
        catch (Exception ex) when (ex is FormatException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 2;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Karo.AudioDeviceCheck play SECONDS HZ | silent FRAMES | analyze FILE HZ");
        return 2;
    }

    private static int Play(float seconds, float hz)
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        using var rt = new Runtime(new RuntimeOptions { Logger = logger });
        if (RaylibAudioOutput.Open(rt.Audio, logger) is null)
        {
            return 3;
        }

        var obj = new SceneObject("tone");
        var source = obj.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.5f;
        source.Clip = Tone(hz);
        source.Play();

        // Real time on purpose: the device sets the pace here.
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(5);
            double now = clock.Elapsed.TotalSeconds;
            // Passes the measured time since the last frame, since Sleep may overshoot its 5 ms;
            // game time thus keeps up with the device.
            rt.Frame((float)(now - last));
            last = now;
        }

        Console.WriteLine($"played {hz} Hz for {seconds} s");
        return 0;
    }

    /// <summary>
    /// Returns 0 whatever happens, so the caller has to judge the printed lines. Frames advance by
    /// a fixed 1/60 s without waiting: 600 frames are 10 s of game time, which the one-second clip
    /// outlasts only by looping.
    /// </summary>
    private static int Silent(int frames)
    {
        var capture = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(capture);
        using var rt = new Runtime(new RuntimeOptions { Logger = logger });
        var output = RaylibAudioOutput.Open(rt.Audio, logger);
        var obj = new SceneObject("tone");
        var source = obj.AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = Tone(440f);
        source.Play();
        rt.StepFrames(frames, 1f / 60f);
        Console.WriteLine($"device: {(output is null ? "none" : "open")}");
        Console.WriteLine($"warnings: {capture.Messages(LogLevel.Warning).Count()}");
        Console.WriteLine($"playing: {source.IsPlaying}");
        return 0;
    }

    private static int Analyze(string file, float hz)
    {
        // Samples are interleaved, so frame i of the first channel sits at i * ch; other channels
        // are ignored.
        var clip = WavFile.Read(file);
        var x = clip.Samples;
        int ch = clip.Channels;

        // Skip the device's start-up silence: measure from the first loud sample on.
        int first = 0;
        while (first < clip.FrameCount && MathF.Abs(x[first * ch]) < 0.02f)
        {
            first++;
        }

        int last = clip.FrameCount - 1;
        while (last > first && MathF.Abs(x[last * ch]) < 0.02f)
        {
            last--;
        }

        // Trims a further 0.1 s from each end to keep the tone's edges out of the measurement. An
        // all-silent file leaves first at FrameCount and end below start, so it fails the length
        // check too.
        int start = first + clip.SampleRate / 10;
        int end = last - clip.SampleRate / 10;
        if (end - start < clip.SampleRate / 2)
        {
            Console.Error.WriteLine($"{file}: less than half a second of sound was captured (sound from frame {first} of {clip.FrameCount}).");
            return 1;
        }

        int crossings = 0;
        int quiet = 0, longestGap = 0;
        double sum = 0;
        for (int i = start + 1; i < end; i++)
        {
            float a = x[(i - 1) * ch], b = x[i * ch];
            // Zero counts as positive, so a sample of exactly 0 cannot add a second crossing.
            crossings += (a < 0f) != (b < 0f) ? 1 : 0;
            sum += b * b;
            quiet = MathF.Abs(b) < 1e-3f ? quiet + 1 : 0;
            longestGap = Math.Max(longestGap, quiet);
        }

        double seconds = (end - start) / (double)clip.SampleRate;
        // A cycle crosses zero twice: 1760 crossings in 2 s give 440 Hz.
        double measured = crossings / 2.0 / seconds;
        double rms = Math.Sqrt(sum / (end - start));
        // The longest gap is only printed and does not affect the verdict. For 440 Hz the
        // tolerance is 13.2 Hz either way.
        bool ok = Math.Abs(measured - hz) <= hz * 0.03 && rms > 0.02;
        Console.WriteLine($"captured {seconds:F2} s of sound: {measured:F1} Hz (expected {hz} Hz), rms {rms:F3}, longest gap {longestGap * 1000.0 / clip.SampleRate:F1} ms: {(ok ? "ok" : "FAILED")}");
        return ok ? 0 : 1;
    }

    private static AudioClip Tone(float hz)
    {
        // Whole cycles over one second, so the loop has no seam.
        const int rate = 48000;
        float f = MathF.Round(hz);
        var x = new float[rate];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = MathF.Sin(2f * MathF.PI * f * i / rate);
        }

        return new AudioClip("tone", x, 1, rate);
    }
}
