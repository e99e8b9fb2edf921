/*
 * Records short simulations to replay files, plays them back and checks that the run ends on the
 * recorded checksum. Most files come from Record, and some are then altered, either through
 * ReplayWriter, which gives a well-formed file, or byte by byte, which does not. The byte edits
 * rely on the layout seen in Unpack and Pack: ten plain bytes, then a zlib stream. Playback across
 * processes goes through Game and GameWith, the rest through GameRun in the test process.
 */
using System.Diagnostics;
using System.IO.Compression;
using Karo.Engine.Replay;

namespace Karo.Game.Tests.Simulate;

public sealed class SimulateReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("karo-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_race_recorded_in_one_process_replays_in_others_to_its_checksum_and_names_its_cars()
    {
        string file = Path.Combine(folder, "race" + ReplayFormat.Extension);
        var (code, recorded, err) = await Game("simulate", "--scene", "Race", "--cars", "8", "--seconds", "20", "--record-replay", file);
        Assert.True(code == 0, err);
        string checksum = Checksum(recorded);

        var replay = ReplayFile.Read(file);
        Assert.Equal(8, replay.Header.Cars.Count(c => c.Name.StartsWith("AI ", StringComparison.Ordinal)));
        // A missing hash becomes an empty string, which fails the pattern, so each car must carry
        // 16 lowercase hex digits.
        Assert.All(replay.Header.Cars, c => Assert.Matches("^[0-9a-f]{16}$", c.TuningHash ?? ""));
        // Twenty seconds give 21 keyframes, which fits one at the start and one after each second.
        Assert.Equal(21, replay.Keyframes.Count);

        // Played by another process, and by one whose processor lacks AVX2 (no fused multiply-add).
        foreach (var avx2 in new[] { true, false })
        {
            // Null leaves the environment as inherited, so the first pass uses whatever the
            // processor offers.
            var (played, output, perr) = await GameWith(avx2 ? null : "0", "simulate", "--replay", file);
            Assert.True(played == 0, perr);
            Assert.Equal(checksum, Checksum(output));
            Assert.Contains($"Replay: checksum {checksum}, the recording's {checksum}: the run ended as recorded.", output);
            Assert.DoesNotContain("drifted", output + perr);
        }
    }

    [Fact]
    public void A_replay_that_drifts_says_so_in_one_line_and_ends_on_its_recording()
    {
        string file = Record(seconds: 5);
        var replay = ReplayFile.Read(file);

        // A keyframe whose hash no run gives stands for a processor that rounds differently.
        string drifting = Path.Combine(folder, "drifting" + ReplayFormat.Extension);
        using (var w = ReplayWriter.Begin(drifting, replay.Header))
        {
            foreach (var k in replay.Keyframes)
            {
                // Flipping the lowest bit guarantees a different hash, while the rest of the
                // keyframe stays as recorded for the run to be put back to. Step 100 at 0.02 s a
                // step is the 2.0 s expected below.
                w.Keyframe(k.Step == 100 ? k with { Hash = k.Hash ^ 1 } : k);
            }

            // Steps and checksum are passed on unchanged, so the corrected run can still end as
            // recorded.
            w.Finish(replay.Steps, replay.Checksum);
        }

        var (code, output, err) = GameRun.Run(["simulate", "--replay", drifting]);

        Assert.Equal(0, code);
        var warnings = err.Split('\n').Where(l => l.Contains("drifted", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings);
        Assert.Contains("Replay: the run drifted from the recording at 2.0 s", warnings[0]);
        Assert.Contains("the run ended as recorded; it drifted at 2.0 s and was put back to the recording at 1 keyframe.", output);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "it is damaged: " },
        { "magic", "it is not a Karo replay" },
        { "format", "it is a replay of format 9; this game plays format 1" },
        { "checksum", "it is damaged: its contents do not match their checksum" },
        { "version", "it was recorded by Karo 0.0.1-other and this is Karo " },
        { "missing", "there is no such file" },
        { "in the game", "it is a simulation's replay; simulate --replay plays it" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_replay_or_one_of_another_version_is_refused_in_one_line(string damage, string problem)
    {
        string good = Record(seconds: 2);
        string bad = Path.Combine(folder, damage + ReplayFormat.Extension);
        byte[] bytes = File.ReadAllBytes(good);
        var replay = ReplayFile.Read(good);
        // "missing" has no case on purpose of the test: nothing is written at the path, so the
        // file does not exist.
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(bad, bytes[..(bytes.Length / 2)]);
                break;
            case "magic":
                bytes[0] ^= 0x20;
                File.WriteAllBytes(bad, bytes);
                break;
            case "format":
                // The byte at index 8 is where the format number is read, as the expected "format
                // 9" shows; it lies before the compressed part.
                bytes[8] = 9;
                File.WriteAllBytes(bad, bytes);
                break;
            case "checksum":
                // One byte of the last keyframe's bodies changed, the file packed again as it was: only the checksum tells.
                byte[] payload = Unpack(bytes);
                payload[^40] ^= 1;
                // The ten leading bytes are kept and the payload is compressed anew, so the zlib
                // stream itself is valid and unpacks without error.
                File.WriteAllBytes(bad, [.. bytes[..10], .. Pack(payload)]);
                break;
            case "version":
                // The writer produces a complete file around the changed header, so the version is
                // the only thing left to refuse.
                Rewrite(replay, bad, replay.Header with { GameVersion = "0.0.1-other" });
                break;
            case "in the game":
                File.Copy(good, bad);
                break;
        }

        // The undamaged copy goes to the game itself, not to simulate, since there the refusal
        // depends on who plays the file.
        var (code, output, err) = GameRun.Run(damage == "in the game" ? ["--headless", "--replay", bad] : ["simulate", "--replay", bad]);

        Assert.Equal(ExitCodes.Failure, code);
        Assert.Equal("", output);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith($"error: replay '{bad}': {problem}", lines[0]);
        Assert.DoesNotContain("Exception", err);
    }

    private string Record(int seconds)
    {
        string file = Path.Combine(folder, $"recorded-{seconds}" + ReplayFormat.Extension);
        // Reuses a recording of the same length within one test; the length is part of the name,
        // so 2 s and 5 s recordings never mix.
        if (!File.Exists(file))
        {
            var (code, _, err) = GameRun.Run(["simulate", "--cars", "2", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record-replay", file]);
            Assert.True(code == 0, err);
        }

        return file;
    }

    private static void Rewrite(ReplayFile replay, string path, ReplayHeader header)
    {
        using var w = ReplayWriter.Begin(path, header);
        foreach (var k in replay.Keyframes)
        {
            w.Keyframe(k);
        }

        w.Finish(replay.Steps, replay.Checksum);
    }

    private static byte[] Unpack(byte[] file)
    {
        // Skips the ten plain bytes, as zlib data starts at index 10.
        using var z = new ZLibStream(new MemoryStream(file, 10, file.Length - 10), CompressionMode.Decompress);
        using var m = new MemoryStream();
        z.CopyTo(m);
        return m.ToArray();
    }

    private static byte[] Pack(byte[] payload)
    {
        using var m = new MemoryStream();
        // The inner stream must be disposed before the bytes are taken, because zlib writes its
        // last block and trailer only on closing.
        using (var z = new ZLibStream(m, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(payload);
        }

        return m.ToArray();
    }

    /// <summary>
    /// Takes the first line that begins with "checksum " and returns the word after it: "checksum
    /// 12ab; more" splits at spaces and semicolons into "checksum", "12ab" and so on. The "Replay:
    /// checksum" line does not match, and output without such a line throws.
    /// </summary>
    private static string Checksum(string output) =>
        output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("checksum ", StringComparison.Ordinal)).Split(' ', ';')[1];

    private static Task<(int, string, string)> Game(params string[] args) => GameWith(null, args);

    // The game in a process of its own, as a player runs it; avx2 "0" runs it as on a processor without AVX2.
    private static async Task<(int, string, string)> GameWith(string? avx2, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karo.Game.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (avx2 is not null)
        {
            // The .NET runtime reads this setting when it starts, so it has to be in the child's
            // environment before Process.Start.
            start.Environment["DOTNET_EnableAVX2"] = avx2;
        }

        using var run = Process.Start(start)!;
        // Both pipes are read at once, so a child that writes much to either cannot stall on a
        // full one.
        var output = run.StandardOutput.ReadToEndAsync();
        string error = await run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync();
        return (run.ExitCode, await output, error);
    }
}
