/*
 * Synthesises the sounds of a moving vehicle: engine loops, starting and stopping, turbo, boost,
 * backfires, wind and tyres. AddVehicle lists delegates that build samples when run with a Synth.
 * Steady engines go through EngineLoop and the start and stop sounds call Engine directly with
 * curves for speed and level, so a change in Engine alters them together. TurboWhistle and
 * TyreSkid share WobblingTone, and the rolling and loose-slide sounds share TyreRoll. Loops need
 * whole cycles, circular filtering and no edge fades to join cleanly; one-shots end in Edges.
 */
namespace Karo.Engine.Audio;

/// <summary>Engines, turbo, boost, backfire, wind and tyres.</summary>
public sealed partial class SoundLibrary
{
    private static void AddVehicle(List<(string, bool, Func<Synth, float[]>)> list)
    {
        // Four-cylinder four-stroke: firing frequency = rpm / 60 × 2. The loops sit near 1200, 3300 and 6000 rpm.
        list.Add((SoundNames.EngineLow, true, s => EngineLoop(s, 40f, 14, 0.18f, 0.10f, 1800f)));
        list.Add((SoundNames.EngineMedium, true, s => EngineLoop(s, 110f, 12, 0.12f, 0.12f, 3500f)));
        list.Add((SoundNames.EngineHigh, true, s => EngineLoop(s, 200f, 10, 0.08f, 0.16f, 6000f)));
        list.Add((SoundNames.EngineStart, false, EngineStart));
        list.Add((SoundNames.EngineStop, false, EngineStop));
        // The knock term adds noise only around each firing, raising the noise share from 0.25
        // between firings to 0.6 at the peak.
        list.Add((SoundNames.TankEngine, true, s => EngineLoop(s, 30f, 16, 0.25f, 0.25f, 1400f, knock: 0.35f)));
        list.Add((SoundNames.TurboWhistle, true, TurboWhistle));
        list.Add((SoundNames.TurboBlowOff, false, BlowOff));
        list.Add((SoundNames.Boost, true, Boost));
        list.Add((SoundNames.Backfire1, false, s => Backfire(s, 110f, 1)));
        list.Add((SoundNames.Backfire2, false, s => Backfire(s, 80f, 1)));
        list.Add((SoundNames.Backfire3, false, s => Backfire(s, 95f, 2)));
        list.Add((SoundNames.Wind, true, Wind));
        list.Add((SoundNames.TyreRollAsphalt, true, s => TyreRoll(s, 140f, 0.25f, 1500f, 0f, 0f)));
        list.Add((SoundNames.TyreRollSand, true, s => TyreRoll(s, 90f, 0.8f, 2500f, 0f, 0f)));
        list.Add((SoundNames.TyreRollGravel, true, s => TyreRoll(s, 160f, 0.3f, 1200f, 180f, 3000f)));
        list.Add((SoundNames.TyreRollDirt, true, s => TyreRoll(s, 200f, 0.2f, 900f, 40f, 1200f)));
        list.Add((SoundNames.TyreRollGrass, true, s => TyreRoll(s, 110f, 0.6f, 1200f, 15f, 2000f)));
        list.Add((SoundNames.TyreSkid, true, TyreSkid));
        // Sliding on loose ground is the rolling recipe with far more stones: 400 per second, so
        // 800 bursts in the two-second loop.
        list.Add((SoundNames.TyreSlideLoose, true, s => TyreRoll(s, 250f, 0.9f, 1800f, 400f, 2500f)));
    }

    /// <summary>
    /// A seamless engine loop of one second: harmonics and half orders of the firing frequency (rounded to whole
    /// cycles), a per-cycle wobble in level for roughness, and combustion noise that pulses with the firing.
    /// </summary>
    private static float[] EngineLoop(Synth s, float firingHz, int harmonics, float roughness, float noise, float lowpass, float knock = 0f)
    {
        const float seconds = 1f;
        // The half orders run at f0 / 2, so the loop must hold an even number of firings: 40 Hz
        // gives 20 cycles of the lowest one, while 41 would give 20.5 and break the join.
        float f0 = Synth.WholeCycles(firingHz, seconds, 2);
        return Engine(s, seconds, _ => f0, _ => 1f, harmonics, roughness, noise, lowpass, true, knock);
    }

    /// <summary>
    /// Renders an engine whose firing frequency and level follow hzAt and ampAt, both functions of
    /// time in seconds. The phase is accumulated sample by sample instead of computed as frequency
    /// × time, so a changing speed bends the tone without jumps. With loop set, the frequency must
    /// be constant and fit the clip, as EngineLoop arranges.
    /// </summary>
    private static float[] Engine(Synth s, float seconds, Func<float, float> hzAt, Func<float, float> ampAt, int harmonics, float roughness, float noise, float lowpass, bool loop, float knock = 0f)
    {
        var x = s.Seconds(seconds);
        int n = x.Length;
        int rate = s.Rate;
        var amps = new float[harmonics];
        var halfAmps = new float[harmonics];
        var phases = new float[harmonics];
        for (int h = 0; h < harmonics; h++)
        {
            // Random strengths give each engine an uneven timbre while the divisor still lets
            // higher harmonics fall off; the tenth is divided by about 6.3.
            amps[h] = (0.5f + s.Unit()) / MathF.Pow(h + 1, 0.8f);
            halfAmps[h] = 0.35f * s.Unit() / (h + 1);
            phases[h] = s.Unit() * 2f * MathF.PI;
        }

        var rough = s.Wobble(n, hzAt(0) * 0.5f, roughness);
        var combustion = s.WhiteNoise(n);
        s.BandPass(combustion, 1200f, 0.6f, loop);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float f = hzAt(t);
            float p = (float)phase;
            float sum = 0f;
            float nyquistGuard = rate * 0.45f;
            for (int h = 0; h < harmonics; h++)
            {
                // Skips partials close to half the sample rate, which would fold back as false
                // tones. At 48000 samples per second the limit is 21600 Hz.
                if ((h + 1) * f < nyquistGuard)
                {
                    sum += amps[h] * MathF.Sin((h + 1) * p + phases[h]);
                    sum += halfAmps[h] * MathF.Sin((h + 0.5f) * p + phases[h]);
                }
            }

            // Noise bursts once per firing: the cycle's power stroke.
            float pulse = 0.5f + 0.5f * MathF.Sin(p);
            // Cubes the pulse, as the right side is evaluated before the assignment: 1 stays 1 but
            // 0.5 drops to 0.125, narrowing the burst around each firing.
            pulse *= pulse * pulse;
            x[i] = ampAt(t) * (sum * rough[i] + combustion[i] * (noise + knock * pulse) * 4f * (0.3f + pulse));
            phase += 2 * Math.PI * f / rate;
            if (loop)
            {
                // Wraps at two turns, not one, because the half orders use (h + 0.5) × phase and
                // repeat only after 4π; wrapping at 2π would flip their sign. Keeping the phase
                // small also preserves precision in the float copy.
                phase %= 4 * Math.PI;
            }
        }

        // The filter changes the level, so normalising has to come after it.
        s.LowPass(x, lowpass, loop);
        Synth.Normalize(x, 0.8f);
        return loop ? x : s.Edges(x, 0.002f, 0.05f);
    }

    private static float[] EngineStart(Synth s)
    {
        // Starter cranking for 0.7 s, then the engine catches, flares and settles at the low loop's idle.
        var crank = s.Seconds(1.8f);
        int rate = s.Rate;
        for (int k = 0; k < 7; k++)
        {
            // Seven compression strokes 0.1 s apart, the last at 0.62 s. The starter whine below
            // pulses at 10 Hz to match, so change the two together.
            int at = (int)((0.02f + k * 0.1f) * rate);
            Synth.AddTone(crank, at, 0.09f, 70f, 45f, 0.35f, 0.03f, rate);
            s.AddBurst(crank, at, 0.15f, 0.02f, 900f, 1f);
        }

        for (int i = 0; i < (int)(0.75f * rate); i++)
        {
            float t = (float)i / rate;
            float whine = MathF.Sin(2f * MathF.PI * 190f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 380f * t);
            crank[i] += 0.08f * whine * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 10f * t));
        }

        // Firing frequency holds at 12 Hz, climbs from 0.7 s to 70 Hz at 1.0 s (41 Hz at 0.85 s),
        // then drops to 40 Hz by 1.6 s, the frequency EngineLow is built at. The level rises
        // between 0.65 and 0.75 s, while the starter whine is ending.
        var engine = Engine(s, 1.8f, t => t < 0.7f ? 12f : t < 1.0f ? 12f + (t - 0.7f) / 0.3f * 58f : 70f - MathF.Min(1f, (t - 1.0f) / 0.6f) * 30f,
            t => t < 0.65f ? 0f : MathF.Min(1f, (t - 0.65f) / 0.1f), 12, 0.2f, 0.12f, 2200f, false);
        Synth.Mix(engine, crank, 1f);
        Synth.Normalize(engine, 0.85f);
        return s.Edges(engine, 0.002f, 0.06f);
    }

    private static float[] EngineStop(Synth s)
    {
        // Starts at EngineLow's 40 Hz and slows by 40 Hz per second to a floor of 6 Hz, reached at
        // 0.85 s. The level hits zero at 1.1 s, just after the closing shudder is added at 1.05 s.
        var x = Engine(s, 1.2f, t => MathF.Max(6f, 40f - t * 40f), t => MathF.Max(0f, 1f - t / 1.1f), 12, 0.3f, 0.1f, 1600f, false);
        int rate = s.Rate;
        Synth.AddTone(x, (int)(1.05f * rate), 0.12f, 60f, 35f, 0.3f, 0.04f, rate);
        Synth.Normalize(x, 0.8f);
        return s.Edges(x, 0.002f, 0.03f);
    }

    private static float[] TurboWhistle(Synth s)
    {
        var x = WobblingTone(s, 1f, 2400f, 6f, 0.8f, 0.25f, 0.08f);

        var hiss = s.WhiteNoise(x.Length, 0.6f);
        // Centred on the whistle's own 2400 Hz so the hiss reads as part of it; move both
        // together.
        s.BandPass(hiss, 2400f, 3f, true);
        Synth.Mix(x, hiss, 1f);
        return Synth.Normalize(x, 0.7f);
    }

    private static float[] BlowOff(Synth s)
    {
        var x = s.Seconds(0.7f);
        s.AddBurst(x, 0, 1f, 0.16f, 3200f, 0.8f, attack: 0.01f);
        // The higher burst fades in half the time of the lower one, so the release of air grows
        // duller as it dies.
        s.AddBurst(x, 0, 0.5f, 0.08f, 6500f, 1.2f, attack: 0.005f);
        var flutter = s.Wobble(x.Length, 30f, 0.3f);
        Synth.Multiply(x, flutter);
        Synth.Normalize(x, 0.85f);
        return s.Edges(x, 0.002f, 0.03f);
    }

    private static float[] Boost(Synth s)
    {
        var x = s.WhiteNoise(s.Seconds(2f).Length);
        var bright = (float[])x.Clone();
        s.HighPass(x, 1800f, true);
        s.BandPass(bright, 6000f, 1.5f, true);
        Synth.Mix(x, bright, 0.8f);
        var rumble = s.WhiteNoise(x.Length);
        s.LowPass(rumble, 120f, true);
        // Little of the white noise lies below 120 Hz, hence the gain of 2 to make the rumble
        // felt.
        Synth.Mix(x, rumble, 2f);
        Synth.Multiply(x, s.Wobble(x.Length, 8f, 0.12f));
        return Synth.Normalize(x, 0.7f);
    }

    private static float[] Backfire(Synth s, float boomHz, int pops)
    {
        var x = s.Seconds(0.5f);
        int rate = s.Rate;
        for (int k = 0; k < pops; k++)
        {
            // A second pop follows 0.11 s later at 0.7 of the level. A third would start at 0.22
            // s, and its 0.3 s tone would outrun the 0.5 s clip.
            int at = (int)(k * 0.11f * rate);
            float level = k == 0 ? 1f : 0.7f;
            s.AddBurst(x, at, 1.2f * level, 0.004f, 0f, 1f);
            Synth.AddTone(x, at, 0.3f, boomHz * 1.4f, boomHz * 0.5f, 0.9f * level, 0.06f, rate);
            s.AddBurst(x, at, 0.5f * level, 0.07f, 500f, 0.7f);
        }

        Synth.Normalize(x, 0.9f);
        return s.Edges(x, 0.0002f, 0.03f);
    }

    private static float[] Wind(Synth s)
    {
        const float seconds = 4f;
        var x = s.WhiteNoise(s.Seconds(seconds).Length);
        var high = (float[])x.Clone();
        s.LowPass(x, 450f, true);
        s.BandPass(high, 1100f, 1.2f, true);
        Synth.Mix(x, high, 0.4f);
        // Gusts this slow need the longer clip: 0.75 per second makes three in four seconds.
        Synth.Multiply(x, s.Wobble(x.Length, 0.75f, 0.35f));
        return Synth.Normalize(x, 0.7f);
    }

    /// <summary>Tyre on a surface: a low rumble, a hiss band, and (for loose ground) little stones crackling at <paramref name="crackles"/> per second.</summary>
    private static float[] TyreRoll(Synth s, float rumbleHz, float hiss, float hissHz, float crackles, float crackleHz)
    {
        const float seconds = 2f;
        var x = s.WhiteNoise(s.Seconds(seconds).Length);
        var band = (float[])x.Clone();
        s.LowPass(x, rumbleHz, true);
        // The second pass steepens the cut, leaving a deeper rumble with less hiss of its own to
        // compete with the separate band.
        s.LowPass(x, rumbleHz, true);
        s.BandPass(band, hissHz, 0.8f, true);
        Synth.Mix(x, band, hiss);
        // Stones for the whole clip: gravel's 180 per second makes 360, and a rate of 0 skips the
        // loop.
        int count = (int)(crackles * seconds);
        for (int k = 0; k < count; k++)
        {
            int at = (int)(s.Unit() * x.Length);
            // Size, length and pitch vary per stone: at 3000 Hz the bursts spread over roughly
            // 1800 to 4200 Hz. Circular placement lets one near the end carry on at the start.
            s.AddBurst(x, at, 0.4f + 0.6f * s.Unit(), 0.002f + 0.004f * s.Unit(), crackleHz * (0.6f + 0.8f * s.Unit()), 2f, circular: true);
        }

        // Four tyres play at full volume under an engine: a quieter loop than the one-shots.
        Synth.Multiply(x, s.Wobble(x.Length, 3f, 0.15f));
        return Synth.Normalize(x, 0.4f);
    }

    private static float[] TyreSkid(Synth s)
    {
        // Swinging the phase by 6 radians 7 times a second moves the pitch by up to 6 × 7 = 42 Hz
        // either side of 950, a far rougher warble than the turbo's 4.8 Hz.
        var x = WobblingTone(s, 1f, 950f, 7f, 6f, 0.4f, 0.2f);

        Synth.Multiply(x, s.Wobble(x.Length, 12f, 0.25f));
        var rub = s.WhiteNoise(x.Length, 1.5f);
        s.BandPass(rub, 1600f, 0.8f, true);
        Synth.Mix(x, rub, 1f);
        return Synth.Normalize(x, 0.5f);
    }

    /// <summary>
    /// A loopable tone of <paramref name="hz"/> whose phase swings by <paramref name="swing"/> radians
    /// <paramref name="wobbleHz"/> times a second, with a second and third harmonic at the given levels.
    /// Both rates are rounded to whole cycles of the clip so the loop joins without a click.
    /// </summary>
    private static float[] WobblingTone(Synth s, float seconds, float hz, float wobbleHz, float swing, float second, float third)
    {
        var x = s.Seconds(seconds);
        float f = Synth.WholeCycles(hz, seconds);
        float w = Synth.WholeCycles(wobbleHz, seconds);
        int rate = s.Rate;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / rate;
            float p = 2f * MathF.PI * f * t + swing * MathF.Sin(2f * MathF.PI * w * t);
            // The harmonics use multiples of the wobbled phase, so they bend along with the
            // fundamental. The sum can exceed 1, so callers normalise after mixing in their noise.
            x[i] = MathF.Sin(p) + second * MathF.Sin(2f * p) + third * MathF.Sin(3f * p);
        }

        return x;
    }
}
