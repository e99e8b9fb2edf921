namespace Karo.Engine.Rendering;

/// <summary>What the debug overlay shows; any combination.</summary>
[Flags]
public enum DebugOverlay
{
    None = 0,

    /// <summary>Each wheel's ground ray, full length.</summary>
    WheelRays = 1 << 0,

    /// <summary>Each wheel's suspension travel, its centre on it and the tyre's outline.</summary>
    Suspension = 1 << 1,

    /// <summary>Wheel contact points and body contact points, with their normals.</summary>
    Contacts = 1 << 2,

    /// <summary>Outlines of the solid colliders.</summary>
    Colliders = 1 << 3,

    /// <summary>Outlines of the trigger volumes.</summary>
    Triggers = 1 << 4,

    /// <summary>Each rigid body's centre of mass and axes.</summary>
    CentreOfMass = 1 << 5,

    /// <summary>Paths, sight rays and plans of drivers, drawn by the sources that register for it.</summary>
    Paths = 1 << 6,

    All = WheelRays | Suspension | Contacts | Colliders | Triggers | CentreOfMass | Paths,
}
