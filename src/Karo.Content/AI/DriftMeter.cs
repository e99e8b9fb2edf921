using System.Globalization;
using System.Text.Json;
using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>
/// Measures a drift driver: laps of its looped path, the largest angle between the car's velocity and its heading
/// (above <see cref="MinSpeed"/>, so a car turning on the spot does not count), time spent beyond
/// <see cref="ClearAngle"/>, and resets.
/// </summary>
public sealed class DriftMeter : Behaviour, IRunFigures
{
    /// <summary>Speeds below this (m/s) say nothing about drifting.</summary>
    public const float MinSpeed = 5f;

    /// <summary>A slide beyond this many degrees is a clear drift.</summary>
    public const float ClearAngle = 15f;

    public DriftAIControl? Driver;

    public double StartDistance { get; private set; }

    public float LargestAngle { get; private set; }

    public float DriftSeconds { get; private set; }

    public int Laps => Driver?.AIPath is { IsReady: true, Length: > 0f } path ? (int)Math.Floor((Driver.ProgressDistance - StartDistance) / path.Length) : 0;

    protected override void OnStart()
    {
        base.OnStart();
        StartDistance = Driver?.ProgressDistance ?? 0.0;
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Driver?.Car is not { } car || car.CurrentSpeed < MinSpeed)
        {
            return;
        }

        float angle = MathF.Abs(car.VelocityAngle);
        if (angle > 90f)
        {
            return;
        }

        LargestAngle = MathF.Max(LargestAngle, angle);
        if (angle > ClearAngle)
        {
            DriftSeconds += Time.FixedDeltaTime;
        }
    }

    public IEnumerable<string> Panel()
    {
        yield return string.Create(CultureInfo.InvariantCulture, $"Drift: {Laps} laps of {Driver?.AIPath?.Length ?? 0f:0} m; largest slide {LargestAngle:0.0} degrees between velocity and heading (a clear drift is over {ClearAngle:0}); {DriftSeconds:0.0} s beyond {ClearAngle:0} degrees; {Driver?.ResetCount ?? 0} resets, {Driver?.ReverseCount ?? 0} backing-ups");
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject("drift");
        w.WriteNumber("laps", Laps);
        w.WriteNumber("loopMetres", Math.Round(Driver?.AIPath?.Length ?? 0f, 1));
        w.WriteNumber("largestSlideDegrees", Math.Round(LargestAngle, 2));
        w.WriteNumber("secondsOver15Degrees", Math.Round(DriftSeconds, 2));
        w.WriteNumber("resets", Driver?.ResetCount ?? 0);
        w.WriteNumber("backUps", Driver?.ReverseCount ?? 0);
        w.WriteEndObject();
    }
}
