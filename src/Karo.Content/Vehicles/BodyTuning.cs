namespace Karo.Content.Vehicles;

/// <summary>Mass and outer size of the body, and where its centre of mass sits.</summary>
public sealed class BodyTuning
{
    /// <summary>Kilograms.</summary>
    public required float Mass { get; init; }

    /// <summary>Outer length, width and height of the body, metres.</summary>
    public required float Length { get; init; }

    public required float Width { get; init; }

    public required float Height { get; init; }

    /// <summary>Height of the centre of mass above the ground at rest, metres.</summary>
    public required float ComHeight { get; init; }

    /// <summary>Centre of mass ahead of the wheelbase's middle, metres (negative: behind).</summary>
    public required float ComForward { get; init; }

    /// <summary>Linear and angular drag of the rigid body, 1/s.</summary>
    public required float Drag { get; init; }

    public required float AngularDrag { get; init; }

    /// <summary>
    /// Drag coefficient times frontal area, m² (about 0.6–0.8 for a road car). Air drag grows with the square of
    /// speed, so it sets the top speed without holding the car back in town; 0 leaves only the linear drag.
    /// </summary>
    public float DragArea { get; init; }
}
