namespace Karo.Engine.Rendering;

/// <summary>Something beyond the engine's own physics that draws into the debug overlay (driver paths and rays, say).</summary>
public interface IDebugDrawSource
{
    /// <summary>Draws for the overlays that are on; called only when one it registered for is.</summary>
    void DrawDebug(IDebugDrawer drawer, DebugOverlay overlays);
}
