using Karo.Engine.Audio;

namespace Karo.Game.TestDrive;

/// <summary>
/// What a recorded sound drive did, frame by frame, and the figures measured on its recording: the engine note
/// around each up-shift beside the rpm, the skid noise beside the rolling noise before it, the hit's transient,
/// and the peak level.
/// </summary>
internal sealed class SoundDrive
{
    // Analysis windows: long enough to resolve a low engine note, short enough to sit inside one gear.
    public const float Window = 0.17f;

    // The engine note is searched for in this band, Hz.
    public const float NoteLowHz = 20f;
    public const float NoteHighHz = 1200f;

    // A hit's crack and crunch stand out above the engine's harmonics, Hz.
    public const float HitLowHz = 2000f;
    public const float HitHighHz = 9000f;

    // Skid noise is a squeal and rub above the engine's main harmonics, Hz.
    public const float SkidLowHz = 700f;
    public const float SkidHighHz = 4000f;

    // The tyre sound switches to its skid loop from this slip on.
    public const float SkidSlip = 0.9f;

    /// <summary>The recording; the drive writes a temporary file that is then put in place here.</summary>
    public required string Path { get; set; }

    /// <summary>What the car's sound data make of its engine speed; none for engine loops this drive does not know.</summary>
    public EngineNote? Engine { get; init; }

    /// <summary>One entry per frame; time in seconds from the start of the recording.</summary>
    public List<Sample> Samples { get; } = [];

    public List<Shift> UpShifts { get; } = [];

    /// <summary>When the throttle was lifted before the skid, seconds.</summary>
    public float CoastStart { get; set; }

    public float SkidStart { get; set; }

    public float SkidEnd { get; set; }

    /// <summary>Time of the first contact with the wall, seconds; negative when the car never reached it.</summary>
    public float ImpactTime { get; set; } = -1f;

    /// <summary>Closing speed at the wall, m/s.</summary>
    public float ImpactSpeed { get; set; }

    /// <summary>The recording, loaded back and folded to mono.</summary>
    public float[] Mono(out int rate)
    {
        var clip = AudioClip.Load(Path);
        rate = clip.SampleRate;
        var s = clip.Samples;
        var mono = new float[clip.FrameCount];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = clip.Channels == 2 ? 0.5f * (s[2 * i] + s[2 * i + 1]) : s[i];
        }

        return mono;
    }

    /// <summary>Dominant engine note (Hz) in the window ending at <paramref name="end"/> seconds.</summary>
    public static float NoteBefore(float[] mono, int rate, float end) =>
        FrequencyAnalysis.DominantFrequency(Slice(mono, rate, end - Window, end), rate, NoteLowHz, NoteHighHz);

    /// <summary>Dominant engine note (Hz) in the window starting at <paramref name="start"/> seconds.</summary>
    public static float NoteAfter(float[] mono, int rate, float start) =>
        FrequencyAnalysis.DominantFrequency(Slice(mono, rate, start, start + Window), rate, NoteLowHz, NoteHighHz);

    /// <summary>Level of the skid band between two times, seconds.</summary>
    public static float SkidLevel(float[] mono, int rate, float from, float to) =>
        FrequencyAnalysis.BandLevel(Slice(mono, rate, from, to), rate, SkidLowHz, SkidHighHz);

    /// <summary>Level of the skid band while coasting just before the skid, once the lift's blow-off has died away.</summary>
    public float RollingLevel(float[] mono, int rate) => SkidLevel(mono, rate, MathF.Max(CoastStart + 0.8f, SkidStart - 0.6f), SkidStart);

    /// <summary>Level of the hit band between two times, seconds.</summary>
    public static float HitLevel(float[] mono, int rate, float from, float to) =>
        FrequencyAnalysis.BandLevel(Slice(mono, rate, from, to), rate, HitLowHz, HitHighHz);

    /// <summary>
    /// The hit against what came before: the level in the 60 ms after the impact and in the half second before it
    /// (up to 50 ms before), and the same in the band of the hit's crack above the engine.
    /// </summary>
    public (float Hit, float Before, float Crack, float CrackBefore) HitLevels(float[] mono, int rate) =>
        (LevelBetween(mono, rate, ImpactTime, ImpactTime + 0.06f), LevelBetween(mono, rate, ImpactTime - 0.5f, ImpactTime - 0.05f),
         HitLevel(mono, rate, ImpactTime, ImpactTime + 0.06f), HitLevel(mono, rate, ImpactTime - 0.5f, ImpactTime - 0.05f));

    /// <summary>Peak level between two times, seconds.</summary>
    public static float PeakBetween(float[] mono, int rate, float from, float to) => FrequencyAnalysis.Peak(Slice(mono, rate, from, to));

    /// <summary>Root-mean-square level between two times, seconds.</summary>
    public static float LevelBetween(float[] mono, int rate, float from, float to) => FrequencyAnalysis.Rms(Slice(mono, rate, from, to));

    /// <summary>The skid loop sounded (a wheel's slip at <see cref="SkidSlip"/> or more) between two times, seconds.</summary>
    public bool SkidHeard(float from, float to) => Samples.Any(s => s.Time >= from && s.Time <= to && s.Slip >= SkidSlip);

    /// <summary>Prints the measured figures beside what the drive's own data predicts for them.</summary>
    public void WritePanel(string car, TextWriter output)
    {
        var mono = Mono(out int rate);
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(ci, "Sound drive: {0}, recorded to {1} ({2:0.0} s)", car, Path, (float)mono.Length / rate));
        if (Engine is { } e)
        {
            output.WriteLine(string.Format(ci, "  engine note predicted from the data: rpm x {0} cylinders / 120, played at most {1:0} x the loops' {2:0} rpm", e.Cylinders, AudioSourcePitchCeiling, SoundLibrary.EngineLoopRpm));
        }

        float idleRpm = Samples.Where(x => x.Phase == "idle").Select(x => x.Rpm).DefaultIfEmpty(0f).Average();
        output.WriteLine(string.Format(ci, "  idle              engine note {0,5:0} Hz at {1:0} rpm{2}", NoteBefore(mono, rate, IdleEnd), idleRpm, Predicted(idleRpm)));
        foreach (var shift in UpShifts)
        {
            float before = NoteBefore(mono, rate, shift.Start);
            float after = NoteAfter(mono, rate, shift.End);
            output.WriteLine(string.Format(
                ci,
                "  up-shift {0}->{1} at {2,5:0.0} s  note {3,4:0} -> {4,4:0} Hz (x{5:0.00}); rpm {6:0} -> {7:0} (x{8:0.00}){9}",
                shift.From, shift.To, shift.Start, before, after, after / before, shift.RpmBefore, shift.RpmAfter, shift.RpmAfter / shift.RpmBefore, Predicted(shift.RpmBefore, shift.RpmAfter)));
        }

        float rolling = RollingLevel(mono, rate);
        float skid = SkidLevel(mono, rate, SkidStart + 0.3f, SkidEnd);
        float slip = Samples.Where(x => x.Phase == "skid").Select(x => x.Slip).DefaultIfEmpty(0f).Max();
        output.WriteLine(string.Format(ci, "  skid {0,5:0.0}-{1:0.0} s   skid-band level {2:0.0000} (coasting just before: {3:0.0000}, x{4:0.0}); tyre slip up to {5:0.00} (skid sound from 0.9)", SkidStart, SkidEnd, skid, rolling, skid / rolling, slip));
        if (ImpactTime < 0f)
        {
            output.WriteLine("  hit               the car did not reach the wall");
        }
        else
        {
            var (hit, quiet, crack, hiss) = HitLevels(mono, rate);
            output.WriteLine(string.Format(
                ci,
                "  hit at {0,5:0.0} s     {1:0.0} m/s; level {2:0.000} in the 60 ms after (0.5 s before: {3:0.000}, x{4:0.0}); above 2 kHz {5:0.0000} (before: {6:0.0000}, x{7:0.0})",
                ImpactTime, ImpactSpeed, hit, quiet, hit / quiet, crack, hiss, crack / hiss));
        }

        int held = mono.Count(v => MathF.Abs(v) >= Mixer.LimiterCeilingDefault - 0.001f);
        output.WriteLine(string.Format(ci, "  peak level        {0:0.000} (full scale 1; the mixer's limiter holds {1:0.000}, reached by {2:0.000} % of samples)", FrequencyAnalysis.Peak(mono), Mixer.LimiterCeilingDefault, 100.0 * held / mono.Length));
    }

    // A source's pitch ceiling: the engine note holds there above 3 × the loops' rpm.
    private const float AudioSourcePitchCeiling = 3f;

    private string Predicted(params float[] rpm) => Engine is { } e
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "; predicted {0} Hz", string.Join(" -> ", rpm.Select(r => e.Note(r).ToString("0", System.Globalization.CultureInfo.InvariantCulture))))
        : "";

    /// <summary>End of the idle phase, seconds.</summary>
    public float IdleEnd => Samples.LastOrDefault(x => x.Phase == "idle").Time;

    public static ReadOnlySpan<float> Slice(float[] mono, int rate, float from, float to)
    {
        int a = Math.Clamp((int)(from * rate), 0, mono.Length);
        int b = Math.Clamp((int)(to * rate), a, mono.Length);
        return mono.AsSpan(a, b - a);
    }

    public readonly record struct Sample(float Time, string Phase, float Rpm, int Gear, float Speed, float Slip);

    /// <summary>
    /// The engine note the car's data give at an engine speed: its loops fire <see cref="Cylinders"/> times in two
    /// turns, and they play true to the engine's speed, rpm × cylinders ÷ 120, up to the most a source plays (3 × the
    /// loops' <see cref="SoundLibrary.EngineLoopRpm"/>), where the note holds.
    /// </summary>
    public sealed record EngineNote(int Cylinders)
    {
        // The sound library's engine voices by the name of their loops: a four, a straight six, a cross-plane eight.
        private static readonly (string Voice, int Cylinders)[] Voices = [("engine-small-", 4), ("engine-smooth-", 6), ("engine-deep-", 8)];

        /// <summary>The note of the car's engine loops; none when its sound is not one of the library's engine voices.</summary>
        public static EngineNote? Of(CarController car)
        {
            if (car.VehicleSFX is not CarSFX sfx || sfx.EngineSources.Count == 0 || sfx.EngineSources[0].Clip?.Name is not { } clip)
            {
                return null;
            }

            int cylinders = Voices.FirstOrDefault(v => clip.StartsWith(v.Voice, StringComparison.Ordinal)).Cylinders;
            return cylinders == 0 ? null : new EngineNote(cylinders);
        }

        /// <summary>The note at <paramref name="rpm"/>, Hz.</summary>
        public float Note(float rpm) => MathF.Min(rpm, AudioSourcePitchCeiling * SoundLibrary.EngineLoopRpm) * Cylinders / 120f;
    }

    /// <summary>An up-shift: when the change began and ended (seconds), and the rpm at either end.</summary>
    public readonly record struct Shift(int From, int To, float Start, float End, float RpmBefore, float RpmAfter);
}
