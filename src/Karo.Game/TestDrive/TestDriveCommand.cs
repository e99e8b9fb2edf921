/*
 * Drives a vehicle without a window and prints its figures, either for one tune or for two side by
 * side, or records its sound instead. Create turns the command line into one call of Run, which
 * checks every argument before it loads a tune or starts a drive. Run then takes one of three
 * paths: RecordAudio, a single report from TestDriveRunner, or Compare. Problems go to the error
 * stream or the logger, and the returned exit code tells bad input (Usage) from missing data or
 * files that can't be written (Failure).
 */
using System.CommandLine;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Game.Plots;

namespace Karo.Game.TestDrive;

/// <summary>
/// <c>testdrive --car &lt;name&gt; [--drive accel|brake|skidpad|topspeed|all] [--compare OLD.json] [--json]</c> and
/// <c>testdrive --list</c>: scripted headless drives that measure a car, the motorbike or the truck, or two tunes of one side by side.
/// </summary>
internal static class TestDriveCommand
{
    /// <summary>
    /// The action reads the parsed options only when the command is invoked. A missing --drive
    /// becomes "all" and a missing --seed DefaultSeed, while --record-audio, --plot and --compare
    /// stay null, which Run takes as not asked for.
    /// </summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var carOption = new Option<string?>("--car") { Description = "Car file to drive (name without .json), or bike or truck; see --list." };
        var driveOption = new Option<string>("--drive")
        {
            Description = "Drive to run: accel (0-100 km/h), brake (100-0 km/h), skidpad (30 m circle; cars only), topspeed, or all.",
            DefaultValueFactory = _ => "all",
        };
        var jsonOption = new Option<bool>("--json") { Description = "Print the figures as JSON instead of a panel." };
        var listOption = new Option<bool>("--list") { Description = "List what can be driven: the car files, then bike and truck, one name per line." };
        var recordOption = new Option<string?>("--record-audio") { Description = "Instead of the figure drives: record the car's sound on a drive (idle, full throttle through the gears, a skid, a hit on a wall) to this WAV file, and print what it measured." };
        var plotOption = new Option<string?>("--plot") { Description = "Also draw each drive's speed and engine speed against time beside the prediction, as PNG files in this folder." };
        var compareOption = new Option<string?>("--compare") { Description = "Drive the car as its file is and as the car file OLD.json is, and print both side by side, each figure measured and predicted." };
        var seedOption = SeedOption.Create($"default {TestDriveRunner.DefaultSeed}, so runs repeat.");
        var command = new Command("testdrive", "Drive a car headless on the proving ground and print its figures.");
        command.Options.Add(carOption);
        command.Options.Add(driveOption);
        command.Options.Add(jsonOption);
        command.Options.Add(listOption);
        command.Options.Add(seedOption);
        command.Options.Add(recordOption);
        command.Options.Add(plotOption);
        command.Options.Add(compareOption);
        command.SetAction(r => Run(
            r.GetValue(carOption), r.GetValue(driveOption) ?? "all", r.GetValue(jsonOption), r.GetValue(listOption), r.GetValue(seedOption) ?? TestDriveRunner.DefaultSeed, output, error, r.GetValue(recordOption), r.GetValue(plotOption), r.GetValue(compareOption)));
        return command;
    }

    /// <summary>The car file names in the shipped data folder, sorted.</summary>
    public static string[] CarNames() => Directory.Exists(CarTuningLoader.CarsFolder)
        ? Directory.GetFiles(CarTuningLoader.CarsFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>
    /// The checks run from cheap to costly: names first, then clashing options, then output paths,
    /// then the car files, and only then the drives. A new option that can be refused belongs above
    /// the load, so a typing mistake costs no driving time.
    /// </summary>
    internal static int Run(string? carName, string drive, bool json, bool list, int seed, TextWriter output, TextWriter error, string? recordAudio = null, string? plot = null, string? compare = null)
    {
        var vehicles = TestVehicle.All();
        var cars = vehicles.Select(v => v.Name).ToArray();
        // Tested on the car files alone and ahead of --list, so a missing data folder ends even a
        // listing with Failure.
        if (CarNames().Length == 0)
        {
            // The game's own data is missing: nothing on the command line can mend that.
            error.WriteLine($"error: no car files in '{Path.GetFullPath(CarTuningLoader.CarsFolder)}'; the game's data folder is missing or incomplete.");
            return ExitCodes.Failure;
        }

        // Listing comes before the --car check because it needs no car, and it ignores the other
        // options.
        if (list)
        {
            if (json)
            {
                output.WriteLine(System.Text.Json.JsonSerializer.Serialize(cars));
            }
            else
            {
                foreach (var name in cars)
                {
                    output.WriteLine(name);
                }
            }

            return ExitCodes.Ok;
        }

        if (string.IsNullOrEmpty(carName))
        {
            return UsageErrors.Refuse(error, $"--car is required (cars: {string.Join(", ", cars)}).", Help);
        }

        // Names match in any case, as scene names do; an exact match wins.
        string? car = cars.Contains(carName, StringComparer.Ordinal) ? carName
            : cars.Where(c => string.Equals(c, carName, StringComparison.OrdinalIgnoreCase)).Take(2).ToArray() is [var only] ? only : null;
        // Null means no match or an ambiguous one. With files Taxi and taxi, "TAXI" matches both,
        // so Take(2) yields two names and the one-element pattern fails, while "taxi" is found by
        // the exact match.
        if (car is null)
        {
            return UsageErrors.Refuse(error, $"unknown car '{carName}' (cars: {string.Join(", ", cars)}).", Help);
        }

        // First can't fail here, as the name was picked from this same array.
        var vehicle = vehicles.First(v => v.Name == car);
        // Yields the drive's own spelling rather than the user's, so "ACCEL" becomes the listed
        // name and the exact comparisons further down work.
        string? known = string.Equals(drive, "all", StringComparison.OrdinalIgnoreCase) ? "all"
            : TestDriveRunner.Drives.FirstOrDefault(d => string.Equals(d, drive, StringComparison.OrdinalIgnoreCase));
        if (known is null)
        {
            return UsageErrors.Refuse(error, $"unknown drive '{drive}' (drives: {string.Join(", ", TestDriveRunner.Drives)}, all).", Help);
        }

        // Only a drive asked for by name can be refused here, since "all" expands to just the
        // drives this vehicle has.
        if (known != "all" && !vehicle.Drives.Contains(known))
        {
            return UsageErrors.Refuse(error, $"the {car} has no {known} drive (its drives: {string.Join(", ", vehicle.Drives)}, all).", Help);
        }

        string[] drives = known == "all" ? vehicle.Drives : [known];
        // These refusals leave --compare alone with the figure drives; the cast to TestDriveReport
        // at the end of Run relies on --plot being excluded here.
        if (compare is not null)
        {
            if (recordAudio is not null)
            {
                return UsageErrors.Refuse(error, "--compare drives the figures and --record-audio the sound drive; run one at a time.", Help);
            }

            if (string.IsNullOrWhiteSpace(compare))
            {
                return UsageErrors.Refuse(error, "--compare needs a car file, the tune to compare with.", Help);
            }

            if (plot is not null)
            {
                return UsageErrors.Refuse(error, "--plot draws one tune's drives and --compare drives two; run one at a time.", Help);
            }
        }

        if (recordAudio is not null)
        {
            if (string.IsNullOrWhiteSpace(recordAudio))
            {
                return UsageErrors.Refuse(error, "--record-audio needs a file name.", Help);
            }

            // The path is probed before anything is driven, so an unusable one is reported at once
            // and not after the whole sound drive.
            if (OutputFile.Problem(recordAudio) is { } problem)
            {
                error.WriteLine($"error: --record-audio: cannot write '{recordAudio}': {problem}.");
                return ExitCodes.Failure;
            }
        }

        if (plot is not null)
        {
            if (recordAudio is not null)
            {
                return UsageErrors.Refuse(error, "--plot draws the figure drives, which --record-audio replaces; use one at a time.", Help);
            }

            if (string.IsNullOrWhiteSpace(plot))
            {
                return UsageErrors.Refuse(error, "--plot needs a folder.", Help);
            }

            if (PlotFolder.Problem(plot) is { } problem)
            {
                error.WriteLine($"error: --plot: cannot write into '{plot}': {problem}.");
                return ExitCodes.Failure;
            }
        }

        // The same load as the game's: a bad file is one line naming file, field and value; with no car left, exit 2.
        var logger = new Logger();
        // Attached before the first load, so that what the loader logs about a bad file reaches
        // the user.
        logger.AddSink(new WriterLogSink(output, error));
        if (CarFiles.TryLoad(vehicle.File, logger) is not { } tuning)
        {
            return ExitCodes.Usage;
        }

        // The old tune is read as the game reads car files: a bad one is one line naming file, field and value.
        CarTuning? old = null;
        if (compare is not null)
        {
            old = CarFiles.TryLoadFile(compare, logger);
            if (old is null)
            {
                return ExitCodes.Usage;
            }

            // A file can load and still lack the sections a drive needs. Checking here lets the
            // message give the path as the user typed it.
            if (!old.IsDrivable)
            {
                logger.Write(LogLevel.Error, $"{compare}: the file has no engine, gearbox and steer sections; it cannot be driven.");
                return ExitCodes.Usage;
            }
        }

        if (recordAudio is not null)
        {
            return RecordAudio(vehicle, tuning, recordAudio, seed, output, logger);
        }

        ICommandReport report;
        try
        {
            // Traces are asked for only when --plot will draw them. The old tune is non-null only
            // if --compare was given, hence the "compare!".
            report = old is null ? TestDriveRunner.Drive(vehicle, drives, seed, tuning, trace: plot is not null) : Compare(vehicle, tuning, compare!, old, drives, seed);
        }
        catch (InvalidDataException e)
        {
            // A tune that loaded but was rejected by the drive counts as bad input, so this ends
            // with Usage like a failed load.
            logger.Write(LogLevel.Error, e.Message);
            return ExitCodes.Usage;
        }

        int code = report.Write(json, output);
        // Plots follow only a report that was written with Ok. With --json their paths go to the
        // error stream, which keeps standard output a single JSON document.
        return plot is null || code != ExitCodes.Ok ? code : WritePlots(plot, car, tuning.Name, (TestDriveReport)report, json ? error : output, logger);
    }

    // One PNG per drive; the paths are listed after the panel (after the JSON, on the error stream).
    private static int WritePlots(string folder, string car, string name, TestDriveReport report, TextWriter list, Logger logger)
    {
        // Read once, so that the plots of one run share a speed unit.
        var unit = PlotSpeedUnit.Player();
        try
        {
            foreach (var result in report.Results)
            {
                // A result without a trace gets no plot and no line in the list.
                if (result.Trace is { } trace)
                {
                    list.WriteLine("Plot: " + DrivePlot.Write(folder, car, name, trace, result, unit));
                }
            }
        }
        catch (IOException e)
        {
            // The message's own full stop is trimmed before one is added, so the line ends in
            // exactly one. Plots written before the failure stay in the folder.
            logger.Write(LogLevel.Error, "--plot: " + e.Message.TrimEnd('.') + ".");
            return ExitCodes.Failure;
        }

        return ExitCodes.Ok;
    }

    private const string Help = "testdrive --help";

    // Both tunes drive at once, each drive on a proving ground of its own.
    private static TestDriveComparison Compare(TestVehicle vehicle, CarTuning tuning, string oldFile, CarTuning old, string[] drives, int seed)
    {
        // Each lambda fills its own variable, and Invoke returns only when both are done, so
        // neither is null in the result below.
        TestDriveReport? before = null, after = null;
        try
        {
            // Both runs get the same seed and drives, so the tune is what differs. The old run
            // takes its file's name as vehicle name, which its report then carries.
            Parallel.Invoke(
                () => before = TestDriveRunner.Drive(vehicle with { Name = Path.GetFileNameWithoutExtension(oldFile) }, drives, seed, old),
                () => after = TestDriveRunner.Drive(vehicle, drives, seed, tuning));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Parallel.Invoke wraps what a drive throws in an AggregateException. Rethrowing the
            // first inner one, stack trace kept, lets Run's catch of InvalidDataException see it;
            // if both drives fail, only that first one is reported.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }

        return new TestDriveComparison { Old = before!, New = after!, OldFile = oldFile };
    }

    private static int RecordAudio(TestVehicle vehicle, CarTuning tuning, string path, int seed, TextWriter output, Logger logger)
    {
        SoundDrive drive;
        try
        {
            // Recorded under a temporary name and put in place once finished, so a failure leaves nothing.
            using var file = OutputFile.Begin(path);
            // The inner try rewords a write failure while the output file is still in scope, so
            // the message can name the final path and not the temporary one. The exception it
            // throws goes on to the outer catch, which also takes failures of Begin.
            try
            {
                drive = TestDriveRunner.RecordSound(vehicle, tuning, file.TemporaryPath, seed);
                // Reached only when the recording has finished; an exception before this point
                // skips it, and the using still disposes the file.
                file.Commit();
            }
            catch (IOException e)
            {
                throw new IOException($"cannot write '{file.Path}': {FileProblem.Describe(e.InnerException ?? e)}", e);
            }

            // RecordSound stored the temporary path it was given, so the final one replaces it
            // before the panel is printed.
            drive.Path = file.Path;
        }
        catch (IOException e)
        {
            logger.Write(LogLevel.Error, "--record-audio: " + e.Message.TrimEnd('.') + ".");
            return ExitCodes.Failure;
        }
        catch (InvalidDataException e)
        {
            logger.Write(LogLevel.Error, e.Message);
            return ExitCodes.Usage;
        }

        drive.WritePanel(vehicle.Name, output);
        return ExitCodes.Ok;
    }
}
