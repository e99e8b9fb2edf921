using System.Numerics;
using Karo.Content.Frontend;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Game.Checks;

/// <summary>
/// A scripted round of the pause menu in the window, over the real devices: from the main menu every scene with a
/// card is started, paused with Escape (with a screenshot file, saved as FILE-SCENE-pause.png), the pointer roams over
/// the menu, Escape resumes, Escape pauses again and "Main menu" leads back. Each step is logged as "Pause check: …"
/// with the time scale, the cursor and how far the view turned. It lives across scene loads and quits at the end.
/// </summary>
internal sealed class PauseCheck : ScriptedCheck
{
    /// <summary>Seconds the whole round may take before it gives up and quits.</summary>
    public const float TimeLimit = 240f;

    private List<string> scenes = new();
    private int index;
    private Step step;
    private bool escapeSent;
    private Quaternion[] views = [];

    private enum Step
    {
        Menu,
        Play,
        Pause,
        Roam,
        Resumed,
        PauseAgain,
        Leave,
        Done,
    }

    protected override void Check(Runtime rt)
    {
        if (step != Step.Done && (Total > TimeLimit || rt.Application.QuitRequested))
        {
            Log.Error($"Pause check: gave up at {step} of {Current} after {Total:0} s.");
            GaveUp = true;
            Finish(rt);
            return;
        }

        string active = rt.Scenes.ActiveScene.Name;
        switch (step)
        {
            case Step.Menu when active == FrontendScreens.MainMenu && StepTime > 1f:
                if (scenes.Count == 0)
                {
                    scenes = FrontendMainMenuScene.MenuScenes(rt).Select(s => s.Scene).ToList();
                }

                if (index >= scenes.Count)
                {
                    Next($"all {scenes.Count} scenes paused and resumed");
                    Finish(rt);
                }
                else if (Overlay.Click(rt, "Card " + Current, StepTime - 1f))
                {
                    Next($"clicked the {Current} card");
                }

                break;
            case Step.Play when active == Current:
                // The pointer is the player's again while the scene runs.
                Overlay.Mouse = null;
                if (StepTime > 3f)
                {
                    Press(Step.Pause, "pressed Escape");
                }

                break;
            case Step.Play:
                StepTime = 0f;
                break;
            case Step.Pause when StepTime > 1f:
                Next($"{Current} paused: {State(rt)}, view turned {Turned(rt):0.0}° since Escape", "pause");
                break;
            case Step.Roam:
                // The pointer crosses the menu, as a player's hand does on the way to a button.
                float f = StepTime / 0.8f;
                Overlay.Mouse = new Vector2(200f + 800f * f, 150f + 400f * f);
                if (f >= 1f)
                {
                    Overlay.Mouse = null;
                    Press(Step.Resumed, $"pointer crossed the menu, view turned {Turned(rt):0.0}°; pressed Escape");
                }

                break;
            case Step.Resumed when StepTime > 1.5f:
                Next($"{Current} resumed: {State(rt)}, view turned {Turned(rt):0.0}° since Escape", "resumed");
                break;
            case Step.PauseAgain:
                Press(Step.Leave, "pressed Escape");
                break;
            case Step.Leave when StepTime > 0.5f:
                if (Overlay.Click(rt, "Main menu", StepTime - 0.5f))
                {
                    index++;
                    step = Step.Menu - 1;
                    Next("clicked Main menu");
                }

                break;
        }
    }

    private string Current => index < scenes.Count ? scenes[index] : "";

    private static Quaternion[] Views(Runtime rt) => rt.FindObjectsOfType<Camera>().Select(c => c.Transform.Rotation).ToArray();

    private static string State(Runtime rt)
    {
        bool paused = rt.FindObjectsOfType<InGameMenu>().Any(m => m.IsPaused);
        return $"menu {(paused ? "shown" : "hidden")}, time scale {Time.TimeScale:0.0}, cursor {(rt.Application.CursorLocked ? "locked" : "free")}";
    }

    // The largest turn of any camera since the views were taken, degrees.
    private float Turned(Runtime rt)
    {
        var now = Views(rt);
        float most = 0f;
        for (int i = 0; i < Math.Min(now.Length, views.Length); i++)
        {
            float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(now[i], views[i])), 0f, 1f);
            most = MathF.Max(most, 2f * MathF.Acos(dot) * 180f / MathF.PI);
        }

        return most;
    }

    // One press of Escape, however long the frames take.
    private void Press(Step then, string what)
    {
        if (!escapeSent)
        {
            Overlay.Escape = escapeSent = true;
            return;
        }

        escapeSent = false;
        views = Views(Runtime!);
        step = then - 1;
        Next($"{Current}: {what}");
    }

    private void Next(string what, string? shot = null)
    {
        if (shot is not null)
        {
            what = WithScreenshot($"-{Current}-{shot}", what);
        }

        Log.Info($"Pause check: {what} ({Total:0.0} s)");
        step++;
        StepTime = 0f;
    }

    private void Finish(Runtime rt)
    {
        step = Step.Done;
        rt.Application.Quit();
    }
}
