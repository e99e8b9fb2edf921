namespace Karo.Engine.Rendering;

/// <summary>Which way a trail's ribbon faces.</summary>
public enum TrailAlignment
{
    /// <summary>Towards the camera (a streak in the air).</summary>
    View,

    /// <summary>Along the trail object's forward (Z) axis: with Z up the ribbon lies flat, like a mark on the ground.</summary>
    TransformZ,
}
