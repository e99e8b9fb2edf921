using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>
/// Registers the vehicle templates and the default ground detection. Every car file is a template named after
/// the file ("sedan"), built on its first load; a bad file is logged then and the template reads as none.
/// </summary>
public sealed class VehicleContentInstaller : IContentInstaller
{
    public void Install(Runtime runtime)
    {
        runtime.Resources.Register(SurfaceConfigs.DefaultGroundDetectionName, () => SurfaceConfigs.CreateDefaultGroundDetectionTemplate());
        if (!Directory.Exists(CarTuningLoader.CarsFolder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(CarTuningLoader.CarsFolder, "*.json"))
        {
            runtime.Resources.Register(Path.GetFileNameWithoutExtension(file), () =>
                CarFiles.TryLoadFile(file) is { } tuning ? RoadCarBuilder.BuildTemplate(tuning).SceneObject : null);
        }
    }
}
