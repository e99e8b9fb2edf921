namespace Karo.Content.Player;

/// <summary>Where a view puts the camera behind and above the car's centre, metres, and how far it looks down, degrees.</summary>
public sealed record CameraPose
{
    public float Right { get; init; }

    public float Up { get; init; }

    public float Back { get; init; }

    public float Tilt { get; init; }
}
