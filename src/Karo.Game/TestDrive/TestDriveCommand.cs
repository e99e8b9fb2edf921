/*
 * Defines the testdrive command line and turns its options into one of three jobs: listing cars,
 * printing measured figures, or recording a sound drive. Create binds the options to Run, which
 * checks the arguments, loads the car's tuning and hands over to TestDriveRunner, going through
 * RecordAudio for a recording. Rejected arguments give an error line and the usage exit code,
 * while a finished figure drive takes its exit code from the report's Write.
 */
using System.CommandLine;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Game.TestDrive;

/// <summary>
/// <c>testdrive --car &lt;name&gt; [--drive accel|brake|skidpad|topspeed|all] [--json]</c> and <c>testdrive --list</c>:
/// scripted headless drives that measure a car.
/// </summary>
internal static class TestDriveCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var carOption = new Option<string?>("--car") { Description = "Car file to drive (name without .json, see --list)." };
        var driveOption = new Option<string>("--drive")
        {
            Description = "Drive to run: accel (0-100 km/h), brake (100-0 km/h), skidpad (30 m circle), topspeed, or all.",
            DefaultValueFactory = _ => "all",
        };
        var jsonOption = new Option<bool>("--json") { Description = "Print the figures as JSON instead of a panel." };
        var listOption = new Option<bool>("--list") { Description = "List the car files, one name per line." };
        var recordOption = new Option<string?>("--record-audio") { Description = "Instead of the figure drives: record the car's sound on a drive (idle, full throttle through the gears, a skid, a hit on a wall) to this WAV file, and print what it measured." };
        var seedOption = SeedOption.Create($"default {TestDriveRunner.DefaultSeed}, so runs repeat.");
        var command = new Command("testdrive", "Drive a car headless on the proving ground and print its figures.");
        command.Options.Add(carOption);
        command.Options.Add(driveOption);
        command.Options.Add(jsonOption);
        command.Options.Add(listOption);
        command.Options.Add(seedOption);
        command.Options.Add(recordOption);
        // Options left out arrive as null here, so a missing seed becomes
        // TestDriveRunner.DefaultSeed before Run sees it.
        command.SetAction(r => Run(
            r.GetValue(carOption), r.GetValue(driveOption) ?? "all", r.GetValue(jsonOption), r.GetValue(listOption), r.GetValue(seedOption) ?? TestDriveRunner.DefaultSeed, output, error, r.GetValue(recordOption)));
        return command;
    }

    /// <summary>The car file names in the shipped data folder, sorted.</summary>
    public static string[] CarNames() => Directory.Exists(CarTuningLoader.CarsFolder)
        ? Directory.GetFiles(CarTuningLoader.CarsFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>
    /// The order of checks matters: --list comes first and needs no car, then the car name, then
    /// the drive name, and only then is the tuning loaded. An unknown --drive is therefore refused
    /// even when --record-audio would ignore it.
    /// </summary>
    internal static int Run(string? carName, string drive, bool json, bool list, int seed, TextWriter output, TextWriter error, string? recordAudio = null)
    {
        var cars = CarNames();
        if (list)
        {
            foreach (var name in cars)
            {
                output.WriteLine(name);
            }

            return ExitCodes.Ok;
        }

        if (string.IsNullOrEmpty(carName))
        {
            error.WriteLine($"error: --car is required (cars: {string.Join(", ", cars)}).");
            return ExitCodes.Usage;
        }

        // Ordinal matching against the folder listing makes names case-sensitive, and only a name
        // that --list prints gets as far as the loader.
        if (!cars.Contains(carName, StringComparer.Ordinal))
        {
            error.WriteLine($"error: unknown car '{carName}' (cars: {string.Join(", ", cars)}).");
            return ExitCodes.Usage;
        }

        string[] drives = drive == "all" ? TestDriveRunner.Drives : [drive];
        if (!TestDriveRunner.Drives.Contains(drive) && drive != "all")
        {
            error.WriteLine($"error: unknown drive '{drive}' (drives: {string.Join(", ", TestDriveRunner.Drives)}, all).");
            return ExitCodes.Usage;
        }

        // The same load as the game's: a bad file is one line naming file, field and value; with no car left, exit 2.
        var logger = new Logger();
        logger.AddSink(new WriterLogSink(output, error));
        if (CarFiles.TryLoad(carName, logger) is not { } tuning)
        {
            return ExitCodes.Usage;
        }

        // Recording replaces the figure drives, so the drive selection and the json flag have no
        // effect past this point.
        if (recordAudio is not null)
        {
            return RecordAudio(carName, tuning, recordAudio, seed, output, logger);
        }

        ICommandReport report;
        // Only the drive is guarded: an InvalidDataException is logged and becomes a usage exit,
        // while an exception from report.Write below reaches the caller.
        try
        {
            report = TestDriveRunner.Drive(carName, drives, seed, tuning);
        }
        catch (InvalidDataException e)
        {
            logger.Write(LogLevel.Error, e.Message);
            return ExitCodes.Usage;
        }

        return report.Write(json, output);
    }

    private static int RecordAudio(string carName, CarTuning tuning, string path, int seed, TextWriter output, Logger logger)
    {
        // RecordSound throws InvalidDataException for a car without the sections needed to drive,
        // and WritePanel reads the finished WAV back, so both belong inside this try. Exception
        // types outside the filter travel on to the caller.
        try
        {
            TestDriveRunner.RecordSound(tuning, path, seed).WritePanel(carName, output);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            logger.Write(LogLevel.Error, e.Message);
            return ExitCodes.Usage;
        }
    }
}
