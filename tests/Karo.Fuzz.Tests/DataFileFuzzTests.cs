using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Karo.Content;
using Karo.Engine;

namespace Karo.Fuzz.Tests;

/// <summary>
/// Every loader of a data file, fed valid files damaged the ways files get damaged (<see cref="Damage"/>): it never
/// throws, each problem is one line naming the file and the field (or the line where the JSON breaks) in the game's
/// words, and what it accepts holds no non-finite or absurd number. The normal run tries the same few hundred cases per
/// kind on every machine; <c>KARO_FUZZ_ITER=N</c> tries N new ones per kind on all cores, shrinking a failure to its
/// smallest damage and printing the CsCheck seed that repeats it.
/// </summary>
public sealed class DataFileFuzzTests : IDisposable
{
    public const string IterationsVariable = "KARO_FUZZ_ITER";

    private const int NormalIterations = 300;

    // A fixed start, so the normal run sees the same cases everywhere.
    private const string Seed = "920kxouU8Rp1";

    // The runtime's own words: type names, its JSON positions, stack frames.
    private static readonly Regex Internals = new(@"(?<![A-Za-z])(System|Karo)\.[A-Z]|Exception|LineNumber|BytePositionInLine|Path: \$|^\s+at ", RegexOptions.Compiled);

    private readonly string root = Directory.CreateTempSubdirectory("karo-fuzz-").FullName;

    public static TheoryData<string> Kinds => new(DataFileKind.All.Select(k => k.ToString()));

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_damaged_file_is_refused_in_one_line_or_read_within_its_ranges_and_never_throws(string kindName)
    {
        var kind = DataFileKind.All.Single(k => k.ToString() == kindName);
        Run(Damage.Gen, damages => Property(kind, damages), damages => $"{kind}: {string.Join(", ", damages.Select(d => d.ToString()))}");
    }

    [Fact]
    public void The_valid_files_load_without_a_line()
    {
        foreach (var kind in DataFileKind.All)
        {
            var (accepted, lines, _) = Load(kind, Encoding.UTF8.GetBytes(kind.Valid));
            Assert.NotNull(accepted);
            Assert.True(lines.Count == 0 || kind.Name == "game settings", $"{kind}: {string.Join(" | ", lines)}");
        }
    }

    [Fact]
    public void The_damages_damage()
    {
        // Each kind of damage changes the file: a generator that silently did nothing would test nothing.
        string valid = DataFileKind.All.First().Valid;
        foreach (var kind in Enum.GetValues<DamageKind>())
        {
            Assert.NotEqual(Encoding.UTF8.GetBytes(valid), Damage.Apply(valid, [new Damage(kind, 12345, 678)]));
        }
    }

    private static void Run(Gen<Damage[]> gen, Action<Damage[]> property, Func<Damage[], string> print)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable(IterationsVariable), out int iterations) && iterations > 0)
        {
            gen.Sample(property, iter: iterations, print: print);
            return;
        }

        var pcg = PCG.Parse(Seed);
        for (int i = 0; i < NormalIterations; i++)
        {
            var damages = gen.Generate(pcg, null, out Size _);
            try
            {
                property(damages);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {i}, {print(damages)}: {e.Message}");
            }
        }
    }

    private void Property(DataFileKind kind, Damage[] damages)
    {
        byte[] bytes = Damage.Apply(kind.Valid, damages);
        var (accepted, lines, path) = Load(kind, bytes);

        if (lines.Count > kind.MostLines)
        {
            throw new InvalidOperationException($"{lines.Count} lines, at most {kind.MostLines} expected: {string.Join(" | ", lines.Take(3))}");
        }

        foreach (var line in lines)
        {
            if (!line.Contains(path, StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"the line does not name the file: {line}");
            }

            if (line.Length > 1000 || line.FirstOrDefault(c => char.IsControl(c) || char.IsSurrogate(c)) is not '\0' || Internals.IsMatch(line))
            {
                throw new InvalidOperationException($"the line is not one short line in the game's words ({line.Length} characters): {Shown(line)}");
            }

            // A refusal says where in the file; the settings store's lines are about the file as a whole.
            if (kind.MostLines == 1 && !(line.Contains("field", StringComparison.Ordinal) || line.Contains("line ", StringComparison.Ordinal) || line.Contains("file", StringComparison.Ordinal)
                || line.Contains("key", StringComparison.Ordinal) || line.Contains("axis", StringComparison.Ordinal) || line.Contains("backup", StringComparison.Ordinal)))
            {
                throw new InvalidOperationException($"the line names no field or place: {line}");
            }
        }

        switch (accepted)
        {
            case InputMap map when InputInstaller().FirstOrDefault(n => !map.HasAxis(n)) is { } missing:
                throw new InvalidOperationException($"the input map lacks \"{missing}\"");
            case string url when !(url.Length <= 2048 && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"):
                throw new InvalidOperationException($"the address {Shown(url)} was accepted");
            case ValueTuple<MeasurementSystem, int> game when !Enum.IsDefined(game.Item1) || game.Item2 is < 0 or > 31:
                throw new InvalidOperationException($"the game settings {game} were accepted");
            case SettingsStore store:
                PlayerSettingsKept(store, bytes, lines);
                break;
            case not null when kind.Bound > 0:
                Accepted.Check(accepted, kind.Bound, kind.Name);
                break;
        }
    }

    // Whatever the store made of the file, the player's bytes are still on the disk, and it never claims a save it did not make.
    private static void PlayerSettingsKept(SettingsStore store, byte[] bytes, List<string> lines)
    {
        string folder = store.Folder!;
        bool kept = Directory.GetFiles(folder).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) || bytes.Length == 0;
        if (!kept)
        {
            throw new InvalidOperationException("the damaged settings file is gone from the disk");
        }

        bool could = store.CanSave;
        store.SetInt("Quality", store.GetInt("Quality") + 1);
        if (store.Save() != could)
        {
            throw new InvalidOperationException($"CanSave said {could}; the save said otherwise: {string.Join(" | ", lines)}");
        }
    }

    private (object? Accepted, List<string> Lines, string Path) Load(DataFileKind kind, byte[] bytes)
    {
        string folder = Path.Combine(root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, kind.FileName);
        File.WriteAllBytes(path, bytes);
        var log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        try
        {
            object? accepted = kind.Load(folder, path, logger);
            return (accepted, log.Lines.Select(l => l.Message).ToList(), path);
        }
        finally
        {
            if (kind.Name != "player settings")
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static string[] InputInstaller() => Karo.Content.Input.InputInstaller.RequiredNames;

    private static string Shown(string text) => text.Length > 400 ? text[..100] + " ... " + text[^250..] : text;
}
