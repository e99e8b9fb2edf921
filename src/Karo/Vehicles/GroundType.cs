namespace Karo;

/// <summary>Surface kinds a wheel can stand on; each has at most one <see cref="GroundConfig"/>.</summary>
public enum GroundType
{
    Default = 0,
    Asphalt = 1,
    Ground = 2,
    Sand = 3,
    Gravel = 4,
    Dirt = 5,
    Desert = 6,
}
