using Karo.Content.Frontend;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Game.Checks;

/// <summary>
/// A scripted tour of the front end in the window, over the real devices: the boot screen, the main menu, the
/// countdown demo run to its end, the options and controls pages, a click on the Race card, a short drive, Escape for the pause menu, a click on "Main menu" and then on "Quit". Each
/// screen is logged as "Menu check: …" and, with a screenshot file, saved beside it (FILE-boot.png, FILE-menu.png, …).
/// It lives across scene loads.
/// </summary>
internal sealed class MenuCheck : ScriptedCheck
{
    /// <summary>Seconds the whole tour may take before it gives up and quits.</summary>
    public const float TimeLimit = 90f;

    private int step;
    private bool escapeSent;

    private enum Step
    {
        Boot,
        Menu,
        StartCountdown,
        Countdown,
        OpenOptions,
        Options,
        OpenControls,
        Controls,
        CloseControls,
        CloseOptions,
        ChooseRace,
        Drive,
        Pause,
        BackToMenu,
        MenuAgain,
        Quit,
        Done,
    }

    protected override void Check(Runtime rt)
    {

        if (Total > TimeLimit && (Step)step != Step.Done)
        {
            Log.Error($"Menu check: gave up at step {(Step)step} after {TimeLimit:0} s.");
            GaveUp = true;
            rt.Application.Quit();
            step = (int)Step.Done;
            return;
        }

        string scene = rt.Scenes.ActiveScene.Name;
        switch ((Step)step)
        {
            case Step.Boot when StepTime > 2f:
                Shot("boot", $"boot screen \"{scene}\"");
                break;
            case Step.Menu when scene == FrontendScreens.MainMenu && StepTime > 1f:
                Shot("menu", "main menu");
                break;
            case Step.StartCountdown when StepTime > 0.3f:
                if (Click("Countdown demo"))
                {
                    Next("clicked Countdown demo");
                }

                break;
            // Its seven seconds run out: the badge shows inside the button.
            case Step.Countdown when StepTime > 7.5f:
                Shot("countdown", "countdown demo at GO!");
                break;
            case Step.OpenOptions when StepTime > 0.5f:
                if (Click("Options"))
                {
                    Next("clicked Options");
                }

                break;
            case Step.Options when StepTime > 1f:
                Shot("options", "options page");
                break;
            case Step.OpenControls when StepTime > 0.3f:
                if (Click("Controls"))
                {
                    Next("clicked Controls");
                }

                break;
            case Step.Controls when StepTime > 1f:
                Shot("controls", "controls page");
                break;
            case Step.CloseControls or Step.CloseOptions when StepTime > 0.3f:
                Overlay.Escape = true;
                Next("pressed Escape");
                break;
            case Step.ChooseRace when StepTime > 0.5f:
                if (Click("Card Race"))
                {
                    Next("clicked the Race card");
                }

                break;
            case Step.Drive:
                Overlay.Throttle = scene == "Race" ? 1f : 0f;
                if (scene == "Race" && StepTime > 8f)
                {
                    Shot("drive", "driving in the Race");
                }

                break;
            case Step.Pause:
                // One press, however long the frames take.
                if (!escapeSent)
                {
                    Overlay.Escape = escapeSent = true;
                }
                else if (StepTime > 1f)
                {
                    Shot("pause", $"pause menu, time scale {Time.TimeScale:0.0}");
                }

                break;
            case Step.BackToMenu:
                if (Click("Main menu"))
                {
                    Next("clicked Main menu");
                }

                break;
            case Step.MenuAgain when scene == FrontendScreens.MainMenu && StepTime > 1f:
                Shot("menu-again", "main menu again");
                break;
            case Step.Quit:
                if (Click("Quit"))
                {
                    Next("clicked Quit");
                }

                break;
        }
    }

    private void Next(string what)
    {
        Log.Info($"Menu check: {what} ({Total:0.0} s)");
        step++;
        StepTime = 0f;
    }

    private void Shot(string name, string what)
    {
        Next(WithScreenshot("-" + name, what));
    }

    private bool Click(string name) => Overlay.Click(Runtime!, name, StepTime);
}
