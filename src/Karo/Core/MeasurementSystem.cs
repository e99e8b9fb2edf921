namespace Karo;

/// <summary>Which unit speed displays use.</summary>
public enum MeasurementSystem
{
    KM = 0,
    Mile = 1,
}
