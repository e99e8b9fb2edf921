using System.Diagnostics;

namespace Karo.Engine;

/// <summary>
/// What the game asks of the application around it: quitting, opening a web page, quality, frame-rate
/// cap, screen sleep, cursor lock, and whether it runs on a mobile platform. The window backend reads
/// these flags each frame; headless runs only record them.
/// </summary>
public sealed class Application
{
    /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the system's own setting.</summary>
    public const int SystemSetting = -2;

    private static readonly string[] Names = [.. Rendering.QualityLevel.All.Select(l => l.Name)];

    private readonly Logger logger;
    private readonly IProcessStarter starter;
    private readonly OperatingSystemKind os;
    private int qualityLevel = Names.Length - 1;
    private int targetFrameRate = -1;
    private CursorLockMode cursorMode;

    internal Application(Logger logger, bool isMobilePlatform, IProcessStarter? starter = null, OperatingSystemKind? os = null)
    {
        this.logger = logger;
        IsMobilePlatform = isMobilePlatform;
        this.starter = starter ?? ProcessStarter.Instance;
        this.os = os ?? CurrentOs();
    }

    internal enum OperatingSystemKind
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>Raised once by the first <see cref="Quit"/>.</summary>
    public event Action? Quitting;

    /// <summary>Raised with the new index when the quality level changes.</summary>
    public event Action<int>? QualityChanged;

    /// <summary>True when the game runs as on a phone or tablet (the <c>--mobile</c> option on the desktop).</summary>
    public bool IsMobilePlatform { get; }

    /// <summary>Set by <see cref="Quit"/>; the window loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The quality level names, lowest first.</summary>
    public IReadOnlyList<string> QualityNames => Names;

    /// <summary>Index into <see cref="QualityNames"/>; starts at the highest.</summary>
    public int QualityLevel => qualityLevel;

    /// <summary>Frames per second the window loop aims for; -1 (or any value below 1) means no cap.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value < 1 ? -1 : value;
    }

    public bool VSync { get; set; } = true;

    /// <summary>A PNG file the window saves the next drawn frame to (scripted checks); the window clears it.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>A window size and mode the game asked for and the window has not applied yet; the window clears it.</summary>
    public DisplayMode? PendingDisplayMode { get; set; }

    /// <summary>Pixels of the display the window is on, as the window last saw it; (0, 0) while unknown (headless runs).</summary>
    public (int Width, int Height) DisplaySize { get; set; }

    /// <summary>Asks the window for a size and mode; it applies them in its next frame (headless runs only keep them).</summary>
    public void RequestDisplayMode(DisplayMode mode) => PendingDisplayMode = mode;

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>
    /// True while the game is paused (its pause menu is shown, the game clock stopped): the readers of game commands
    /// (keys, pad buttons, touch controls) act on none until it goes on; the pause menu's own keys still answer.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>True while the cursor is locked to the window centre and hidden.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The cursor lock as a mode; setting it sets <see cref="CursorLocked"/> for <see cref="CursorLockMode.Locked"/>.</summary>
    public CursorLockMode CursorLockState
    {
        get => CursorLocked ? CursorLockMode.Locked : cursorMode == CursorLockMode.Locked ? CursorLockMode.None : cursorMode;
        set
        {
            cursorMode = value;
            CursorLocked = value == CursorLockMode.Locked;
        }
    }

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Sets the quality level, clamped to the known levels.</summary>
    public void SetQualityLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, Names.Length - 1);
        if (clamped != qualityLevel)
        {
            qualityLevel = clamped;
            QualityChanged?.Invoke(clamped);
        }
    }

    /// <summary>
    /// Opens an absolute http or https address in the user's browser, passed to the system's opener as
    /// one argument without a shell. Anything else is refused and logged. True when the opener started.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        string? refusal = CheckUrl(url, out var uri);
        if (refusal is not null)
        {
            logger.Write(LogLevel.Warning, $"Refused to open '{url}': {refusal}.");
            return false;
        }

        var info = new ProcessStartInfo(os switch
        {
            OperatingSystemKind.Windows => "explorer.exe",
            OperatingSystemKind.MacOS => "open",
            _ => "xdg-open",
        })
        {
            UseShellExecute = false,
        };
        info.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            starter.Start(info);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            logger.Write(LogLevel.Warning, $"Could not open '{uri.AbsoluteUri}' with {info.FileName} ({ex.Message}).");
            return false;
        }
    }

    private static string? CheckUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url))
        {
            return "the address is empty";
        }

        // Characters a URL never holds unescaped, and the ones a launcher script could expand.
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || "\"'`<>|\\^{}$;".Contains(c))
            {
                return $"it contains the character '{(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString())}'";
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.IsUnc || parsed.IsFile)
        {
            return "only absolute http and https addresses are opened";
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return $"the scheme '{parsed.Scheme}' is not http or https";
        }

        if (string.IsNullOrEmpty(parsed.Host))
        {
            return "the address has no host";
        }

        uri = parsed;
        return null;
    }

    private static OperatingSystemKind CurrentOs()
    {
        if (OperatingSystem.IsWindows())
        {
            return OperatingSystemKind.Windows;
        }

        return OperatingSystem.IsMacOS() ? OperatingSystemKind.MacOS : OperatingSystemKind.Linux;
    }
}
