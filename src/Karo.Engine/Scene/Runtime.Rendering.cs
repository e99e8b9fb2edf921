using Karo.Engine.Rendering;

namespace Karo.Engine;

public sealed partial class Runtime
{
    private RenderWorld? rendering;

    /// <summary>Cameras, renderers, lights, particles and trails of this runtime (made on first use).</summary>
    public RenderWorld Rendering
    {
        get
        {
            if (rendering is null)
            {
                rendering = new RenderWorld(this);
                AddSystem(rendering);
            }

            return rendering;
        }
    }
}
