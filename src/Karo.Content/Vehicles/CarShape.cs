namespace Karo.Content.Vehicles;

/// <summary>Body style of a built car.</summary>
public enum CarShape
{
    /// <summary>Four doors, a separate boot.</summary>
    Sedan,

    /// <summary>Short two-box body with a steep tailgate.</summary>
    Hatchback,

    /// <summary>Low two-door with a long hood and a short tail.</summary>
    Coupe,
}
