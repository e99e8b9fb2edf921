/*
 * Holds plain settable values behind ICarControl, so a test can change pedals and steering between
 * simulation steps.
 */
namespace Karo.Tests.Vehicles.Car;

/// <summary>Controls a test sets directly.</summary>
internal sealed class TestDriver : ICarControl
{
    public float Acceleration { get; set; }

    public float BrakeReverse { get; set; }

    public float Horizontal { get; set; }

    public float Pitch { get; set; }

    public bool HandBrake { get; set; }

    public bool Boost { get; set; }
}
