/*
 * Makes the footsteps, jump, countdown beeps and looping menu tune, and adds their recipes to the
 * list that Build works through. AddWorld only stores delegates; Build runs them later in
 * parallel, each with its own Synth seeded from the clip's name, so the recipes keep their working
 * data in locals and in that Synth. A recipe fills a fresh buffer, then scales it to a fixed peak.
 * The order of calls that draw noise is part of the sound: one extra draw changes all noise after
 * it.
 */
namespace Karo.Engine.Audio;

/// <summary>Footsteps, jump and landing, countdown beeps and the menu music.</summary>
public sealed partial class SoundLibrary
{
    private static void AddWorld(List<(string, bool, Func<Synth, float[]>)> list)
    {
        // Variants of a surface share one recipe and differ only through the seed:
        // "footstep-grass-1" and "footstep-grass-2" start the Synth in different states. Build
        // throws on a duplicate name, so each name added here must be unique.
        for (int v = 1; v <= SoundNames.FootstepVariants; v++)
        {
            list.Add((SoundNames.FootstepConcrete + v, false, s => Footstep(s, 3000f, 0.6f, 0, false)));
            list.Add((SoundNames.FootstepGrass + v, false, s => Footstep(s, 1800f, 0.2f, 0, false)));
            list.Add((SoundNames.FootstepGravel + v, false, s => Footstep(s, 2500f, 0.4f, 14, false)));
            list.Add((SoundNames.FootstepMetal + v, false, s => Footstep(s, 3500f, 0.6f, 0, true)));
        }

        list.Add((SoundNames.Jump, false, Jump));
        list.Add((SoundNames.Land, false, s => Footstep(s, 1500f, 1f, 10, false, 0.4f)));
        list.Add((SoundNames.CountdownBeep, false, s => Beep(s, 880f, 0.2f)));
        list.Add((SoundNames.CountdownGo, false, s => Beep(s, 1760f, 0.6f)));
        // True marks a loop; IsLoop answers from this flag, so it must agree with how the samples
        // are made.
        list.Add((SoundNames.MenuMusic, true, MenuMusic));
    }

    /// <summary>Heel then toe: a thud and a contact click (band at <paramref name="hz"/>), gravel crunch bits, or a metal ring.</summary>
    private static float[] Footstep(Synth s, float hz, float click, int crunch, bool ring, float seconds = 0.28f)
    {
        var x = s.Seconds(seconds);
        int rate = s.Rate;
        // Lies between 0.8 and 1.2. At 48 kHz the toe therefore lands 2304 to 3456 samples after
        // the heel.
        float jitter = 0.8f + 0.4f * s.Unit();
        for (int part = 0; part < 2; part++)
        {
            int at = part == 0 ? 0 : (int)(0.06f * jitter * rate);
            float level = part == 0 ? 1f : 0.55f;
            Synth.AddTone(x, at, 0.12f, 110f * jitter, 70f, 0.6f * level, 0.025f, rate, attack: 0.002f);
            // A softer click also lasts longer: click 1 decays with 6 ms, click 0.2 with 22 ms.
            s.AddBurst(x, at, click * level, 0.006f + 0.02f * (1f - click), hz * jitter, 0.9f, attack: 0.002f);
            if (ring)
            {
                Synth.AddModes(x, at, 0.25f * level, [620f * jitter, 1460f * jitter, 2330f * jitter], [0.08f, 0.05f, 0.03f], rate);
            }
        }

        for (int k = 0; k < crunch; k++)
        {
            int at = (int)(s.Unit() * 0.14f * rate);
            s.AddBurst(x, at, 0.25f + 0.25f * s.Unit(), 0.002f + 0.003f * s.Unit(), 1500f + 3500f * s.Unit(), 2f);
        }

        // The fades come after scaling and can only lower samples, so the peak stays within 0.7.
        Synth.Normalize(x, 0.7f);
        return s.Edges(x, 0.0005f, 0.02f);
    }

    private static float[] Jump(Synth s)
    {
        var x = s.Seconds(0.3f);
        int rate = s.Rate;
        Synth.AddTone(x, 0, 0.1f, 120f, 80f, 0.5f, 0.03f, rate, attack: 0.002f);
        var whoosh = s.WhiteNoise(x.Length);
        s.BandPass(whoosh, 900f, 0.7f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / rate;
            // Half a sine swells the noise from zero to full at 0.14 s and back to zero at 0.28 s;
            // Min holds it there for the last 20 ms.
            x[i] += 0.5f * whoosh[i] * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.28f));
        }

        Synth.Normalize(x, 0.6f);
        return s.Edges(x, 0.001f, 0.02f);
    }

    private static float[] Beep(Synth s, float hz, float seconds)
    {
        var x = s.Seconds(seconds);
        int rate = s.Rate;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / rate;
            // Rises over 5 ms and falls over the last 40 ms, so the beep needs no call to Edges.
            float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (seconds - t) / 0.04f);
            x[i] = env * (MathF.Sin(2f * MathF.PI * hz * t) + 0.2f * MathF.Sin(4f * MathF.PI * hz * t));
        }

        return Synth.Normalize(x, 0.7f);
    }

    /// <summary>
    /// Eight seconds at 120 beats a minute: Am–F–C–G, a pad, a plucked bass, an arpeggio, kick, snare and hats.
    /// Everything is written around the loop, so tails of the last bar ring into the first.
    /// </summary>
    private static float[] MenuMusic(Synth s)
    {
        // Must equal the bars written below: 4 bars of 4 beats at 0.5 s. Changing the beat or bar
        // count means changing this too.
        var x = s.Seconds(8f);
        int rate = s.Rate;
        float beat = 0.5f;
        // MIDI note numbers, root first, because the bass takes chord[0].
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        for (int bar = 0; bar < 4; bar++)
        {
            int[] chord = chords[bar];
            int barStart = (int)(bar * 4 * beat * rate);
            foreach (int note in chord)
            {
                AddPadNote(x, barStart, 4 * beat, Midi(note), 0.12f, rate);
            }

            for (int e = 0; e < 8; e++)
            {
                int at = barStart + (int)(e * beat / 2 * rate);
                float bassHz = Midi(chord[0] - 12);
                Synth.AddTone(x, at, 0.24f, bassHz, bassHz, 0.35f, 0.12f, rate, circular: true, attack: 0.003f);
                Synth.AddTone(x, at, 0.2f, bassHz * 2f, bassHz * 2f, 0.1f, 0.06f, rate, circular: true, attack: 0.003f);
            }

            for (int q = 0; q < 16; q++)
            {
                int at = barStart + (int)(q * beat / 4 * rate);
                // Cycles through the three chord notes, one octave up for the first eight steps
                // and two for the rest. In the first bar, q = 10 gives 60 + 24 = 84, about 1047
                // Hz.
                float hz = Midi(chord[q % 3] + 12 * (1 + q / 8 % 2));
                Synth.AddTone(x, at, 0.12f, hz, hz, 0.08f, 0.05f, rate, circular: true, attack: 0.002f);
            }

            for (int b = 0; b < 4; b++)
            {
                int at = barStart + (int)(b * beat * rate);
                if (b % 2 == 0)
                {
                    Synth.AddTone(x, at, 0.3f, 150f, 45f, 0.7f, 0.08f, rate, circular: true);
                }
                else
                {
                    s.AddBurst(x, at, 0.35f, 0.05f, 2500f, 0.6f, circular: true);
                    Synth.AddTone(x, at, 0.1f, 200f, 180f, 0.2f, 0.03f, rate, circular: true);
                }

                s.AddBurst(x, at + (int)(beat / 2 * rate), 0.12f, 0.015f, 8000f, 1.5f, circular: true);
            }
        }

        // No Edges here: fading both ends would leave a dip at each repeat of the loop.
        return Synth.Normalize(x, 0.75f);
    }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; each 12 notes double the pitch, so 57 gives 220
    /// Hz. Dividing by 12f keeps the fraction.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void AddPadNote(float[] x, int start, float seconds, float hz, float amp, int rate)
    {
        int n = (int)(seconds * rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            // Fades of 0.3 s bring the note to about zero at both ends, so its waves need not fit
            // whole cycles into the bar or the loop.
            float env = MathF.Min(1f, t / 0.3f) * MathF.Min(1f, (seconds - t) / 0.3f);
            float p = 2f * MathF.PI * hz * t;
            // The copy at 1.003 times the pitch drifts against the fundamental and makes a slow
            // beat, about 0.66 Hz for a 220 Hz note.
            float v = MathF.Sin(p) + 0.3f * MathF.Sin(2f * p + 0.5f) + 0.15f * MathF.Sin(3f * p + 1f) + 0.5f * MathF.Sin(p * 1.003f);
            x[(start + i) % x.Length] += amp * env * v;
        }
    }
}
