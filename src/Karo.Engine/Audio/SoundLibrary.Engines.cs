namespace Karo.Engine.Audio;

/// <summary>
/// Car engine loops built from firing pulses: each cylinder's exhaust pulse in firing order over a two-turn cycle,
/// with its own level and timing, cycle-to-cycle irregularity, an exhaust pipe resonance and intake noise. The
/// three loops of an engine share one rpm (<see cref="EngineLoopRpm"/>), so one pitch plays all three true to the
/// engine's speed; they differ in character: idle is soft and dull, the mid loop fuller, the high loop hard and bright,
/// and a fourth, "-load", is the roar and rasp of an open throttle for mixing in by load.
/// </summary>
public sealed partial class SoundLibrary
{
    /// <summary>The engine speed every car engine loop is made at; pitch 1 plays it at this rpm.</summary>
    public const float EngineLoopRpm = 3000f;

    private static readonly EngineVoice[] EngineVoices =
    [
        // A small four: even firing, a bright narrow pipe, a lot of intake buzz.
        new("engine-small", Firing: [0f, 0.25f, 0.5f, 0.75f], Levels: [1f, 0.86f, 0.95f, 0.8f], PipeHz: 620f, PipeDecay: 0.004f, Pipe: 0.55f, Buzz: 0.5f, Irregular: 0.12f, LowPass: 5200f),

        // A straight six: even firing, balanced, a soft wide pipe, little noise.
        new("engine-smooth", Firing: [0f, 1f / 6f, 2f / 6f, 3f / 6f, 4f / 6f, 5f / 6f], Levels: [1f, 0.97f, 0.99f, 0.96f, 1f, 0.98f], PipeHz: 380f, PipeDecay: 0.0025f, Pipe: 0.35f, Buzz: 0.15f, Irregular: 0.04f, LowPass: 3200f),

        // A cross-plane eight: uneven firing per bank gives the half-order burble; a deep long pipe.
        new("engine-deep", Firing: [0f, 0.115f, 0.25f, 0.385f, 0.5f, 0.62f, 0.75f, 0.87f], Levels: [1f, 0.78f, 0.93f, 0.72f, 0.97f, 0.8f, 0.9f, 0.75f], PipeHz: 240f, PipeDecay: 0.006f, Pipe: 0.8f, Buzz: 0.25f, Irregular: 0.1f, LowPass: 3600f),
    ];

    // Loop character by load: (level of the pipe ring, intake noise, roughness, low-pass share, pulse sharpness).
    private static readonly (string Band, float Pipe, float Noise, float Rough, float LowPass, float Sharp)[] EngineBands =
    [
        ("-low", 0.5f, 0.4f, 1.6f, 0.55f, 0.7f),
        ("-medium", 1f, 1f, 1f, 0.85f, 1f),
        ("-high", 1.4f, 1.6f, 0.7f, 1f, 1.4f),

        // Under load at any revs: intake roar and exhaust rasp, mixed in by the throttle.
        ("-load", 2.2f, 3f, 1.2f, 1f, 1.8f),
    ];

    private static void AddEngines(List<(string, bool, Func<Synth, float[]>)> list)
    {
        foreach (var voice in EngineVoices)
        {
            foreach (var band in EngineBands)
            {
                var v = voice;
                var b = band;
                list.Add((v.Name + b.Band, true, s => FiringLoop(s, v, b.Pipe, b.Noise, b.Rough, b.LowPass, b.Sharp)));
            }
        }
    }

    private static float[] FiringLoop(Synth s, EngineVoice v, float pipeShare, float noiseShare, float roughShare, float lowPassShare, float sharp)
    {
        const float seconds = 1f;
        int rate = s.Rate;
        var x = s.Seconds(seconds);
        int n = x.Length;

        // One four-stroke cycle is two turns; a whole number of cycles closes the loop.
        float cycleHz = Synth.WholeCycles(EngineLoopRpm / 120f, seconds);
        int cycles = (int)MathF.Round(cycleHz * seconds);
        int cylinders = v.Firing.Length;
        float firingHz = cycleHz * cylinders;

        // Per cycle and cylinder: level and timing wander a little, never the same twice in a row.
        var gain = new float[cycles * cylinders];
        var shift = new float[cycles * cylinders];
        float irregular = v.Irregular * roughShare;
        for (int i = 0; i < gain.Length; i++)
        {
            gain[i] = 1f + irregular * s.Noise();
            shift[i] = 0.04f * irregular * s.Noise() / cylinders;
        }

        var intake = s.WhiteNoise(n);
        s.BandPass(intake, v.PipeHz * 2.5f, 0.7f, true);

        // The pressure pulse lasts about a quarter of a firing interval; harder at high load.
        float pulseTime = 0.25f / (firingHz * sharp);
        float ring = v.Pipe * pipeShare;
        float buzz = v.Buzz * noiseShare;
        for (int i = 0; i < n; i++)
        {
            float cyclePos = (float)i * cycleHz / rate;
            int cycle = (int)cyclePos;
            float phase = cyclePos - cycle;
            float sum = 0f;
            float envelope = 0f;
            for (int c = 0; c < cylinders; c++)
            {
                // The pulse of this cycle, or the tail of the previous cycle's pulse.
                int slot = (cycle % cycles) * cylinders + c;
                float start = v.Firing[c] + shift[slot];
                float since = phase - start;
                if (since < 0f)
                {
                    since += 1f;
                    slot = ((cycle + cycles - 1) % cycles) * cylinders + c;
                }

                float tau = since / cycleHz;
                float level = v.Levels[c] * gain[slot];
                float u = tau / pulseTime;
                float pressure = u * MathF.Exp(1f - u);
                float pipe = MathF.Exp(-tau / v.PipeDecay) * MathF.Sin(2f * MathF.PI * v.PipeHz * tau);
                sum += level * (pressure + ring * pipe);
                envelope += level * pressure;
            }

            x[i] = sum + buzz * intake[i] * (0.2f + envelope);
        }

        // Remove the pulses' mean so the loop sits around zero.
        float mean = 0f;
        foreach (float value in x)
        {
            mean += value;
        }

        mean /= n;
        for (int i = 0; i < n; i++)
        {
            x[i] -= mean;
        }

        // Quieter than other loops: up to three play at once and tyres, wind and hits go on top.
        s.LowPass(x, v.LowPass * lowPassShare, true);
        return Synth.Normalize(x, 0.3f);
    }

    /// <summary>How one kind of engine sounds (its loops are named after it, see <see cref="SoundNames"/>): firing order (cycle fractions), cylinder levels, exhaust pipe ring and intake buzz.</summary>
    private sealed record EngineVoice(string Name, float[] Firing, float[] Levels, float PipeHz, float PipeDecay, float Pipe, float Buzz, float Irregular, float LowPass);
}
