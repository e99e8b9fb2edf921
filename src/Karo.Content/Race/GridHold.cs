namespace Karo.Content.Race;

/// <summary>The controls of a car held on the grid: the hand brake on, nothing else.</summary>
public sealed class GridHold : ICarControl
{
    public static GridHold Instance { get; } = new();

    public float Acceleration => 0f;

    public float BrakeReverse => 0f;

    public float Horizontal => 0f;

    public float Pitch => 0f;

    public bool HandBrake => true;

    public bool Boost => false;
}
