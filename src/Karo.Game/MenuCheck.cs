/*
 * Takes the front end from boot to quit as a state machine that moves on at most once a frame.
 * OnFrame passes the frame to the scripted overlay, advances two clocks and runs the case of the
 * current step; a case whose guard or click fails does nothing and is tried again next frame. Shot
 * and Click do the work of a step, and Next moves on: it logs, adds one to the step and restarts
 * the step's clock.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Game;

/// <summary>
/// A scripted tour of the front end in the window, over the real devices: the boot screen, the main menu, a click
/// on the Race card, a short drive, Escape for the pause menu, a click on "Main menu" and then on "Quit". Each
/// screen is logged as "Menu check: …" and, with a screenshot file, saved beside it (FILE-boot.png, FILE-menu.png, …).
/// It lives across scene loads.
/// </summary>
internal sealed class MenuCheck : Behaviour
{
    /// <summary>Seconds the whole tour may take before it gives up and quits.</summary>
    public const float TimeLimit = 90f;

    /// <summary>
    /// Path and file name without the extension, to which Shot adds its own ending: "out/tour"
    /// gives "out/tour-boot.png". With null the tour still runs and only logs.
    /// </summary>
    public string? ScreenshotStem;

    private readonly ScriptedOverlay overlay = new();
    private int step;
    private float stepTime;
    private float total;
    /// <summary>
    /// Set with the pause step's Escape and not cleared afterwards, which is enough because the
    /// tour enters that step once.
    /// </summary>
    private bool escapeSent;

    /// <summary>
    /// The order here is the order of the tour, because Next just adds one. A new step needs a case
    /// in OnFrame as well, or the tour waits there until the time limit. Done has no case, so the
    /// script ends there.
    /// </summary>
    private enum Step
    {
        Boot,
        Menu,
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

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var rt = Runtime!;
        overlay.Frame(rt);
        // Both clocks use unscaled time because the pause step has to wait a second whatever the
        // time scale is at that moment.
        float dt = Time.UnscaledDeltaTime;
        stepTime += dt;
        total += dt;

        // Done is left out so that a tour that has finished or given up is not reported again
        // while the application closes.
        if (total > TimeLimit && (Step)step != Step.Done)
        {
            Log.Error($"Menu check: gave up at step {(Step)step} after {TimeLimit:0} s.");
            rt.Application.Quit();
            // Changed only after the log line, which has to name the step that hung.
            step = (int)Step.Done;
            return;
        }

        string scene = rt.Scenes.ActiveScene.Name;
        switch ((Step)step)
        {
            case Step.Boot when stepTime > 2f:
                Shot("boot", $"boot screen \"{scene}\"");
                break;
            case Step.Menu when scene == "MainMenu" && stepTime > 1f:
                Shot("menu", "main menu");
                break;
            case Step.OpenOptions when stepTime > 0.5f:
                if (Click("Options"))
                {
                    Next("clicked Options");
                }

                break;
            case Step.Options when stepTime > 1f:
                Shot("options", "options page");
                break;
            case Step.OpenControls when stepTime > 0.3f:
                if (Click("Controls"))
                {
                    Next("clicked Controls");
                }

                break;
            case Step.Controls when stepTime > 1f:
                Shot("controls", "controls page");
                break;
            // The guard covers both steps. Next restarts the clock, so the second Escape comes
            // more than 0.3 s after the first.
            case Step.CloseControls or Step.CloseOptions when stepTime > 0.3f:
                overlay.Escape = true;
                Next("pressed Escape");
                break;
            case Step.ChooseRace when stepTime > 0.5f:
                if (Click("Card Race"))
                {
                    Next("clicked the Race card");
                }

                break;
            case Step.Drive:
                // The clock of this step started at the click on the card, so the 8 s include the
                // time the scene takes to load.
                overlay.Throttle = scene == "Race" ? 1f : 0f;
                if (scene == "Race" && stepTime > 8f)
                {
                    Shot("drive", "driving in the Race");
                }

                break;
            case Step.Pause:
                // One press, however long the frames take.
                if (!escapeSent)
                {
                    overlay.Escape = escapeSent = true;
                }
                else if (stepTime > 1f)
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
            case Step.MenuAgain when scene == "MainMenu" && stepTime > 1f:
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
        Log.Info($"Menu check: {what} ({total:0.0} s)");
        step++;
        stepTime = 0f;
    }

    private void Shot(string name, string what)
    {
        if (ScreenshotStem is not null)
        {
            string path = ScreenshotStem + "-" + name + ".png";
            Runtime!.Application.PendingScreenshot = path;
            what += " → " + path;
        }

        Next(what);
    }

    private bool Click(string name) => overlay.Click(Runtime!, name, stepTime);
}
