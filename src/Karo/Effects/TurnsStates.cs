namespace Karo;

/// <summary>Turn signal state; <see cref="Alarm"/> is the hazard lights (both sides).</summary>
public enum TurnsStates
{
    Off = 0,
    Left = 1,
    Right = 2,
    Alarm = 3,
}
