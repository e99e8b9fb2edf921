namespace Karo.Engine;

/// <summary>A window size and whether it covers the display, as the game remembers it between runs.</summary>
public readonly record struct DisplayMode(int Width, int Height, bool Fullscreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "Fullscreen";

    /// <summary>Smallest window side the game opens.</summary>
    public const int MinimumSide = 64;

    /// <summary>The mode stored in the settings, or none when nothing (or only half of it) is stored.</summary>
    public static DisplayMode? Load(SettingsStore settings) =>
        settings.HasKey(WidthKey) && settings.HasKey(HeightKey)
            ? new DisplayMode(settings.GetInt(WidthKey), settings.GetInt(HeightKey), settings.GetInt(FullscreenKey) != 0)
            : null;

    public void Save(SettingsStore settings)
    {
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        settings.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The stored mode when this display can show it; none (open windowed at the default size) after one log
    /// line when it cannot, for example after moving to a smaller monitor. A display of unknown size (0) shows
    /// any windowed mode but no fullscreen one.
    /// </summary>
    public static DisplayMode? Fit(DisplayMode? stored, int displayWidth, int displayHeight, Logger logger)
    {
        if (stored is not { } m)
        {
            return null;
        }

        bool known = displayWidth > 0 && displayHeight > 0;
        bool fits = m.Width >= MinimumSide && m.Height >= MinimumSide &&
                    (known ? m.Width <= displayWidth && m.Height <= displayHeight : !m.Fullscreen);
        if (fits)
        {
            return m;
        }

        string display = known ? $"{displayWidth}x{displayHeight}" : "of unknown size";
        logger.Write(LogLevel.Warning,
            $"The stored display mode {m.Width}x{m.Height}{(m.Fullscreen ? " fullscreen" : "")} does not fit this display ({display}); starting windowed.");
        return null;
    }
}
