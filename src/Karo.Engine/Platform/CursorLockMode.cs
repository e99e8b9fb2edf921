namespace Karo.Engine;

/// <summary>How the platform holds the mouse cursor.</summary>
public enum CursorLockMode
{
    /// <summary>Free and visible.</summary>
    None,

    /// <summary>Hidden and held at the window centre (mouse look).</summary>
    Locked,

    /// <summary>Kept inside the window; this window backend shows it free.</summary>
    Confined,
}
