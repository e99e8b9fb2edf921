namespace Karo;

/// <summary>Unit conversion factors.</summary>
public static class C
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MPHMult = 2.236936f;

    /// <summary>Metres per second to kilometres per hour.</summary>
    public const float KPHMult = 3.6f;
}
