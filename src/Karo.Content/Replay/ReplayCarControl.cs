namespace Karo.Content.Replay;

/// <summary>The recorded controls of the player's car, handed to it as its control source during a replay.</summary>
internal sealed class ReplayCarControl : ICarControl
{
    public float Acceleration { get; set; }

    public float BrakeReverse { get; set; }

    public float Horizontal { get; set; }

    public float Pitch { get; set; }

    public bool HandBrake { get; set; }

    public bool Boost { get; set; }

    public void Set(float[] values, int flags)
    {
        Acceleration = values[0];
        BrakeReverse = values[1];
        Horizontal = values[2];
        Pitch = values[3];
        HandBrake = (flags & DriveInput.HandBrake) != 0;
        Boost = (flags & DriveInput.Boost) != 0;
    }
}
