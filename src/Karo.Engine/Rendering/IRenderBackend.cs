namespace Karo.Engine.Rendering;

/// <summary>Draws what <see cref="RenderWorld"/> collected: the window implements it; headless there is none.</summary>
public interface IRenderBackend
{
    /// <summary>Called in the runtime's drawing phase with every camera's pass filled, in depth order.</summary>
    void Draw(RenderWorld world);
}
