namespace Karo.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3-D view, sized to the screen and scaled to the reference resolution.</summary>
    ScreenSpaceOverlay,

    /// <summary>A rectangle placed in the world (signs, floating texts), seen through <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace,
}
