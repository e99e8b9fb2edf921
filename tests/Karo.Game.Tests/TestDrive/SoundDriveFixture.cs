using Karo.Content.Vehicles;
using Karo.Game.TestDrive;

namespace Karo.Game.Tests.TestDrive;

/// <summary>The sound drive of every shipped car, recorded once into a temporary folder for the tests that measure it.</summary>
public sealed class SoundDriveFixture : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("karo-sound-").FullName;

    public SoundDriveFixture()
    {
        var cars = TestDriveCommand.CarNames();
        var drives = new SoundDrive[cars.Length];
        Parallel.For(0, cars.Length, i =>
            drives[i] = TestDriveRunner.RecordSound(CarTuningLoader.LoadCar(cars[i]), Path.Combine(folder, cars[i] + ".wav")));
        Drives = cars.Zip(drives).ToDictionary(p => p.First, p => p.Second);
    }

    internal Dictionary<string, SoundDrive> Drives { get; }

    public void Dispose() => Directory.Delete(folder, true);
}
