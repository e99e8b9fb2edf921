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

    /// <summary>Window size when nothing says otherwise and the display size is unknown.</summary>
    public static DisplayMode Unknown { get; } = new(1280, 720, false);

    /// <summary>The window for a display of this size: 85 % of it, at most 1600×900, keeping 16:9.</summary>
    public static DisplayMode DefaultWindow(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0)
        {
            return Unknown;
        }

        int w = Math.Min(1600, (int)(displayWidth * 0.85f));
        int h = Math.Min(w * 9 / 16, (int)(displayHeight * 0.85f));
        return new DisplayMode(Math.Max(MinimumSide, Math.Min(w, h * 16 / 9)), Math.Max(MinimumSide, h), false);
    }

    /// <summary>
    /// The mode (stored, or <paramref name="what"/> names where it came from) when this display can show it;
    /// none (open windowed at the default size) after one log line when it cannot, for example after moving to
    /// a smaller monitor. A display of unknown size (0) shows any windowed mode but no fullscreen one.
    /// </summary>
    public static DisplayMode? Fit(DisplayMode? stored, int displayWidth, int displayHeight, Logger logger, string what = "stored display mode")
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
            $"The {what} {m.Width}x{m.Height}{(m.Fullscreen ? " fullscreen" : "")} does not fit this display ({display}); starting windowed.");
        return null;
    }
}
