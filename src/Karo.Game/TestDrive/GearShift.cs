namespace Karo.Game.TestDrive;

/// <summary>One observed gear change: gears, engine speed (rpm) and road speed (km/h) at the change.</summary>
internal readonly record struct GearShift(int From, int To, float Rpm, float Kmh);
