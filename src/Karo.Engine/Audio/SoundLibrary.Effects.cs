/*
 * Builds one-shot hits and looping scrapes and clanks from tones, filtered noise and decaying
 * resonances. AddEffects pairs each name with a loop flag and a delegate, so listing a sound
 * synthesises nothing; running the delegate with a Synth yields the samples. The generators fill a
 * fresh buffer, layer the parts and normalise last, so levels inside a generator count only
 * relative to each other. One-shots then get short edge fades, while loops skip them because a
 * fade would be heard as a gap at each repeat.
 */
namespace Karo.Engine.Audio;

/// <summary>Thumps, impacts, scrapes, glass, the tank's tracks and the gun.</summary>
public sealed partial class SoundLibrary
{
    // Body-panel modes of a car-sized steel shell, Hz.
    private static readonly float[] PanelModes = [180f, 293f, 412f, 731f, 1127f, 1690f];

    /// <summary>
    /// The flag must agree with how the generator ends: true entries return a buffer whose end
    /// joins its start, false ones finish with Edges. Switching a flag alone gives a clicking loop
    /// or a one-shot without fades.
    /// </summary>
    private static void AddEffects(List<(string, bool, Func<Synth, float[]>)> list)
    {
        list.Add((SoundNames.SuspensionLight, false, s => Thump(s, 95f, 0.22f, 0.5f, 0f)));
        list.Add((SoundNames.SuspensionMedium, false, s => Thump(s, 70f, 0.3f, 0.75f, 0.15f)));
        list.Add((SoundNames.SuspensionHeavy, false, s => Thump(s, 52f, 0.45f, 1f, 0.35f)));
        list.Add((SoundNames.ImpactSoft, false, s => Impact(s, 0.45f, 0.3f, 0f)));
        list.Add((SoundNames.ImpactMedium, false, s => Impact(s, 0.75f, 0.6f, 0.4f)));
        list.Add((SoundNames.ImpactHard, false, s => Impact(s, 1.2f, 1f, 1f)));
        list.Add((SoundNames.ScrapeMetal, true, s => Scrape(s, 2300f, 3.5f, 0.5f)));
        list.Add((SoundNames.ScrapeSoft, true, s => Scrape(s, 800f, 1.2f, 0f)));
        list.Add((SoundNames.GlassEasy, false, s => Glass(s, 0.8f, 14, 0.4f)));
        list.Add((SoundNames.GlassMedium, false, s => Glass(s, 1.2f, 32, 0.7f)));
        list.Add((SoundNames.GlassHard, false, s => Glass(s, 1.8f, 70, 1f)));
        list.Add((SoundNames.TrackClank, true, TrackClank));
        list.Add((SoundNames.GunShot, false, GunShot));
    }

    /// <summary>Suspension bottoming: a falling low tone, a click, and for heavier hits a rattle of the body.</summary>
    private static float[] Thump(Synth s, float hz, float seconds, float level, float rattle)
    {
        var x = s.Seconds(seconds);
        int rate = s.Rate;
        Synth.AddTone(x, 0, seconds, hz, hz * 0.6f, level, seconds * 0.25f, rate, attack: 0.003f);
        s.AddBurst(x, 0, 0.25f * level, 0.004f, 2500f, 1f);
        if (rattle > 0f)
        {
            // The rattle starts 10 ms after the thud and uses just the four lowest panel modes;
            // the decay list must keep one entry per mode.
            Synth.AddModes(x, (int)(0.01f * rate), rattle * 0.3f, PanelModes.AsSpan(0, 4), [0.05f, 0.04f, 0.03f, 0.02f], rate);
        }

        // Normalising would otherwise level out the variants, so the target carries the strength:
        // level 0.5 ends at 0.75, level 1 at 0.9.
        Synth.Normalize(x, 0.6f + 0.3f * level);
        return s.Edges(x, 0.0005f, 0.02f);
    }

    /// <summary>A body hitting something: thud, crunch noise and ringing panel modes, longer and brighter the harder.</summary>
    private static float[] Impact(Synth s, float seconds, float hardness, float crunch)
    {
        var x = s.Seconds(seconds);
        int rate = s.Rate;
        Synth.AddTone(x, 0, seconds, 90f, 45f, 1f, 0.08f + 0.05f * hardness, rate, attack: 0.002f);
        s.AddBurst(x, 0, 0.6f + 0.6f * hardness, 0.02f + 0.05f * hardness, 800f + 2500f * hardness, 0.6f);
        Span<float> decays = stackalloc float[PanelModes.Length];
        for (int m = 0; m < decays.Length; m++)
        {
            // Higher modes die sooner, as in real sheet metal: at hardness 1 the first decay is
            // 0.25 s and the sixth 0.25 / 3, about 0.083 s.
            decays[m] = (0.05f + 0.2f * hardness) / (1f + m * 0.4f);
        }

        Synth.AddModes(x, 0, 0.15f + 0.35f * hardness, PanelModes, decays, rate);
        int bits = (int)(crunch * 40f);
        for (int k = 0; k < bits; k++)
        {
            // Squaring the draw crowds the crunch towards the moment of impact: a draw of 0.5
            // lands at 62.5 ms, not halfway through the 250 ms window.
            int at = (int)(MathF.Pow(s.Unit(), 2f) * 0.25f * rate);
            s.AddBurst(x, at, 0.3f * s.Unit(), 0.003f, 2000f + 4000f * s.Unit(), 2f);
        }

        Synth.Normalize(x, 0.65f + 0.3f * hardness);
        return s.Edges(x, 0.0003f, 0.04f);
    }

    /// <summary>Grinding along a surface: a resonant noise band with a jittering level, plus a faint squeal for metal.</summary>
    private static float[] Scrape(Synth s, float hz, float q, float squeal)
    {
        const float seconds = 1.5f;
        var x = s.WhiteNoise(s.Seconds(seconds).Length);
        // Copied before the filters run, since they work in place; both bands must start from the
        // same unfiltered noise.
        var low = (float[])x.Clone();
        s.BandPass(x, hz, q, true);
        s.BandPass(low, hz * 0.35f, 1f, true);
        Synth.Mix(x, low, 0.6f);
        Synth.Multiply(x, s.Wobble(x.Length, 25f, 0.45f));
        if (squeal > 0f)
        {
            // The squeal has to complete whole cycles or the loop clicks: 2300 × 1.37 = 3151 Hz
            // would make 4726.5 cycles in 1.5 s and end half a cycle out.
            float f = Synth.WholeCycles(hz * 1.37f, seconds);
            for (int i = 0; i < x.Length; i++)
            {
                x[i] += squeal * 0.15f * MathF.Sin(2f * MathF.PI * f * i / s.Rate);
            }
        }

        return Synth.Normalize(x, 0.7f);
    }

    /// <summary>A pane breaking: a bright crash, then <paramref name="shards"/> pieces tinkling down, most of them early.</summary>
    private static float[] Glass(Synth s, float seconds, int shards, float level)
    {
        var x = s.Seconds(seconds);
        int rate = s.Rate;
        var crash = s.WhiteNoise(x.Length);
        s.HighPass(crash, 2500f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / rate;
            x[i] += level * crash[i] * MathF.Exp(-t / (0.03f + 0.04f * level));
        }

        Span<float> modes = stackalloc float[3];
        Span<float> decays = stackalloc float[3];
        for (int k = 0; k < shards; k++)
        {
            // The power favours early shards, and the 0.15 s held back leaves the last one time to
            // ring. With 1.8 s of glass, a draw of 0.5 gives 0.287 × 1.65, about 0.47 s.
            float when = MathF.Pow(s.Unit(), 1.8f) * (seconds - 0.15f);
            float baseHz = 2500f + 5500f * s.Unit();
            modes[0] = baseHz;
            modes[1] = baseHz * 1.58f;
            modes[2] = baseHz * 2.31f;
            decays[0] = 0.015f + 0.04f * s.Unit();
            decays[1] = decays[0] * 0.7f;
            decays[2] = decays[0] * 0.5f;
            float amp = (0.15f + 0.35f * s.Unit()) * (1f - 0.6f * when / seconds);
            Synth.AddModes(x, (int)(when * rate), amp, modes, decays, rate);
        }

        Synth.Normalize(x, 0.6f + 0.3f * level);
        return s.Edges(x, 0.0003f, 0.05f);
    }

    private static float[] TrackClank(Synth s)
    {
        // Eight track links meet the sprocket each second at walking pace; the source's pitch speeds it up.
        var x = s.Seconds(1f);
        int rate = s.Rate;
        for (int k = 0; k < 8; k++)
        {
            // The jitter of a few milliseconds keeps the clanks from sounding mechanical. It can
            // push the first one below zero, so the start is wrapped by adding the length and
            // taking the remainder: -100 becomes 100 samples before the end.
            int at = k * x.Length / 8 + (int)(s.Noise() * 0.004f * rate);
            float amp = 0.7f + 0.3f * s.Unit();
            Synth.AddModes(x, (at + x.Length) % x.Length, amp, [230f, 540f, 880f, 1410f], [0.03f, 0.025f, 0.02f, 0.012f], rate, circular: true);
            s.AddBurst(x, (at + x.Length) % x.Length, 0.4f * amp, 0.003f, 3000f, 1f, circular: true);
        }

        var grind = s.WhiteNoise(x.Length, 0.15f);
        s.LowPass(grind, 300f, true);
        Synth.Mix(x, grind, 1f);
        return Synth.Normalize(x, 0.75f);
    }

    private static float[] GunShot(Synth s)
    {
        var x = s.Seconds(1f);
        int rate = s.Rate;
        s.AddBurst(x, 0, 1.5f, 0.003f, 0f, 1f);
        Synth.AddTone(x, 0, 0.5f, 140f, 50f, 1f, 0.09f, rate);
        s.AddBurst(x, 0, 0.5f, 0.25f, 700f, 0.5f, attack: 0.005f);

        // One echo off the surroundings.
        int delay = (int)(0.16f * rate);
        // Runs backwards so that x[i - delay] is still the dry shot, which gives exactly one echo.
        // Going forwards would feed echoes into later ones, repeating at 0.3, 0.09 and so on every
        // 0.16 s.
        for (int i = x.Length - 1; i >= delay; i--)
        {
            x[i] += 0.3f * x[i - delay];
        }

        s.LowPass(x, 9000f);
        Synth.Normalize(x, 0.95f);
        return s.Edges(x, 0.0002f, 0.05f);
    }
}
