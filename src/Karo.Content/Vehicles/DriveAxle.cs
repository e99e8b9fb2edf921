namespace Karo.Content.Vehicles;

/// <summary>Which axle the engine drives.</summary>
public enum DriveAxle
{
    Front,
    Rear,
    All,
}
