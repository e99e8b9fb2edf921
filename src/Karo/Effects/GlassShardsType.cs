namespace Karo;

/// <summary>How heavy the sound of a breaking glass pane is.</summary>
public enum GlassShardsType
{
    None = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
}
