using Karo.Engine.UI;

namespace Karo;

public partial class Menu
{
    /// <summary>A scene button: a click loads <see cref="Scene"/>.</summary>
    public sealed class ButtonScene
    {
        public Button? Btn;

        public SceneField Scene;
    }
}
