/*
 * Checks how camera views are read from JSON and what happens when a file is unusable. The tests
 * go from strictest to most forgiving: the shipped files are compared with the built-in views,
 * CameraViewLoader.Parse is fed bad text and must throw, and PlayerRigs.CreateTemplate must turn
 * the same kind of failure into a logged line and a built-in view. Only the last test writes
 * files, into a temporary folder of its own.
 */
using System.Numerics;
using Karo.Content.Player;
using Karo.Engine;

namespace Karo.Tests.CameraRig;

public sealed class CameraViewFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and Dispose
    /// removes it, contents included.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("karo-views").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_shipped_view_files_load_and_say_what_the_built_in_views_say()
    {
        // The file name is derived from the preset name, so renaming a built-in view without
        // renaming its file fails here too.
        foreach (var builtIn in PlayerRigs.BuiltInViews())
        {
            var file = CameraViewLoader.Load(Path.Combine(CameraViewLoader.Folder, CameraViewLoader.FileName(builtIn.View.PresetName!)));

            Assert.Equal(builtIn.Near, file.Near);
            Assert.Equal(builtIn.Far, file.Far);
            Assert.Equal(builtIn.View.IsFirstPerson, file.View.IsFirstPerson);
            Assert.Equal(builtIn.View.StandardFOV, file.View.StandardFOV);
            Assert.Equal(builtIn.View.CheckObstacles, file.View.CheckObstacles);
        }
    }

    /// <summary>
    /// Each row breaks one rule: unknown name (case matters, standardFov is not standardFOV),
    /// range, order of two fields, absent near pose, wrong type and truncated text.
    /// </summary>
    [Theory]
    [InlineData("""{ "near": { "up": 2, "back": 6 }, "view": { "standardFov": 60 } }""", "field 'view.standardFov' is not a field of 'view' (value 60)")]
    [InlineData("""{ "near": { "up": 2, "back": 6 }, "view": { "standardFOV": 170 } }""", "field 'view.standardFOV' is 170; it must be between 10 and 120.")]
    [InlineData("""{ "near": { "up": 2, "back": 6 }, "view": { "minTargetVehicleSize": 20, "maxTargetVehicleSize": 10 } }""", "field 'view.maxTargetVehicleSize' is 10; it must be greater than view.minTargetVehicleSize (20)")]
    [InlineData("""{ "near": { "up": 2, "back": 6, "tilt": 95 } }""", "field 'near.tilt' is 95; it must be between -89 and 89.")]
    [InlineData("""{ "view": { "checkObstacles": true } }""", "field 'near' is missing")]
    [InlineData("""{ "near": { "up": "high" } }""", "field 'near.up' must be a number (value \"high\")")]
    [InlineData("""{ "near": { "up": 2, """, "before its JSON is complete")]
    public void A_bad_view_file_is_one_line_naming_the_file_the_field_and_the_value(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => CameraViewLoader.Parse(json, "chase.json"));

        Assert.StartsWith("chase.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_cockpit_view_needs_no_pose()
    {
        // Near may be left out here because isFirstPerson is true; the row above without it is
        // refused for the same omission.
        var file = CameraViewLoader.Parse("""{ "view": { "isFirstPerson": true, "lookingBackLimitAngle": 180 } }""", "cockpit.json");

        Assert.Null(file.Near);
        Assert.Equal(180f, file.View.LookingBackLimitAngle);
    }

    [Fact]
    public void The_rig_reads_its_views_from_the_files_and_a_broken_or_missing_one_falls_back_to_the_built_in_view_with_one_line()
    {
        // Three outcomes in one folder: chase.json is out of range, far-chase.json is valid, and
        // cockpit.json is never written.
        File.WriteAllText(Path.Combine(folder, "chase.json"), """{ "near": { "up": 2, "back": -500 } }""");
        File.WriteAllText(Path.Combine(folder, "far-chase.json"), """{ "near": { "up": 3, "back": 9, "tilt": 20 }, "view": { "standardFOV": 50 } }""");
        using var rt = TestRuntime.Create(out var log);

        var rig = PlayerRigs.CreateTemplate(mobile: false, folder).GetComponentInChildren<CameraController>(includeInactive: true)!;

        Assert.Equal(PlayerRigs.ViewNames, rig.CameraPresets.Select(p => p.PresetName));
        var chase = rig.CameraPresets[0];
        chase.Init();
        // These are the built-in chase numbers; the rejected file's up of 2 must not leak into the
        // fallback.
        Assert.Equal(new Vector3(0f, 2.3f, -6.6f), chase.GetLocalPosition(0f));
        var far = rig.CameraPresets[1];
        far.Init();
        // The file gives no far pose, so the near one, up 3 and back 9, still holds at 40.
        Assert.Equal(new Vector3(0f, 3f, -9f), far.GetLocalPosition(40f));
        Assert.Equal(50f, far.StandardFOV);
        Assert.True(rig.CameraPresets[2].IsFirstPerson);

        var errors = log.Messages(LogLevel.Error).ToList();
        // Exactly two, so the valid far-chase.json logs no error.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.Contains("chase.json: field 'near.back' is -500; it must be between -20 and 100.") && m.EndsWith("The built-in \"Chase\" view is used."));
        Assert.Contains(errors, m => m.Contains("cockpit.json") && m.EndsWith("The built-in \"Cockpit\" view is used."));
    }
}
