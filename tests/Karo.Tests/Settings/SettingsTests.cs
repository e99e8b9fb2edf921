/*
 * Checks how the settings behind B.GameSettings and B.ResourcesSettings are loaded, shared and
 * replaced by defaults when something is wrong. The constructor makes a runtime and registers the
 * templates that the JSON names; RegisterJson then puts a parse of some text behind the settings
 * resource. Nothing is parsed until an accessor or a load asks for it, so a test first registers,
 * then reads B, and then looks at the logged errors. B answers for the current runtime, which
 * matters in tests that create a second one.
 */
using Karo.Content;
using Karo.Engine;

namespace Karo.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The mile and layer 12 differ from the defaults, KM and 0, so a test can tell a value that
    /// was read from one that fell back. Other tests make their bad files by replacing exact pieces
    /// of this text, spaces and quotes included; after a change here a piece that no longer matches
    /// would leave the file valid without a word.
    /// </summary>
    private const string Valid = """
        {
          "GameSettings": { "EnumMeasurementSystem": "Mile", "LayerForAiDetection": 12, "AvailableVehicles": ["Car", "Truck"] },
          "ResourcesSettings": {
            "PlayerControllerTemplate": "PlayerController",
            "PlayerControllerTemplate_ForMobile": "PlayerController_ForMobile",
            "OrbMainCamera": "OrbMainCamera",
            "DefaultGroundDetection": null
          }
        }
        """;

    private readonly CaptureLogSink log;
    private readonly Runtime rt;

    public SettingsTests()
        : this(mobile: false)
    {
    }

    /// <summary>
    /// xUnit uses the public constructor; this one also lets the mobile test build a second fixture
    /// with the flag set as it needs.
    /// </summary>
    private SettingsTests(bool mobile)
    {
        rt = TestRuntime.Create(out log, mobile: mobile);
        // The component decides what a template may be used for: the two player rigs get a
        // PlayerController, Car and Truck a VehicleController. The rest get neither, and Crate
        // serves as the template that exists but is not a vehicle.
        foreach (var name in new[] { "PlayerController", "PlayerController_ForMobile", "OrbMainCamera", "DefaultGroundDetection", "Car", "Truck", "Crate" })
        {
            var template = SceneObject.CreateTemplate(name);
            if (name.StartsWith("PlayerController", StringComparison.Ordinal))
            {
                template.AddComponent<PlayerController>();
            }
            else if (name is "Car" or "Truck")
            {
                template.AddComponent<VehicleController>();
            }

            rt.Resources.Register(name, template);
        }
    }

    public void Dispose() => rt.Dispose();

    private IEnumerable<string> Errors => log.Messages(LogLevel.Error);

    /// <summary>
    /// Registers a function rather than a parsed object, so errors in the text are logged at the
    /// first load and not here.
    /// </summary>
    private void RegisterJson(string json) =>
        rt.Resources.Register(B.ResourceName, () => SettingsLoader.Parse(json, "test.json", rt.Resources));

    [Fact]
    public void The_shipped_settings_file_loads_without_errors()
    {
        // The shipped content goes into a runtime of its own, apart from the test templates
        // registered by the constructor. Being created last, it is the one B reads from.
        using var shipped = TestRuntime.Create(out var shippedLog);
        GameContent.Install(shipped);

        Assert.Equal(MeasurementSystem.KM, B.GameSettings.EnumMeasurementSystem);
        Assert.Equal("PlayerController", B.ResourcesSettings.PlayerControllerTemplate?.Name);
        Assert.Equal("PlayerController_ForMobile", B.ResourcesSettings.PlayerControllerTemplate_ForMobile?.Name);
        // The orbit camera is not shipped yet; its reference stays empty.
        Assert.Null(B.ResourcesSettings.OrbMainCamera);
        Assert.Equal(["Karo Sedan", "Karo Hatch", "Karo GT"], B.GameSettings.AvailableVehicles.Select(v => v.Name));
        Assert.All(B.GameSettings.AvailableVehicles, v => Assert.IsType<CarController>(v));
        // Stricter than the test's name: no line of any level may be logged.
        Assert.Empty(shippedLog.Lines);
    }

    [Fact]
    public void Both_accessors_share_one_load_until_the_asset_is_destroyed()
    {
        int loads = 0;
        rt.Resources.Register(B.ResourceName, () =>
        {
            // Counts the real loads. The two accessors and the direct load after them must share
            // the first; the second comes when the root has been destroyed and an accessor is read
            // again.
            loads++;
            return SettingsLoader.Parse(Valid, "test.json", rt.Resources);
        });

        var game = B.GameSettings;
        var resources = B.ResourcesSettings;
        var root = rt.Resources.Load<Karo.Settings>(B.ResourceName)!;

        Assert.Equal(1, loads);
        Assert.Same(root.GameSettings, game);
        Assert.Same(root.ResourcesSettings, resources);
        Assert.Equal(MeasurementSystem.Mile, game.EnumMeasurementSystem);
        Assert.Equal(12, (int)game.LayerForAiDetection);
        Assert.Equal(["Car", "Truck"], game.AvailableVehicles.Select(v => v.Name));
        Assert.Null(resources.DefaultGroundDetection);

        root.Destroy();
        Assert.NotSame(game, B.GameSettings);
        Assert.Equal(2, loads);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(false, "PlayerController")]
    [InlineData(true, "PlayerController_ForMobile")]
    public void The_mobile_flag_chooses_the_player_template(bool mobile, string expected)
    {
        // This fixture's runtime is created after the one xUnit's instance made, so it is the
        // current one, and the static flag and B answer from it.
        using var t = new SettingsTests(mobile);
        t.RegisterJson(Valid);

        Assert.Equal(mobile, GameSettings.IsMobilePlatform);
        Assert.Equal(expected, B.ResourcesSettings.PlayerControllerTemplateForPlatform?.Name);
    }

    [Fact]
    public void A_missing_resource_is_logged_once_gives_defaults_and_is_looked_for_again()
    {
        var first = B.GameSettings;
        _ = B.ResourcesSettings;
        _ = B.GameSettings;

        Assert.Equal(MeasurementSystem.KM, first.EnumMeasurementSystem);
        Assert.Null(B.ResourcesSettings.PlayerControllerTemplate);
        // Four reads have been made by now, two through each accessor, and they share one error.
        Assert.Equal(["The resource \"Settings\" is missing; using default settings."], Errors);

        // The defaults given for a missing resource do not stick: once it is registered, the next
        // read takes the real values.
        RegisterJson(Valid);
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
    }

    [Fact]
    public void A_root_without_its_assets_gives_defaults_and_one_error_each()
    {
        // The root is there but holds neither part. Each accessor reports its own missing half,
        // and reading the game settings twice adds no second line.
        rt.Resources.Register(B.ResourceName, new Karo.Settings());

        Assert.NotNull(B.GameSettings);
        Assert.NotNull(B.GameSettings);
        Assert.NotNull(B.ResourcesSettings);

        Assert.Equal(
            ["The \"Settings\" resource has no GameSettings; using default game settings.",
             "The \"Settings\" resource has no ResourcesSettings; using default resources settings (no templates)."],
            Errors);
    }

    [Fact]
    public void A_template_name_that_is_not_registered_is_named_once_and_reads_as_none()
    {
        // Truck is the second vehicle, so its replacement is reported at index 1. The list leaves
        // a bad entry out and holds no null in its place.
        RegisterJson(Valid.Replace("\"OrbMainCamera\": \"OrbMainCamera\"", "\"OrbMainCamera\": \"NoSuchCamera\"").Replace("\"Truck\"", "\"Tank\""));

        Assert.Null(B.ResourcesSettings.OrbMainCamera);
        Assert.Null(B.ResourcesSettings.OrbMainCamera);
        Assert.Equal(["Car"], B.GameSettings.AvailableVehicles.Select(v => v.Name));

        // The camera is read first, yet the vehicle's error is expected first: the lines follow
        // the order of the fields in the file, not the order of reading.
        Assert.Equal(
            ["Settings file 'test.json': field 'GameSettings.AvailableVehicles[1]' names the template \"Tank\", which is not a registered template resource; it reads as none.",
             "Settings file 'test.json': field 'ResourcesSettings.OrbMainCamera' names the template \"NoSuchCamera\", which is not a registered template resource; it reads as none."],
            Errors);
    }

    [Fact]
    public void A_template_of_the_wrong_kind_is_named_once_and_reads_as_none()
    {
        // The comma in the second pattern matters. It matches the desktop template's value and
        // neither the field names nor the mobile template's name. Car is registered, but as a
        // vehicle, so it fails as a player rig.
        RegisterJson(Valid.Replace("\"Truck\"", "\"Crate\"").Replace("\"PlayerController\",", "\"Car\","));

        Assert.Equal(["Car"], B.GameSettings.AvailableVehicles.Select(v => v.Name));
        Assert.Null(B.ResourcesSettings.PlayerControllerTemplate);
        Assert.Null(B.ResourcesSettings.PlayerControllerTemplate);

        Assert.Equal(
            ["Settings file 'test.json': field 'GameSettings.AvailableVehicles[1]' names the template \"Crate\", which is not a vehicle; it reads as none.",
             "Settings file 'test.json': field 'ResourcesSettings.PlayerControllerTemplate' names the template \"Car\", which is not a player rig; it reads as none."],
            Errors);
    }

    /// <summary>
    /// In each row the first text is replaced by the second within the valid file; with null as the
    /// second, the first text is the whole file. The values sit at the edges of what is allowed: 32
    /// is one past the last layer, and "1" is a number in quotes, which Enum.Parse would take for
    /// an enum value.
    /// </summary>
    [Theory]
    [InlineData("{", null, "Settings file 'test.json': the file ends at line 1 before its JSON is complete (cut off?); using the default settings.")]
    [InlineData("\"Mile\"", "\"Mi\\ud800le\"", "Settings file 'test.json': field 'GameSettings.EnumMeasurementSystem' holds a text with a broken character escape (a lone \\ud800 to \\udfff, or bytes that are not UTF-8); using the default settings.")]
    [InlineData("\"LayerForAiDetection\": 12", "\"LayerForAiDetection\": 12, \"LayerForAiDetection\": 40", "Settings file 'test.json': field 'GameSettings.LayerForAiDetection' is given twice; each field may appear once; using the default settings.")]
    [InlineData("[]", null, "Settings file 'test.json': the top level is a list, not an object; using the default settings.")]
    [InlineData("\"LayerForAiDetection\": 12, ", "", "Settings file 'test.json': missing field 'GameSettings.LayerForAiDetection'; using the default 0.")]
    [InlineData("\"LayerForAiDetection\": 12", "\"LayerForAiDetection\": 12, \"Speed\": 5", "Settings file 'test.json': unknown field 'GameSettings.Speed' (value 5); ignored.")]
    [InlineData("\"Mile\"", "\"Miles\"", "Settings file 'test.json': field 'GameSettings.EnumMeasurementSystem' has the bad value \"Miles\" (expected \"KM\" or \"Mile\"); using the default KM.")]
    [InlineData("\"Mile\"", "\"1\"", "Settings file 'test.json': field 'GameSettings.EnumMeasurementSystem' has the bad value \"1\" (expected \"KM\" or \"Mile\"); using the default KM.")]
    [InlineData("\"LayerForAiDetection\": 12", "\"LayerForAiDetection\": 32", "Settings file 'test.json': field 'GameSettings.LayerForAiDetection' has the bad value 32 (expected a layer number from 0 to 31); using the default 0.")]
    [InlineData("\"OrbMainCamera\": \"OrbMainCamera\"", "\"OrbMainCamera\": 5", "Settings file 'test.json': field 'ResourcesSettings.OrbMainCamera' has the bad value 5 (expected a template name or null); using the default (no template).")]
    [InlineData("\"GameSettings\"", "\"Game\"", "Settings file 'test.json': missing field 'GameSettings'; using the default values.")]
    public void A_bad_file_names_the_file_field_and_value_and_keeps_the_default(string find, string? replace, string error)
    {
        RegisterJson(replace is null ? find : Valid.Replace(find, replace));

        var game = B.GameSettings;
        Assert.NotNull(B.ResourcesSettings);
        // One change can cause more than one line, so the expected error may be anywhere among
        // them and has to match from its start.
        Assert.Contains(Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        // The error text picks the field to check. A null replacement means the whole file was
        // refused, so the unit must be the default KM and not the mile.
        if (error.Contains("EnumMeasurementSystem") || replace is null)
        {
            Assert.Equal(MeasurementSystem.KM, game.EnumMeasurementSystem);
        }

        if (error.Contains("LayerForAiDetection"))
        {
            Assert.Equal(0, (int)game.LayerForAiDetection);
        }
    }

    [Fact]
    public void Thousands_of_bad_entries_give_a_dozen_lines()
    {
        string many = string.Join(", ", Enumerable.Repeat("7", 5000));
        // The 5000 bad entries go in front of Car and Truck, which makes 5002 and puts the two
        // good ones beyond the part that is used.
        RegisterJson(Valid.Replace("\"AvailableVehicles\": [", $"\"AvailableVehicles\": [{many}, "));

        Assert.NotNull(B.GameSettings);
        var errors = Errors.ToList();
        Assert.Equal(ProblemLines.Shown + 1, errors.Count);
        Assert.Equal($"Settings file 'test.json': field 'GameSettings.AvailableVehicles' has 5002 entries; the first {SettingsLoader.MaxVehicles} are used.", errors[0]);
        Assert.Equal("Settings file 'test.json': field 'GameSettings.AvailableVehicles[0]' has the bad value 7 (expected a template name); left out.", errors[1]);
        // One problem for the length and one for each of the 64 entries used make 65. Ten are
        // shown, which leaves 55 for the closing line.
        Assert.Equal("Settings file 'test.json': 55 more problems like these not shown (65 in all).", errors[^1]);

        // Names of no template are counted the same way, and the good ones still load.
        log.Clear();
        string unknown = string.Join(", ", Enumerable.Range(0, 40).Select(i => $"\"Nope{i}\""));
        // Parsed directly, without the resource. The 40 unknown names and the two good ones are
        // within the limit on entries, so there is no line about the length: 40 problems, ten
        // shown and 30 counted.
        var settings = SettingsLoader.Parse(Valid.Replace("\"AvailableVehicles\": [", $"\"AvailableVehicles\": [{unknown}, "), "test.json", rt.Resources);
        Assert.Equal(["Car", "Truck"], settings.GameSettings!.AvailableVehicles.Select(v => v.Name));
        errors = Errors.ToList();
        Assert.Equal("Settings file 'test.json': field 'GameSettings.AvailableVehicles[0]' names the template \"Nope0\", which is not a registered template resource; it reads as none.", errors[0]);
        Assert.Contains("Settings file 'test.json': 30 more problems like these not shown (40 in all).", errors);
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_named_in_the_games_words()
    {
        string folder = Path.Combine(Path.GetTempPath(), "karo-folder-" + Guid.NewGuid().ToString("N"));
        // Creates a directory at the very path where the settings file belongs, along with the
        // folders above it.
        Directory.CreateDirectory(ContentSettings.FilePath(folder));
        try
        {
            ContentSettings.Register(rt.Resources, folder);

            Assert.NotNull(B.GameSettings);
            // Looks at the first line alone, as the failed load may be reported again after it.
            Assert.Equal($"Settings file '{ContentSettings.FilePath(folder)}' could not be read (it is a folder, not a file).", Errors.First());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_settings_file_that_is_not_there_is_named()
    {
        // The folder is never created, so there is nothing to delete afterwards.
        string folder = Path.Combine(Path.GetTempPath(), "karo-missing-" + Guid.NewGuid().ToString("N"));
        ContentSettings.Register(rt.Resources, folder);

        Assert.NotNull(B.GameSettings);
        // Two lines for one cause: the reader names the file, then the accessor says the resource
        // could not be loaded. That differs from the wording for a resource that was never
        // registered, which is called missing.
        Assert.Equal(
            [$"Settings file '{ContentSettings.FilePath(folder)}' was not found.",
             "The resource \"Settings\" could not be loaded; using default settings."],
            Errors);
    }

    [Fact]
    public void Each_runtime_reads_its_own_settings()
    {
        RegisterJson(Valid);
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);

        // Creating the other runtime makes it the current one, so B turns to its defaults although
        // the first runtime still holds its miles.
        using (var other = TestRuntime.Create())
        {
            other.Resources.Register(B.ResourceName, Karo.Settings.CreateDefault());
            Assert.Equal(MeasurementSystem.KM, B.GameSettings.EnumMeasurementSystem);
        }

        // The first runtime has to be made current again before B is read, now that the other one
        // is disposed.
        rt.MakeCurrent();
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
    }
}
