using System.Numerics;
using Karo.Content.Vehicles;

namespace Karo.Game.TestDrive;

/// <summary>
/// A vehicle testdrive can drive: a car file on the proving ground's builder, or the motorbike or the truck on
/// their own, each with the drives that make sense for it, the wheels its axles carry and how far the sound drive
/// steers it while it skids on its hand brake.
/// </summary>
internal sealed record TestVehicle(
    string Name,
    string File,
    Func<CarTuning, Vector3, CarController> Build,
    string[] Drives,
    int FrontWheels = 2,
    int RearWheels = 2,
    float SkidSteer = 0.5f)
{
    // The skidpad's scripted driver steers a car round the circle; the bike leans into its own line and the truck
    // rolls over before its tyres give.
    private static readonly string[] OnTheStraight = ["accel", "brake", "topspeed"];

    public static TestVehicle Car(string file) =>
        new(file, file, (t, at) => (CarController)RoadCarBuilder.Build(t, at, Quaternion.Identity), TestDriveRunner.Drives);

    // A bike skids on its locked rear wheel going straight: steered as a car is, it crashes.
    public static readonly TestVehicle Bike =
        new("bike", BikeBuilder.BikeFile, (t, at) => BikeBuilder.Build(t, at, Quaternion.Identity), OnTheStraight, 1, 1, SkidSteer: 0f);

    public static readonly TestVehicle Truck =
        new("truck", TruckBuilder.TruckFile, (t, at) => TruckBuilder.Build(t, at, Quaternion.Identity), OnTheStraight, 2, 4);

    /// <summary>The car files (<see cref="TestDriveCommand.CarNames"/>), then the bike and the truck when their files are there.</summary>
    public static IReadOnlyList<TestVehicle> All()
    {
        var all = TestDriveCommand.CarNames().Select(Car).ToList();
        foreach (var v in new[] { Bike, Truck })
        {
            if (System.IO.File.Exists(Path.Combine(CarTuningLoader.CarsFolder, v.File + ".json")))
            {
                all.Add(v);
            }
        }

        return all;
    }
}
