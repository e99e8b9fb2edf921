namespace Karo.Engine.Audio;

/// <summary>How a 3-D source gets quieter between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Gain = minimum distance / distance, held from the maximum distance on (inverse distance, as in nature).</summary>
    Logarithmic,

    /// <summary>Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear,
}
