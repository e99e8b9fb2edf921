/*
 * Checks which files the data reader accepts and the exact reason it gives for each refusal. Every
 * case is a real file, folder, pipe or link created in a temporary folder that is deleted after
 * the test. The first test covers kind and size of file, the second the decoding of text as strict
 * UTF-8.
 */
using System.Diagnostics;

namespace Karo.Engine.Tests.Platform;

public sealed class DataFileReaderTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Only_regular_files_of_at_most_a_megabyte_are_read_and_each_refusal_says_why()
    {
        string folder = dir.File("folder.json");
        Directory.CreateDirectory(folder);
        // One byte over the limit is the smallest size that must fail; the message rounds it to 1
        // MB.
        File.WriteAllBytes(dir.File("big.json"), new byte[DataFileReader.MaxBytes + 1]);
        var cases = new List<(string Path, string Reason)>
        {
            (dir.File("none.json"), "it does not exist"),
            (dir.File("no-folder/none.json"), "its folder does not exist"),
            (folder, "it is a folder, not a file"),
            (dir.File("big.json"), "it is 1 MB; the game reads files of at most 1 MB"),
        };
        if (OperatingSystem.IsLinux())
        {
            // A pipe nobody writes into would block the open for ever; a link to /dev/zero would never end.
            string fifo = dir.File("fifo.json");
            using (var mkfifo = Process.Start("mkfifo", fifo))
            {
                // The pipe has to exist before the reader is tried, or the case would report a
                // missing file instead.
                mkfifo.WaitForExit();
            }

            // The refusal expected for this link describes a device, so the file is judged by the
            // link's target.
            File.CreateSymbolicLink(dir.File("zero.json"), "/dev/zero");
            cases.Add((fifo, "it is not a regular file (a pipe, a device or a socket)"));
            cases.Add((dir.File("zero.json"), "it is not a regular file (a pipe, a device or a socket)"));
        }

        foreach (var (path, reason) in cases)
        {
            var e = Assert.Throws<UnreadableFileException>(() => DataFileReader.ReadText(path));
            Assert.Equal(reason, e.Message);
        }

        // Exactly the limit is still accepted. The content does not matter here, since the bytes
        // are read without decoding.
        File.WriteAllBytes(dir.File("fits.json"), new byte[DataFileReader.MaxBytes]);
        Assert.Equal(DataFileReader.MaxBytes, DataFileReader.ReadBytes(dir.File("fits.json")).Length);
    }

    [Fact]
    public void Text_is_utf8_with_the_byte_order_mark_skipped_and_anything_else_is_refused_with_its_line()
    {
        string path = dir.File("a.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"name\": \"Fiat Ünö\"}"u8]);
        Assert.Equal("{\"name\": \"Fiat Ünö\"}", DataFileReader.ReadText(path));

        File.WriteAllBytes(path, [.. "{\n\"name\":\n\""u8, 0xC3, 0x28, .. "\"}"u8]);
        Assert.Equal("it is not UTF-8 text (byte 0xC3 on line 3)", Assert.Throws<UnreadableFileException>(() => DataFileReader.ReadText(path)).Message);

        // An encoded lone surrogate (CESU) is not UTF-8 either.
        File.WriteAllBytes(path, [.. "\""u8, 0xED, 0xA0, 0x80, .. "\""u8]);
        Assert.StartsWith("it is not UTF-8 text (byte 0xED on line 1", Assert.Throws<UnreadableFileException>(() => DataFileReader.ReadText(path)).Message);
    }
}
