namespace Karo;

/// <summary>Classification of a vehicle for content; nothing branches on it.</summary>
public enum VehicleType
{
    None = 0,
    Car = 1,
    CarWithTrailer = 2,
    Truck = 3,
    Trailer = 4,
    TruckWithTrailer = 5,
}
