using Karo.Engine;

namespace Karo;

/// <summary>Gameplay-wide settings. Read-only at run time.</summary>
public sealed class GameSettings : Asset
{
    /// <summary>Unit of every speed shown to the player.</summary>
    public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;

    /// <summary>Physics layer of the trigger box around every vehicle, which AI drivers cast against.</summary>
    public Layer LayerForAiDetection;

    private List<VehicleController>? availableVehicles;
    private TemplateReference<VehicleController>[] vehicleReferences = [];

    /// <summary>True when the application runs as on a mobile platform (the runtime's flag).</summary>
    public static bool IsMobilePlatform => Runtime.CurrentOrNull?.Application.IsMobilePlatform ?? false;

    /// <summary>
    /// Vehicle templates the game controller may spawn when a scene has no car; the first car among them is used.
    /// Loaded by name on the first read; a name that is not a registered vehicle template is logged once and
    /// left out.
    /// </summary>
    public List<VehicleController> AvailableVehicles
    {
        get => availableVehicles ??= vehicleReferences.Select(r => r.Get()).OfType<VehicleController>().ToList();
        set => availableVehicles = value;
    }

    internal void SetVehicleReferences(TemplateReference<VehicleController>[] references)
    {
        vehicleReferences = references;
        availableVehicles = null;
    }
}
