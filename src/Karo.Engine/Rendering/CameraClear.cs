namespace Karo.Engine.Rendering;

/// <summary>What a camera puts behind the scene before drawing it.</summary>
public enum CameraClear
{
    /// <summary>The environment's sky gradient.</summary>
    Sky,

    /// <summary><see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keeps the colours below (overlays drawn after another camera); clears depth only.</summary>
    DepthOnly,
}
