using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>Registers the vehicle templates and the default ground detection.</summary>
public sealed class VehicleContentInstaller : IContentInstaller
{
    public void Install(Runtime runtime)
    {
        runtime.Resources.Register(SurfaceConfigs.DefaultGroundDetectionName, () => SurfaceConfigs.CreateDefaultGroundDetectionTemplate());
    }
}
