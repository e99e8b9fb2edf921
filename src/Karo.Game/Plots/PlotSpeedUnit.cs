using Karo.Content.Settings;
using Karo.Engine;

namespace Karo.Game.Plots;

/// <summary>The unit a plot shows speed in: the player's, as chosen in the options.</summary>
internal sealed record PlotSpeedUnit(string Name, float PerMetrePerSecond)
{
    public static readonly PlotSpeedUnit Kmh = new("km/h", C.KPHMult);

    public static readonly PlotSpeedUnit Mph = new("mph", C.MPHMult);

    public static PlotSpeedUnit Of(MeasurementSystem units) => units == MeasurementSystem.Mile ? Mph : Kmh;

    /// <summary>
    /// The unit in the player's settings file, read without creating or changing anything (a command is no reason to
    /// make the player's folders); km/h when there is none.
    /// </summary>
    public static PlotSpeedUnit Player()
    {
        var quiet = new Logger();
        var folders = AppFolders.Resolve(null, quiet, new AppFolderEnvironment { IsWritable = Directory.Exists });
        if (folders.ConfigFolder is not { } folder || !File.Exists(Path.Combine(folder, SettingsStore.FileName)))
        {
            return Kmh;
        }

        var store = new SettingsStore(folder, quiet);
        return Math.Clamp(store.GetInt(PlayerOptions.UnitsKey, 0), 0, 1) == 1 ? Mph : Kmh;
    }
}
