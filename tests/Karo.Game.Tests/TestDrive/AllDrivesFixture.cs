using Karo.Game.TestDrive;

namespace Karo.Game.Tests.TestDrive;

/// <summary>Every drive of every shipped car, run once for the tests that read the figures.</summary>
public sealed class AllDrivesFixture
{
    public AllDrivesFixture()
    {
        var cars = TestDriveCommand.CarNames();
        var reports = new TestDriveReport[cars.Length];
        Parallel.For(0, cars.Length, i => reports[i] = TestDriveRunner.Drive(cars[i], TestDriveRunner.Drives));
        Reports = cars.Zip(reports).ToDictionary(p => p.First, p => p.Second);
    }

    internal Dictionary<string, TestDriveReport> Reports { get; }
}
