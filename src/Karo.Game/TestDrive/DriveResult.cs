using Karo.Content.Vehicles;

namespace Karo.Game.TestDrive;

/// <summary>
/// What one drive measured, beside what the car's data predicts for it. A figure is null when the drive did not
/// get as far as measuring it (or the data says the car cannot).
/// </summary>
internal sealed class DriveResult
{
    public required string Drive { get; init; }

    public float? Measured { get; set; }

    public float? Predicted { get; set; }

    /// <summary>The surfaces the wheels touched while measuring, as "object (surface)".</summary>
    public List<string> Surfaces { get; } = new();

    /// <summary>Why a figure is missing or to be read with care; null when there is nothing to say.</summary>
    public string? Note { get; set; }

    public List<GearShift> Shifts { get; } = new();

    /// <summary>The car turned more than 30 degrees off its heading on a straight full-throttle run.</summary>
    public bool SpunOut { get; set; }

    /// <summary>The drive step by step beside the prediction, when asked for (plots).</summary>
    public DriveTrace? Trace { get; set; }

    /// <summary>Measured over predicted, minus one, in %; null without both.</summary>
    public float? DifferencePercent => Measured is { } m && Predicted is { } p && p != 0f ? (m / p - 1f) * 100f : null;
}
