namespace Karo;

/// <summary>Unit of every speed shown to the player.</summary>
public enum MeasurementSystem
{
    KM = 0,
    Mile = 1,
}
