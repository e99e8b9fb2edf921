namespace Karo.Content.Vehicles;

/// <summary>
/// One gear change: gears, engine speed (rpm) and road speed (km/h) at the change, and the road speed the car's
/// shift points and gearing put it at (null when not worked out).
/// </summary>
public readonly record struct GearShift(int From, int To, float Rpm, float Kmh, float? PredictedKmh = null);
