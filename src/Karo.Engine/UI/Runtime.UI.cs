using Karo.Engine.UI;

namespace Karo.Engine;

public sealed partial class Runtime
{
    /// <summary>The UI of this runtime: canvases, layout, hit testing, drawing, fades and immediate-mode labels.</summary>
    public UiSystem UI => UiSystem.Of(this);
}
