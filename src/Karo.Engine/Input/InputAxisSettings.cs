namespace Karo.Engine;

/// <summary>
/// One named axis or button of the input map. Digital bindings (keys, mouse buttons, pad buttons) move the
/// value towards ±1 at <see cref="Sensitivity"/> per second and back to 0 at <see cref="Gravity"/> per
/// second; analog bindings (pad sticks and triggers, mouse motion) give their value directly after the
/// dead zone and the response exponent. The larger of the two wins.
/// </summary>
public sealed class InputAxisSettings
{
    public string Name { get; init; } = "";

    /// <summary>Bindings that push towards +1 (key names, "Mouse:Left", "Pad:South", ...).</summary>
    public IReadOnlyList<string> Positive { get; init; } = [];

    public IReadOnlyList<string> Negative { get; init; } = [];

    /// <summary>Analog sources ("Pad:LeftX", "Pad:RightTrigger", "Mouse:X", "Mouse:Wheel"); a leading "-" flips one.</summary>
    public IReadOnlyList<string> Analog { get; init; } = [];

    /// <summary>Units per second back to 0 when no digital binding is held.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Units per second towards the target while a digital binding is held; for mouse motion, units per pixel.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Analog values below this magnitude read 0; the rest is rescaled to 0..1.</summary>
    public float DeadZone { get; init; } = 0.001f;

    /// <summary>Analog response curve: value^exponent (1 linear, 2 finer near the centre).</summary>
    public float Exponent { get; init; } = 1f;

    /// <summary>Pressing the opposite direction jumps to 0 first instead of ramping through it.</summary>
    public bool Snap { get; init; }

    public bool Invert { get; init; }

    /// <summary>0 reads every connected pad (the largest value wins); 1..4 one pad slot.</summary>
    public int Pad { get; init; }
}
