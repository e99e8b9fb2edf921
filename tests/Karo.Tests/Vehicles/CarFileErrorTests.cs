/*
 * Breaks a good car file in one place at a time and pins the error text that comes back. The
 * theories take the text of sedan.json, damage it by string surgery or through a JSON tree, and
 * hand it to CarTuningLoader.Parse, which must throw InvalidDataException. The facts go through
 * CarFiles instead, with real paths on disk, where a bad file becomes a logged line and a null or
 * skipped result, and an exception comes only when no car is left. Many expected messages quote
 * values, line numbers or limits taken from sedan.json, so editing that file can break rows here.
 */
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Tests.Vehicles;

/// <summary>What a player sees for a broken car file: one line naming the file, the field and the value.</summary>
public sealed class CarFileErrorTests : IDisposable
{
    /// <summary>
    /// Read once, when the type is initialised, and shared by the tests as their undamaged starting
    /// text. Strings are immutable, so each edit yields a new text and no case can spoil another.
    /// </summary>
    private static readonly string Sedan = File.ReadAllText(Path.Combine(CarTuningLoader.CarsFolder, "sedan.json"));
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own empty
    /// folder and file names may repeat between tests.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("karo-cars-").FullName;

    /// <summary>
    /// The recursive delete is needed because tests leave files, a subfolder and, on Linux, a
    /// symbolic link behind. The link itself is removed, not the device it points to.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Each row holds a label, the broken text and a fragment of the expected message. To null a
    /// section, an edit writes "wheels": null, "w": { so that the old contents hang under a spare
    /// field and the text stays valid JSON. The unsorted curve puts a key at time 9 before the
    /// existing first key at 0.8, which becomes key 1. 1e39 is valid JSON but exceeds the largest
    /// float, about 3.4e38, hence Infinity. The stray brace is expected in column 1 of the last
    /// line, which holds only while sedan.json ends with a newline.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "empty", "", "the file is empty" },
        { "blank", "  \n ", "the file is empty" },
        { "truncated", Sedan[..300], "the file ends at line 17, inside field 'body', before its JSON is complete" },
        { "not an object", "[1, 2]", "the file must hold an object { ... } (value [1, 2])" },
        { "wrong type", Edit("\"radius\": 0.31", "\"radius\": \"big\""), "field 'wheels.radius' must be a number (value \"big\")" },
        { "wrong type bool", Edit("\"rearHandBrake\": true", "\"rearHandBrake\": 1"), "field 'wheels.rearHandBrake' must be true or false (value 1)" },
        { "bad choice", Edit("\"drive\": \"rear\"", "\"drive\": \"sideways\""), "field 'wheels.drive' must be one of front, rear, all (value \"sideways\")" },
        { "NaN", Edit("\"mass\": 1300", "\"mass\": NaN"), "field 'body.mass' is not valid JSON at line 9, column 13 (value NaN)" },
        { "NaN in quotes", Edit("\"mass\": 1300", "\"mass\": \"NaN\""), "field 'body.mass' must be a number (value \"NaN\")" },
        { "beyond float", Edit("\"mass\": 1300", "\"mass\": 1e39"), "field 'body.mass' is Infinity" },
        { "zero mass", Edit("\"mass\": 1300", "\"mass\": 0"), "field 'body.mass' is 0; it must be between" },
        { "negative mass", Edit("\"mass\": 1300", "\"mass\": -1300"), "field 'body.mass' is -1300; it must be between" },
        { "missing field", Edit("\"brakeSpeed\": 10,", ""), "field 'wheels.brakeSpeed' is missing; it must be a number" },
        { "missing section", Edit("\"aero\": {", "\"aero2\": {"), "field 'aero2' is not a field of a car tuning file (value { ... }); the fields are name, body," },
        { "unknown field", Edit("\"mass\": 1300,", "\"mass\": 1300, \"colour\": \"red\","), "field 'body.colour' is not a field of 'body' (value \"red\"); the fields are mass, length," },
        // What the game works out from the file is no field of it: read past without a word, it looked like a setting.
        { "a figure the game works out", Edit("\"aero\": {", "\"isDrivable\": false, \"aero\": {"), "field 'isDrivable' is not a field of a car tuning file (value false)" },
        { "the look made of the style", Edit("\"aero\": {", "\"look\": { \"shape\": 1 }, \"aero\": {"), "field 'look' is not a field of a car tuning file (value { ... })" },
        { "null section", Edit("\"wheels\": {", "\"wheels\": null, \"w\": {"), "field 'wheels' must be an object { ... } (value null)" },
        { "null curve", Edit("\"steerLimitCurve\": {", "\"steerLimitCurve\": null, \"s\": {"), "field 'steer.steerLimitCurve' must be a curve" },
        { "gears not a list", Edit("\"gearsRatio\": [", "\"gearsRatio\": 3, \"g\": ["), "field 'gearbox.gearsRatio' must be a list [ ... ] of numbers (value 3)" },
        { "gear not a number", Edit("\"gearsRatio\": [", "\"gearsRatio\": [\"low\", "), "field 'gearbox.gearsRatio[0]' must be a number (value \"low\")" },
        { "empty gear list", EditList("gearsRatio", "[]"), "field 'gearbox.gearsRatio' needs at least one forward gear (value [])" },
        { "unsorted curve", Edit("\"keys\": [", "\"keys\": [[9, 1, 0, 0], "), "engine.motorTorqueFromRpmCurve: key 1 at time 0.8 comes before key 0 at time 9" },
        { "bad curve key", Edit("\"keys\": [", "\"keys\": [[1, 2], "), "field 'engine.motorTorqueFromRpmCurve': Key 0 has 2 numbers; it needs four" },
        { "bad colour", Edit("\"paint\": \"#1F4E8C\"", "\"paint\": \"#1F4E8\""), "field 'style.paint' must be a colour \"#RRGGBB\" (value \"#1F4E8\")" },
        { "colour not text", Edit("\"paint\": \"#1F4E8C\"", "\"paint\": 255"), "field 'style.paint' must be a text in quotes (value 255)" },
        { "text after the object", Sedan + "}", $"the file is not valid JSON at line {Sedan.Split('\n').Length}, column 1 (value }})" },
        { "field given twice", Edit("\"mass\": 1300,", "\"mass\": 1300, \"mass\": 1e30,"), "field 'body.mass' is given twice; each field may appear once" },
        { "lone surrogate", Edit("\"Karo Sedan\"", "\"Karo \\ud800Sedan\""), "field 'name' holds a text with a broken character escape" },
        { "huge name", Edit("\"Karo Sedan\"", "\"" + new string('x', 100_000) + "\""), "field 'name' is a text of 100000 characters (\"xxxxxxxx" },
        { "deep nesting", Edit("\"mass\": 1300", "\"mass\": " + new string('[', 100) + new string(']', 100)), "nests lists or objects more than 64 deep at line 9" },
    };

    /// <summary>
    /// Checks the form shared by all these messages as well as the fragment of its own row. The
    /// label is used only in the failure text of the prefix check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_car_file_is_one_line_naming_the_file_the_field_and_the_value(string what, string json, string expected)
    {
        // The second argument is only a name to quote in messages; no file of that name has to
        // exist.
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(json, "cars/broken.json"));

        Assert.True(e.Message.StartsWith("cars/broken.json: ", StringComparison.Ordinal), $"{what}: {e.Message}");
        // A fragment is enough here because several rows stop before the range or the list of
        // fields that follows; the exact ranges are pinned by the theories below.
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // These are traces of the exception text of .NET and System.Text.Json, which appends
        // "Path: ... | LineNumber: ... | BytePositionInLine: ..." to its messages. Passing such a
        // text straight through would fail here.
        foreach (var inner in new[] { "System.", "Karo.", "Path:", "LineNumber", "BytePosition", ".NET", "JSON value could not" })
        {
            Assert.DoesNotContain(inner, e.Message);
        }
    }

    /// <summary>
    /// The whole message is compared, final full stop included, so a changed limit in the loader
    /// needs a changed row. Two limits come from other fields of the sedan: comHeight may go up to
    /// body.height (1.42) and maxRPM starts at engine.minRPM (800).
    /// </summary>
    [Theory]
    [InlineData("body", "mass", "0.001", "field 'body.mass' is 0.001; it must be between 50 and 100000.")]
    [InlineData("body", "mass", "1e30", "field 'body.mass' is 1E+30; it must be between 50 and 100000.")]
    [InlineData("body", "length", "300", "field 'body.length' is 300; it must be between 0.5 and 30.")]
    [InlineData("body", "comHeight", "3", "field 'body.comHeight' is 3; it must be between 0.05 and body.height (1.42).")]
    [InlineData("wheels", "mass", "0", "field 'wheels.mass' is 0; it must be between 1 and 1000.")]
    [InlineData("wheels", "radius", "5", "field 'wheels.radius' is 5; it must be between 0.1 and 1.5.")]
    [InlineData("suspension", "spring", "1", "field 'suspension.spring' is 1; it must be between 500 and 10000000.")]
    [InlineData("suspension", "frontAntiRoll", "500", "field 'suspension.frontAntiRoll' is 500; it must be between 0 and 20.")]
    [InlineData("aero", "maxSpeed", "1e6", "field 'aero.maxSpeed' is 1000000; it must be between 1 and 200.")]
    [InlineData("engine", "maxMotorTorque", "1e9", "field 'engine.maxMotorTorque' is 1E+09; it must be between 1 and 20000.")]
    [InlineData("engine", "minRPM", "1", "field 'engine.minRPM' is 1; it must be between 100 and 10000.")]
    [InlineData("engine", "maxRPM", "500", "field 'engine.maxRPM' is 500; it must be between engine.minRPM (800) and 30000.")]
    [InlineData("engine", "speedLimit", "-1", "field 'engine.speedLimit' is -1; it must be between 0 and 150.")]
    [InlineData("gearbox", "mainRatio", "0", "field 'gearbox.mainRatio' is 0; it must be between 0.5 and 20.")]
    [InlineData("gearbox", "reversGearRatio", "1000", "field 'gearbox.reversGearRatio' is 1000; it must be between 0.1 and 30.")]
    [InlineData("gearbox", "gearsRatio", "[2, 0]", "field 'gearbox.gearsRatio[1]' is 0; it must be between 0.1 and 30.")]
    [InlineData("gearbox", "drivelineEfficiency", "0.2", "field 'gearbox.drivelineEfficiency' is 0.2; it must be between 0.5 and 1.")]
    [InlineData("steer", "maxSteerAngle", "0", "field 'steer.maxSteerAngle' is 0; it must be between 0.1 and 90.")]
    public void An_absurd_physical_value_is_refused_with_its_range(string section, string name, string value, string expected)
    {
        // Editing the tree rather than the text replaces a field whatever its present value is,
        // and cannot produce a duplicate field. The layout is lost when it is written back, so
        // this suits only messages without line numbers.
        var root = System.Text.Json.Nodes.JsonNode.Parse(Sedan)!;
        // The value is parsed as JSON, so a row can supply a list as well as a number: "[2, 0]"
        // replaces all the gears, and the error then names index 1.
        root[section]![name] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(root.ToJsonString(), "cars/absurd.json"));
        Assert.Equal("cars/absurd.json: " + expected, e.Message);
    }

    /// <summary>
    /// The same check one level deeper, since the tyre curves sit in the forward and sideways
    /// objects inside friction.
    /// </summary>
    [Theory]
    [InlineData("forward", "extremumSlip", "0", "field 'friction.forward.extremumSlip' is 0; it must be between 0.001 and 10.")]
    [InlineData("sideways", "extremumValue", "50", "field 'friction.sideways.extremumValue' is 50; it must be between 0.01 and 3.")]
    [InlineData("sideways", "asymptoteValue", "-1", "field 'friction.sideways.asymptoteValue' is -1; it must be between 0.01 and 3.")]
    public void An_absurd_tyre_curve_is_refused_with_its_range(string curve, string name, string value, string expected)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(Sedan)!;
        root["friction"]![curve]![name] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(root.ToJsonString(), "cars/absurd.json"));
        Assert.Equal("cars/absurd.json: " + expected, e.Message);
    }

    /// <summary>
    /// A key is time, value and two tangents. The last two rows have keys within range but a cubic
    /// between them that leaves it. From (0, 1) flat to (10, 0.5) with slope -1, the curve is 1 +
    /// 8.5t² - 9t³ for t from 0 to 1, which peaks at t = 0.63 with 2.123. In the other, slope 3e38
    /// times a span of 5 is 1.5e39, beyond float, yet the peak of 4/27 of that, 2.222E+38, must be
    /// reported as a finite number.
    /// </summary>
    [Theory]
    [InlineData("engine", "motorTorqueFromRpmCurve", "[[0.8, 0.82, 0, 0], [1e30, 1, 0, 0]]", "key 1 has the time 1E+30; times are engine speeds in thousands of rpm and must be between 0 and 30.")]
    [InlineData("engine", "motorTorqueFromRpmCurve", "[[0.8, 0.82, 0, 0], [3.4e38, 1, 0, 0]]", "key 1 has the time 3.4E+38; times are engine speeds in thousands of rpm and must be between 0 and 30.")]
    [InlineData("engine", "motorTorqueFromRpmCurve", "[[-1, 0.8, 0, 0], [6, 1, 0, 0]]", "key 0 has the time -1; times are engine speeds in thousands of rpm and must be between 0 and 30.")]
    [InlineData("engine", "motorTorqueFromRpmCurve", "[[1, -1, 0, 0], [6, 1, 0, 0]]", "key 0 has the value -1; values are shares of engine.maxMotorTorque and must be between 0 and 2.")]
    [InlineData("steer", "driftResistanceCurve", "[[-3, 0, 0, 0], [3.4e38, 1, 0, 0]]", "key 1 has the time 3.4E+38; times are yaw rates in rad/s and must be between -50 and 50.")]
    [InlineData("steer", "handBrakeAngularHelpCurve", "[[0, 1e6, 0, 0]]", "key 0 has the value 1000000; values are yaw help factors and must be between 0 and 10.")]
    [InlineData("steer", "steerLimitCurve", "[[0, 1, 0, 0], [400, 0.2, 0, 0]]", "key 1 has the time 400; times are speeds in m/s and must be between 0 and 200.")]
    [InlineData("steer", "steerLimitCurve", "[[0, 1.5, 0, 0]]", "key 0 has the value 1.5; values are shares of steer.maxSteerAngle and must be between 0 and 1.")]
    [InlineData("steer", "steerChangeSpeedToVelocity", "[[0, -90, 0, 0]]", "key 0 has the value -90; values are steering rates in degrees per second and must be between 0 and 5000.")]
    [InlineData("steer", "steerLimitCurve", "[[0, 1, 0, 0], [10, 0.5, -1, -1]]", "between keys 0 and 1 the curve reaches 2.123 (its tangents overshoot); values are shares of steer.maxSteerAngle and must stay between 0 and 1.")]
    [InlineData("engine", "motorTorqueFromRpmCurve", "[[1, 0.8, 3e38, 3e38], [6, 1, 0, 0]]", "between keys 0 and 1 the curve reaches 2.222E+38 (its tangents overshoot); values are shares of engine.maxMotorTorque and must stay between 0 and 2.")]
    public void A_curve_key_or_value_outside_its_physical_range_is_refused_with_the_range(string section, string curve, string keys, string expected)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(Sedan)!;
        // Only the keys are replaced; whatever else the curve object holds stays as in the sedan.
        root[section]![curve]!["keys"] = System.Text.Json.Nodes.JsonNode.Parse(keys);
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(root.ToJsonString(), "cars/absurd.json"));
        // The curve's path is put together from the row's arguments, so the rows hold only the
        // text after the colon.
        Assert.Equal($"cars/absurd.json: field '{section}.{curve}': " + expected, e.Message);
    }

    /// <summary>
    /// TryLoadFile must answer null and log the reason instead of throwing.
    /// </summary>
    [Fact]
    public void A_device_or_a_folder_in_place_of_a_car_file_is_one_line_and_never_read()
    {
        var log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        string dir = Path.Combine(folder, "folder.json");
        // The folder's name ends in .json, so its name alone does not give it away.
        Directory.CreateDirectory(dir);
        Assert.Null(CarFiles.TryLoadFile(dir, logger));
        Assert.Equal($"{dir}: cannot read the car tuning file: it is a folder, not a file.", log.Lines[^1].Message);
        // /dev/zero delivers bytes without end, so a loader that tried to read it to the end would
        // not return. It is reached through a link with a .json name, which means the check has to
        // judge the link's target.
        if (OperatingSystem.IsLinux())
        {
            string zero = Path.Combine(folder, "zero.json");
            File.CreateSymbolicLink(zero, "/dev/zero");
            Assert.Null(CarFiles.TryLoadFile(zero, logger));
            Assert.Equal($"{zero}: cannot read the car tuning file: it is not a regular file (a pipe, a device or a socket).", log.Lines[^1].Message);
        }
    }

    /// <summary>
    /// Covers both entry points: the list loader, which skips a bad file, and the single-file
    /// loader given a path that does not exist.
    /// </summary>
    [Fact]
    public void A_bad_file_is_logged_once_and_left_out_while_the_good_ones_load()
    {
        string good = Write("good", Sedan);
        string bad = Write("bad", Edit("\"mass\": 1300", "\"mass\": \"heavy\""));
        var log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(log);

        // The bad file comes first, so the good one loads only if the loop carries on after a
        // failure.
        var cars = CarFiles.LoadAllFiles([bad, good], logger);

        Assert.Equal("Karo Sedan", Assert.Single(cars).Name);
        // Must come before the missing file is tried below, which adds a second line to the same
        // log.
        var line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Error, $"{bad}: field 'body.mass' must be a number (value \"heavy\")."), line);
        Assert.Null(CarFiles.TryLoadFile(Path.Combine(folder, "missing.json"), logger));
        // Only the start is compared; the reason that follows is left open.
        Assert.StartsWith(Path.Combine(folder, "missing.json") + ": cannot read the car tuning file", log.Lines[^1].Message);
    }

    /// <summary>
    /// One file is empty and the other breaks off after a field name, so both fail while being
    /// parsed.
    /// </summary>
    [Fact]
    public void With_no_good_file_left_loading_stops_with_one_line_after_each_file_s_own()
    {
        string a = Write("a", "");
        string b = Write("b", "{\"name\": ");
        var log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(log);

        var e = Assert.Throws<InvalidDataException>(() => CarFiles.LoadAllFiles([a, b], logger));

        // The files appear by bare name, in the order they were passed, unlike the logged lines,
        // which start with the full path.
        Assert.Equal("no car is left to drive: none of the car files (a.json, b.json) could be loaded.", e.Message);
        // Two lines for two files also shows that the closing error is only thrown and not logged
        // as a third.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    /// <summary>
    /// Takes the name without its extension and returns the full path, which is also what the
    /// loader's log lines begin with.
    /// </summary>
    private string Write(string name, string json)
    {
        string path = Path.Combine(folder, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    // Replaces the list value of a field (one without nested lists).
    private static string EditList(string field, string value)
    {
        // Lands on the opening bracket: two quotes, a colon and a space add 4 to the name's
        // length, so for gearsRatio it is 14 characters past the match. The replacement therefore
        // has to bring its own brackets.
        int start = Sedan.IndexOf($"\"{field}\": [", StringComparison.Ordinal) + field.Length + 4;
        // The first closing bracket ends the list, which is why nested lists such as curve keys
        // cannot be replaced this way.
        int end = Sedan.IndexOf(']', start);
        return Sedan[..start] + value + Sedan[(end + 1)..];
    }

    /// <summary>
    /// Replaces the first match only, so the search text must meet the intended field first. The
    /// rows that search for "keys": [ rely on the engine's torque curve being the first curve in
    /// the file.
    /// </summary>
    private static string Edit(string find, string replace)
    {
        int i = Sedan.IndexOf(find, StringComparison.Ordinal);
        // Stops when sedan.json no longer holds the text; otherwise i would be -1 and the slices
        // below would fail without saying which edit was stale. The search text is the failure
        // message.
        Assert.True(i >= 0, find);
        return Sedan[..i] + replace + Sedan[(i + find.Length)..];
    }
}
