using Karo.Content.Vehicles;
using Karo.Game.TestDrive;

namespace Karo.Game.Tests.TestDrive;

/// <summary>The sound drive of every shipped car, the motorbike and the truck, recorded once into a temporary folder for the tests that measure it.</summary>
public sealed class SoundDriveFixture : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("karo-sound-").FullName;

    public SoundDriveFixture()
    {
        var vehicles = TestVehicle.All();
        var drives = new SoundDrive[vehicles.Count];
        Parallel.For(0, vehicles.Count, i =>
            drives[i] = TestDriveRunner.RecordSound(vehicles[i], CarTuningLoader.LoadCar(vehicles[i].File), Path.Combine(folder, vehicles[i].Name + ".wav")));
        Drives = vehicles.Zip(drives).ToDictionary(p => p.First.Name, p => p.Second);
    }

    internal Dictionary<string, SoundDrive> Drives { get; }

    public void Dispose() => Directory.Delete(folder, true);
}
