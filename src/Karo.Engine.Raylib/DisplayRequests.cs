/*
 * Brings the Raylib window in line with the display settings of Application each time Apply runs.
 * Frame cap and vsync are compared with the last values seen, so Raylib is called only on a
 * change, while a window mode is a one-time request that is cleared when taken.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karo.Engine.Raylib;

/// <summary>
/// Carries the game's display choices into the open window between frames: frame cap, vsync, and a window size
/// and mode asked for through <see cref="Application.RequestDisplayMode"/>. Timed runs (screenshots) keep
/// running flat out and at their size.
/// </summary>
internal sealed class DisplayRequests
{
    private readonly bool timed;
    private int frameRate;
    private bool vsync;

    /// <summary>
    /// The starting values count as already in force, so the window must have been opened with
    /// them.
    /// </summary>
    public DisplayRequests(Application app, bool timed)
    {
        this.timed = timed;
        frameRate = app.TargetFrameRate;
        vsync = app.VSync;
    }

    public void Apply(Application app)
    {
        if (timed)
        {
            // Dropped, so the request does not stay pending.
            app.PendingDisplayMode = null;
            return;
        }

        if (app.TargetFrameRate != frameRate)
        {
            frameRate = app.TargetFrameRate;
            // Raylib reads 0 as no cap; negative values are treated the same.
            RL.SetTargetFPS(Math.Max(0, frameRate));
        }

        if (app.VSync != vsync)
        {
            vsync = app.VSync;
            if (vsync)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (app.PendingDisplayMode is not { } mode)
        {
            return;
        }

        app.PendingDisplayMode = null;
        bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Leaves borderless mode before the window is sized and placed.
        if (full && !mode.Fullscreen)
        {
            RL.ToggleBorderlessWindowed();
        }

        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (!mode.Fullscreen)
        {
            // A monitor size of 0 means unknown, so no limit is applied.
            int w = mw > 0 ? Math.Min(mode.Width, mw) : mode.Width, h = mh > 0 ? Math.Min(mode.Height, mh) : mode.Height;
            RL.SetWindowSize(w, h);
            if (mw > 0 && mh > 0)
            {
                RL.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
            }
        }
        else if (!full)
        {
            RL.ToggleBorderlessWindowed();
        }
    }
}
