using System.Globalization;
using System.Text.Json;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Replay;

namespace Karo.Content.Replay;

/// <summary>
/// The car files a scene's cars were built from, each with a hash of its bytes: a replay of a car whose file has
/// changed since will not run as recorded, and says so.
/// </summary>
public static class CarFileHashes
{
    /// <summary>Every car of the runtime's scene with its file and that file's hash (none for a car no file names).</summary>
    public static List<ReplayCar> Of(Runtime runtime)
    {
        var files = Files();
        var cars = new List<ReplayCar>();
        foreach (var car in runtime.FindObjectsOfType<CarController>())
        {
            string name = car.SceneObject.Name;

            // Cars are named after their file's "name", alone or after a grid number ("AI 3 Karo GT").
            var match = files.Where(f => name == f.Name || name.EndsWith(" " + f.Name, StringComparison.Ordinal))
                .OrderByDescending(f => f.Name.Length).FirstOrDefault();
            cars.Add(new ReplayCar(name, match.File, match.Hash));
        }

        return cars;
    }

    /// <summary>One line for each recorded car whose file is gone or has changed; none when all are as recorded.</summary>
    public static IEnumerable<string> Changes(ReplayHeader header)
    {
        var now = Files().Where(f => f.File is not null).GroupBy(f => f.File!).ToDictionary(g => g.Key, g => g.First().Hash);
        foreach (var file in header.Cars.Where(c => c.File is not null && c.TuningHash is not null).Select(c => (c.File!, c.TuningHash!)).Distinct())
        {
            if (!now.TryGetValue(file.Item1, out var hash))
            {
                yield return $"the car file '{file.Item1}' of the recording is not in this game";
            }
            else if (hash != file.Item2)
            {
                yield return $"the car file '{file.Item1}' has changed since the recording";
            }
        }
    }

    // The shipped car files: their "name", their path under the data folder and the hash of their bytes.
    private static List<(string Name, string? File, string? Hash)> Files()
    {
        var list = new List<(string, string?, string?)>();
        string folder = CarTuningLoader.CarsFolder;
        if (!Directory.Exists(folder))
        {
            return list;
        }

        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(path);
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                {
                    string relative = Path.GetRelativePath(GameContent.DataFolder, path).Replace('\\', '/');
                    list.Add((n.GetString()!, relative, Hash(bytes)));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                // A file that cannot be read built no car either; its loader has said why.
            }
        }

        return list;
    }

    private static string Hash(byte[] bytes) => ReplayFormat.HashOf(bytes).ToString("x16", CultureInfo.InvariantCulture);
}
