/*
 * Checks how output files are prepared, written and reported when they fail. OutputFile.Problem
 * tells in advance why a path cannot be used, or gives null, and Begin throws an IOException with
 * that same reason. Between Begin and Commit the caller writes to TemporaryPath while the target
 * keeps its old content; disposing without Commit drops the temporary file. FileProblem.Describe
 * turns exceptions into the short reasons used in such messages.
 */
namespace Karo.Engine.Tests.Platform;

public sealed class OutputFileTests
{
    [Fact]
    public void A_path_that_cannot_be_written_is_named_before_any_work()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("taken"), "a file");
        // A trailing separator means a folder even if nothing exists there. For a path below a
        // file, the reason names the file that blocks it, however many levels up it is.
        var cases = new List<(string Path, string? Problem)>
        {
            ("", "no file name was given"),
            ("   ", "no file name was given"),
            (dir.Path, "it is a folder"),
            (dir.File("new") + Path.DirectorySeparatorChar, "it is a folder"),
            (Path.Combine(dir.File("taken"), "shot.png"), $"'{dir.File("taken")}' is a file, not a folder"),
            (Path.Combine(dir.File("taken"), "deeper", "shot.png"), $"'{dir.File("taken")}' is a file, not a folder"),
            (dir.File("shot.png"), null),
            (Path.Combine(dir.Path, "sub", "folders", "made.wav"), null),
        };
        if (OperatingSystem.IsLinux())
        {
            // Devices are not replaced by a finished file, and /sys is read-only even to the superuser.
            cases.Add(("/dev/null", "it is not a regular file"));
            cases.Add(("/dev/full", "it is not a regular file"));
            cases.Add(("/sys/karo.wav", "the game is not allowed to read or write there"));
        }

        foreach (var (path, problem) in cases)
        {
            // Comparing inside Assert.True allows a message that names the failing path, which a
            // plain Equal in a loop would not show.
            Assert.True(problem == OutputFile.Problem(path), $"'{path}': expected {problem ?? "none"}, got {OutputFile.Problem(path) ?? "none"}");
        }

        // Asking about a path must not create its missing folders. Names lists files and not
        // folders, so this needs its own check.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "sub")));
        Assert.Equal(["taken"], dir.Names());
    }

    [Fact]
    public void A_file_appears_only_once_complete_and_a_failed_one_leaves_nothing()
    {
        using var dir = new TempFolder();
        string target = dir.File("drive.wav");
        File.WriteAllText(target, "the older recording");

        // Leaving this block without Commit stands for a recording that failed halfway.
        using (var failed = OutputFile.Begin(target))
        {
            File.WriteAllText(failed.TemporaryPath, "half");
            Assert.Equal("the older recording", File.ReadAllText(target));
        }

        Assert.Equal(["drive.wav"], dir.Names());
        Assert.Equal("the older recording", File.ReadAllText(target));

        using (var done = OutputFile.Begin(target))
        {
            // The temporary name keeps the target's extension, so a writer that picks its format
            // by extension still works.
            Assert.Equal(".wav", Path.GetExtension(done.TemporaryPath));
            File.WriteAllText(done.TemporaryPath, "the new recording");
            done.Commit();
        }

        Assert.Equal(["drive.wav"], dir.Names());
        Assert.Equal("the new recording", File.ReadAllText(target));

        var refused = Assert.Throws<IOException>(() => OutputFile.Begin(Path.Combine(target, "x.wav")));
        Assert.Equal($"cannot write '{Path.Combine(target, "x.wav")}': '{target}' is a file, not a folder", refused.Message);
    }

    /// <summary>
    /// Codes 28 and 30 have fixed wording. Code 5 falls back to the message itself, cut before the
    /// path and with a lower-case first letter.
    /// </summary>
    [Theory]
    [InlineData(28, "No space left on device : '/mnt/x.wav'", "the disk is full")]
    [InlineData(30, "Read-only file system : '/mnt/x.wav'", "the disk is read-only")]
    [InlineData(5, "Input/output error : '/mnt/x.wav'", "input/output error")]
    public void Why_a_write_failed_is_said_without_the_runtime_s_wording(int errno, string message, string reason)
    {
        Assert.Equal(reason, FileProblem.Describe(new IOException(message, errno)));
        Assert.Equal("the game is not allowed to read or write there", FileProblem.Describe(new UnauthorizedAccessException("Access to the path '/sys/x' is denied.")));
    }
}
