/*
 * Checks how the web page address is read from a JSON settings file: a good address is returned,
 * while a bad file yields null and exactly one warning. Each case writes its own file into a
 * temporary folder and calls LoadWebPage on it.
 */
using Karo.Content.Frontend;
using Karo.Engine;

namespace Karo.Tests.Frontend;

public sealed class FrontendSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each case, so the unique name keeps cases apart; the
    /// constructor makes the folder and Dispose removes it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-frontend-" + Guid.NewGuid().ToString("N"));

    public FrontendSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null text means that no file is written. In the expected line {0} stands for the file's
    /// full path, filled in below.
    /// </summary>
    [Theory]
    [InlineData(null, "{0} could not be read: it does not exist.")]
    [InlineData("{\"WebPage\": \"https://exa", "{0}: the file ends at line 1 before its JSON is complete (cut off?).")]
    [InlineData("{\n\"WebPage\": \"https://x\"\n,,}", "{0}: the file is not valid JSON at line 3, column 2 (value ,).")]
    [InlineData("{\"WebPage\": \"https://\\ud800\"}", "{0}: field 'WebPage' holds a text with a broken character escape (a lone \\ud800 to \\udfff, or bytes that are not UTF-8).")]
    [InlineData("{\"WebPage\": \"javascript:alert(1)\"}", "{0}: field \"WebPage\" has value \"javascript:alert(1)\"; expected an http or https address.")]
    [InlineData("{\"WebPage\": 5}", "{0}: field \"WebPage\" is missing or not a string.")]
    public void A_bad_file_is_one_line_in_the_games_words_and_opens_nothing(string? text, string line)
    {
        string path = Path.Combine(folder, "frontend.json");
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        var log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(log);

        Assert.Null(FrontendSettings.LoadWebPage(logger, path));
        // Comparing the whole list also fails on a second warning, not only on wrong wording.
        Assert.Equal([string.Format(System.Globalization.CultureInfo.InvariantCulture, line, path)], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_good_address_is_given()
    {
        string path = Path.Combine(folder, "frontend.json");
        // The three leading bytes are the UTF-8 byte order mark, which the reader has to accept in
        // front of the JSON.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"WebPage\": \"https://example.org/karo\"}"u8]);
        Assert.Equal("https://example.org/karo", FrontendSettings.LoadWebPage(new Logger(), path));
    }
}
