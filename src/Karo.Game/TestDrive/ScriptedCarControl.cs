namespace Karo.Game.TestDrive;

/// <summary>The test driver's pedals and steering, set by the drive script every step.</summary>
internal sealed class ScriptedCarControl : ICarControl
{
    public float Acceleration { get; set; }

    public float BrakeReverse { get; set; }

    public float Horizontal { get; set; }

    public float Pitch => 0f;

    public bool HandBrake { get; set; }

    public bool Boost { get; set; }

    public void Release()
    {
        Acceleration = 0f;
        BrakeReverse = 0f;
        Horizontal = 0f;
        HandBrake = false;
        Boost = false;
    }
}
