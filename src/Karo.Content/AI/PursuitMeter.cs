/*
 * Keeps two first-time stamps per pursuer, in arrays that run parallel to the pursuer list. The
 * start callback sizes them and takes the time origin, each fixed step fills in stamps still at
 * infinity, and the text and JSON reports read them back. The pursuer list must therefore be
 * filled before the start and keep its order and length afterwards.
 */
using System.Globalization;
using System.Text.Json;
using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>
/// Measures pursuers chasing one target: when each noticed it and when each came within <see cref="CatchDistance"/>
/// of it (game seconds from the start), beside the target's speed.
/// </summary>
public sealed class PursuitMeter : Behaviour, IRunFigures
{
    /// <summary>Centre to centre, metres: bumper to bumper for two cars.</summary>
    public const float CatchDistance = 6f;

    public CarController? Target;

    public List<PursuitAIControl> Pursuers = new();

    /// <summary>
    /// Positive infinity means "not yet"; a finite value is final, as the step writes only over
    /// infinity.
    /// </summary>
    private float[] noticedAt = [];
    private float[] caughtAt = [];
    private float startTime;

    public IReadOnlyList<float> CaughtAt => caughtAt;

    protected override void OnStart()
    {
        base.OnStart();
        // Stamps are relative to this: started at 2 s, a catch at game time 5.5 s is stored as
        // 3.5.
        startTime = Time.GameTime;
        noticedAt = Enumerable.Repeat(float.PositiveInfinity, Pursuers.Count).ToArray();
        caughtAt = Enumerable.Repeat(float.PositiveInfinity, Pursuers.Count).ToArray();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Target is null)
        {
            return;
        }

        float now = Time.GameTime - startTime;
        var at = Target.Transform.Position;
        for (int i = 0; i < Pursuers.Count; i++)
        {
            var p = Pursuers[i];
            if (p.InPursuit && float.IsInfinity(noticedAt[i]))
            {
                noticedAt[i] = now;
            }

            // Tested apart from noticing, so a pursuer that starts within range counts as caught
            // even if it never noticed the target.
            if (float.IsInfinity(caughtAt[i]) && (p.Transform.Position - at).Length() <= CatchDistance)
            {
                caughtAt[i] = now;
            }
        }
    }

    public IEnumerable<string> Panel()
    {
        // Reads 0 unless the target is driven by a CruiseDriver.
        float speed = (Target?.CarControl as CruiseDriver)?.Speed ?? 0f;
        yield return string.Create(CultureInfo.InvariantCulture, $"Pursuit: target driving away at {speed * 3.6f:0} km/h (now {Target?.CurrentSpeed * 3.6f ?? 0f:0} km/h)");
        for (int i = 0; i < Pursuers.Count; i++)
        {
            string caught = float.IsFinite(caughtAt[i]) ? $"caught it (within {CatchDistance:0} m) at {caughtAt[i]:0.0} s" : "did not catch it";
            string noticed = float.IsFinite(noticedAt[i]) ? $"noticed it at {noticedAt[i]:0.0} s" : "never noticed it";
            // Measured as the line is enumerated, so it is the final gap only if the panel is read
            // after the run.
            float gap = Target is null ? 0f : (Pursuers[i].Transform.Position - Target.Transform.Position).Length();
            yield return string.Create(CultureInfo.InvariantCulture, $"  {Pursuers[i].Name}: {noticed}, {caught}; {gap:0} m from it at the end; {Pursuers[i].ResetCount} resets");
        }
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartArray("pursuers");
        for (int i = 0; i < Pursuers.Count; i++)
        {
            w.WriteStartObject();
            w.WriteString("name", Pursuers[i].Name);
            // JSON has no infinity and the writer throws on it, so an event that never happened
            // leaves its property out.
            if (float.IsFinite(noticedAt[i]))
            {
                w.WriteNumber("noticedAtSeconds", Math.Round(noticedAt[i], 2));
            }

            if (float.IsFinite(caughtAt[i]))
            {
                w.WriteNumber("caughtAtSeconds", Math.Round(caughtAt[i], 2));
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
    }
}
