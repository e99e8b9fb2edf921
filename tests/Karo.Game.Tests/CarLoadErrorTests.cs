/*
 * Gives a scene nothing but unusable car files, one empty and one cut off, and checks that loading
 * it fails with exit code 2 and the expected text on the error writer.
 */
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Game.Tests;

/// <summary>A start-up that finds no usable car file stops with one line per problem and exit code 2.</summary>
public sealed class CarLoadErrorTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("karo-cars-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_scene_left_without_cars_stops_the_start_with_one_line_per_problem_and_code_2()
    {
        string empty = Path.Combine(folder, "empty.json");
        string cut = Path.Combine(folder, "cut.json");
        File.WriteAllText(empty, "");
        File.WriteAllText(cut, "{\"name\": \"Cut\", \"body\": {");
        var output = new StringWriter();
        var error = new StringWriter();
        var logger = new Logger();
        logger.AddSink(new WriterLogSink(output, error));
        using var runtime = TestRuntime.Create(out _, logger: logger);
        runtime.Scenes.Register("Garage", _ => CarFiles.LoadAllFiles([empty, cut]));

        Assert.False(GameLauncher.TryLoadScene(runtime, "Garage", error, out int code));

        Assert.Equal(2, code);
        // The whole list is compared, so an extra, missing or reordered line fails: first the
        // files in the order given, then the summary.
        Assert.Equal(
            [
                $"error: {empty}: the file is empty; it must hold a car tuning object {{ ... }}.",
                $"error: {cut}: the file ends at line 1, inside field 'body', before its JSON is complete (cut off?).",
                "error: no car is left to drive: none of the car files (empty.json, cut.json) could be loaded.",
            ],
            error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // The sink has separate output and error writers; problems must reach only the second.
        Assert.Equal("", output.ToString());
    }
}
