namespace Karo.Engine.Raylib;

/// <summary>How the game window runs.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Karo";

    /// <summary>Window size; none fits the window to the display.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Save the last frame as a PNG here and close (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where F12 saves a screenshot, under a time-stamped name; none: F12 says it cannot.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>Close after this many frames; none runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Frames per second cap; 0 or less is uncapped.</summary>
    public int TargetFrameRate { get; init; } = 60;

    public bool VSync { get; init; } = true;

    /// <summary>Index into the quality levels; none keeps the render world's.</summary>
    public int? QualityIndex { get; init; }

    /// <summary>Start with the debug overlay on (F4 toggles it either way).</summary>
    public bool DebugDraw { get; init; }

    /// <summary>Emulate the mobile platform: the mouse is one touch, tilt comes from keys.</summary>
    public bool Mobile { get; init; }

    /// <summary>
    /// Called every frame after the 3-D scene, with 2-D drawing set up (screen pixels, back-face culling
    /// restored), in list order: the UI toolkit's painter goes here.
    /// </summary>
    public IReadOnlyList<Action<Runtime>> OverlayPainters { get; init; } = [];

    /// <summary>
    /// Asked again right before the window opens: the display may have gone since the game started, and the
    /// window library dies in native code on a display it cannot use.
    /// </summary>
    public Func<string?> FindDisplayProblem { get; init; } = DisplayProbe.FindProblem;

    /// <summary>Ends the loop before the next frame, as closing the window does (a signal to stop).</summary>
    public CancellationToken Stop { get; init; }
}
