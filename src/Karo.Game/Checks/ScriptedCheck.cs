using Karo.Engine;

namespace Karo.Game.Checks;

/// <summary>
/// A scripted check in the window, over the real devices: it lives across scene loads, lays its keys and pointer
/// over the devices each frame, and keeps the time of its current step and of the whole run (unscaled, so a
/// paused game does not stop it).
/// </summary>
internal abstract class ScriptedCheck : Behaviour
{
    /// <summary>Where screenshots go: the file name without ".png", the step's name is added to it.</summary>
    public string? ScreenshotStem;

    protected ScriptedOverlay Overlay { get; } = new();

    /// <summary>True once the check gave up before its end: the run then fails rather than passes.</summary>
    public bool GaveUp { get; protected set; }

    /// <summary>Seconds since the current step began.</summary>
    protected float StepTime { get; set; }

    /// <summary>Seconds since the check began.</summary>
    protected float Total { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var rt = Runtime!;
        Overlay.Frame(rt);
        float dt = Time.UnscaledDeltaTime;
        StepTime += dt;
        Total += dt;
        Check(rt);
    }

    /// <summary>One frame of the script.</summary>
    protected abstract void Check(Runtime rt);

    /// <summary>Asks for a screenshot named by <paramref name="suffix"/>, when there is a file for them, and says where it goes.</summary>
    protected string WithScreenshot(string suffix, string what)
    {
        if (ScreenshotStem is null)
        {
            return what;
        }

        string path = ScreenshotStem + suffix + ".png";
        Runtime!.Application.PendingScreenshot = path;
        return what + " → " + path;
    }
}
