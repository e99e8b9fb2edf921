using System.Runtime.CompilerServices;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Content.Settings;

/// <summary>
/// The player's options, kept in the settings store as integers and applied at once: volumes (percent), display
/// (fullscreen, resolution, vsync, frame cap), speed units, fields of view and camera comfort. Values outside their
/// range read as the nearest allowed one.
/// </summary>
public static class PlayerOptions
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = TargetFrameSwitch.FrameCapKey;
    public const string UnitsKey = "Units";
    public const string ChaseFovKey = "ChaseFov";
    public const string CockpitFovKey = "CockpitFov";
    public const string CameraShakeKey = "CameraShake";
    public const string LessRollKey = "LessRoll";

    /// <summary>Frame caps to choose from; 0 is none.</summary>
    public static int[] FrameCaps => TargetFrameSwitch.FrameCaps;

    /// <summary>Window sizes to choose from, where the display is large enough.</summary>
    public static readonly (int Width, int Height)[] Resolutions =
        [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public const int DefaultChaseFov = 60;
    public const int DefaultCockpitFov = 65;
    public const int MinFov = 45;
    public const int MaxFov = 100;

    // Runtimes whose game is paused: their engine, effects and ambience stay silent whatever the volumes say.
    private static readonly ConditionalWeakTable<Runtime, object> Paused = new();

    /// <summary>Raised after an option changed and was applied.</summary>
    public static event Action<Runtime>? Changed;

    /// <summary>The volume groups with their keys and defaults (percent).</summary>
    public static IReadOnlyList<(string Key, string Label, AudioCategory? Category, int Default)> Volumes { get; } =
    [
        (MasterVolumeKey, "Master volume", null, 100),
        ("EngineVolume", "Engine volume", AudioCategory.Engine, 100),
        ("EffectsVolume", "Effects volume", AudioCategory.Effects, 100),
        ("AmbienceVolume", "Ambience volume", AudioCategory.Ambience, 100),
        ("MusicVolume", "Music volume", AudioCategory.Music, 70),
    ];

    /// <summary>Every key these options write, for a reset.</summary>
    public static IEnumerable<string> Keys =>
        Volumes.Select(v => v.Key).Concat([VSyncKey, FrameCapKey, UnitsKey, ChaseFovKey, CockpitFovKey, CameraShakeKey, LessRollKey,
            DisplayMode.WidthKey, DisplayMode.HeightKey, DisplayMode.FullscreenKey]);

    public static int Get(Runtime runtime, string key, int fallback, int min, int max) =>
        Math.Clamp(runtime.Settings.GetInt(key, fallback), min, max);

    /// <summary>Stores a value and applies every option; the settings file is written at once.</summary>
    public static void Set(Runtime runtime, string key, int value)
    {
        runtime.Settings.SetInt(key, value);
        runtime.Settings.Save();
        Apply(runtime);
    }

    public static int Volume(Runtime runtime, string key) =>
        Get(runtime, key, Volumes.First(v => v.Key == key).Default, 0, 100);

    public static bool VSync(Runtime runtime) => Get(runtime, VSyncKey, 1, 0, 1) == 1;

    /// <summary>The frame cap (0: none), the same one the main menu's switch shows.</summary>
    public static int FrameCap(Runtime runtime) => TargetFrameSwitch.StoredCap(runtime);

    /// <summary>
    /// The window sizes to offer, smallest first: those of <see cref="Resolutions"/> that fit a display of this size
    /// (all of them while its size is unknown) and the window's own size among them.
    /// </summary>
    public static List<(int Width, int Height)> WindowSizes((int Width, int Height) display, (int Width, int Height) current)
    {
        bool known = display.Width > 0 && display.Height > 0;
        var sizes = Resolutions.Where(r => !known || (r.Width <= display.Width && r.Height <= display.Height)).ToList();
        if (!sizes.Contains(current) && current.Width > 0 && current.Height > 0)
        {
            sizes.Add(current);
        }

        sizes.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return sizes;
    }

    public static MeasurementSystem Units(Runtime runtime) => Get(runtime, UnitsKey, 0, 0, 1) == 1 ? MeasurementSystem.Mile : MeasurementSystem.KM;

    public static int ChaseFov(Runtime runtime) => Get(runtime, ChaseFovKey, DefaultChaseFov, MinFov, MaxFov);

    public static int CockpitFov(Runtime runtime) => Get(runtime, CockpitFovKey, DefaultCockpitFov, MinFov, MaxFov);

    public static bool CameraShake(Runtime runtime) => Get(runtime, CameraShakeKey, 1, 0, 1) == 1;

    public static bool LessRoll(Runtime runtime) => Get(runtime, LessRollKey, 0, 0, 1) == 1;

    /// <summary>Silences (or gives back) the engine, effects and ambience groups while the game is paused.</summary>
    public static void SetPaused(Runtime runtime, bool paused)
    {
        if (paused)
        {
            Paused.AddOrUpdate(runtime, Paused);
        }
        else
        {
            Paused.Remove(runtime);
        }

        Apply(runtime);
    }

    /// <summary>
    /// Puts every stored option into effect: mixer volumes (the engine, effects and ambience groups stay silent while
    /// the game is paused, see <see cref="SetPaused"/>), vsync and frame cap, speed units. Views read theirs when a
    /// rig starts and on <see cref="Changed"/>.
    /// </summary>
    public static void Apply(Runtime runtime)
    {
        bool paused = Paused.TryGetValue(runtime, out _);
        var mixer = runtime.Audio;
        foreach (var (key, _, category, _) in Volumes)
        {
            float v = Volume(runtime, key) / 100f;
            if (category is not { } c)
            {
                mixer.MasterVolume = v;
            }
            else
            {
                bool silenced = paused && c is AudioCategory.Engine or AudioCategory.Effects or AudioCategory.Ambience;
                mixer.SetVolume(c, silenced ? 0f : v);
            }
        }

        runtime.Application.VSync = VSync(runtime);
        TargetFrameSwitch.ApplyCap(runtime);

        if (runtime.Resources.Contains(B.ResourceName))
        {
            B.GameSettings.EnumMeasurementSystem = Units(runtime);
        }

        Changed?.Invoke(runtime);
    }

    /// <summary>Forgets every option (not the key bindings) and applies the defaults.</summary>
    public static void Reset(Runtime runtime)
    {
        foreach (var key in Keys)
        {
            runtime.Settings.DeleteKey(key);
        }

        runtime.Settings.Save();
        Apply(runtime);
    }
}
