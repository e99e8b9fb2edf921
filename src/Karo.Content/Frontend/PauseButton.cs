using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// The touch overlays' way to pause, there being no Escape on a phone: a small "II" button at the top centre that
/// shows the scene's pause menu (the one shown, as a rig out of its car hides its own). It hooks its button when it
/// starts, so a copy made from a template pauses too.
/// </summary>
public sealed class PauseButton : Behaviour
{
    /// <summary>Object name of the button.</summary>
    public const string ObjectName = "PauseButton";

    private static readonly Vector4 Color = UiColors.FromHex("#0B0F14A0");

    private Button? button;

    /// <summary>Puts the button at the top centre of <paramref name="canvas"/>.</summary>
    public static Button AddTo(RectTransform canvas)
    {
        var button = UiFactory.CreateButton(ObjectName, canvas, "II", Color, 32f);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(100f, 80f));
        button.SceneObject.AddComponent<PauseButton>();
        return button;
    }

    protected override void OnStart()
    {
        base.OnStart();
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.Click += Pause;
        }
    }

    protected override void OnDestroy()
    {
        if (button is not null)
        {
            button.Click -= Pause;
        }

        base.OnDestroy();
    }

    private void Pause() => Runtime?.FindObjectOfType<InGameMenu>()?.Pause();
}
