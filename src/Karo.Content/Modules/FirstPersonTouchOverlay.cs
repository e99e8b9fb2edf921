using Karo.Engine;
using Karo.Engine.UI;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Modules;

/// <summary>
/// Shows the walker's touch controls while its input reads them; without them the mouse looks around, so the
/// cursor is locked to the window, except while the pause menu is shown (Escape pauses; resuming locks it again).
/// Runs before the look, which it holds while the game is paused and while the window moves the pointer.
/// </summary>
[ExecutionOrder(-10)]
public sealed class FirstPersonTouchOverlay : Behaviour
{
    public Canvas? Controls;

    // Frames the look waits after the cursor is locked or freed: the window moves the pointer then, which reads as a mouse jump.
    private const int SettleFrames = 3;

    private FP_Input? input;
    private FP_Controller? walker;
    private bool cursorLocked;
    private int settling;

    protected override void OnStart()
    {
        base.OnStart();
        input = GetComponent<FP_Input>();
        walker = GetComponent<FP_Controller>();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        bool touch = input is { UseMobileInput: true };
        if (Controls is not null && Controls.SceneObject.ActiveSelf != touch)
        {
            Controls.SceneObject.SetActive(touch);
        }

        // The pause menu frees the cursor and locks it again as it hides; its clicks must not turn or move the walker.
        bool paused = Runtime!.Application.IsPaused;
        bool locked = !touch && !paused;
        if (cursorLocked != locked)
        {
            cursorLocked = locked;
            Runtime!.Application.CursorLocked = locked;
            settling = SettleFrames;
        }

        // Walking goes on with the last input meanwhile.
        if (walker is not null && (settling > 0 || paused))
        {
            settling = Math.Max(settling - 1, 0);
            walker.canControl = settling == 0 && !paused;
        }
    }

    protected override void OnDisable()
    {
        if (Runtime is { } rt)
        {
            rt.Application.CursorLocked = false;
        }

        base.OnDisable();
    }
}
