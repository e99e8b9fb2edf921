/*
 * Checks the errors DataJson.Parse gives for bad input and the way DataJson.Shown shortens a value
 * for display. Bad text goes in with a file name, and the InvalidDataException thrown must carry
 * exactly the expected line. Good text yields a disposable document. The tests share no state and
 * touch no disk.
 */
namespace Karo.Engine.Tests.Platform;

public sealed class DataJsonTests
{
    /// <summary>
    /// Lines and columns count from 1: in the NaN case the second line has five characters before
    /// the value, so it is reported at column 6.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1,\n \"b\": {\"c\": 2, \"c\": 3}}", "f.json: field 'b.c' is given twice; each field may appear once.")]
    [InlineData("{\"a\": [\"ok\", \"x\\ud800y\"]}", "f.json: field 'a[1]' holds a text with a broken character escape (a lone \\ud800 to \\udfff, or bytes that are not UTF-8).")]
    [InlineData("{\"a\\udc00\": 1}", "f.json: the file has a field name with a broken character escape (a lone \\ud800 to \\udfff, or bytes that are not UTF-8).")]
    [InlineData("{\"a\": 1,\n\"b\": NaN}", "f.json: the file is not valid JSON at line 2, column 6 (value NaN).")]
    [InlineData("{\"a\": {\"b\": [1,", "f.json: the file ends at line 1 before its JSON is complete (cut off?).")]
    [InlineData("  \n ", "f.json: the file is empty.")]
    [InlineData("{\"a\": 1} x", "f.json: the file is not valid JSON at line 1, column 10 (value x).")]
    public void Each_problem_is_one_line_naming_the_file_and_the_field(string json, string line)
    {
        Assert.Equal(line, Assert.Throws<InvalidDataException>(() => DataJson.Parse(json, "f.json")).Message);
    }

    [Fact]
    public void Huge_texts_and_deep_nesting_are_refused_without_echoing_them()
    {
        string name = new('x', 5_000_000);
        var e = Assert.Throws<InvalidDataException>(() => DataJson.Parse($"{{\"name\": \"{name}\"}}", "f.json"));
        // The quoted part is 37 characters plus three dots, 40 in all, the same length Shown gives
        // for a long value below.
        Assert.Equal($"f.json: field 'name' is a text of 5000000 characters (\"{new string('x', 37)}...\"); a text here may have at most {DataJson.MaxTextLength}.", e.Message);

        string deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.Equal($"f.json: the file nests lists or objects more than {DataJson.MaxDepth} deep at line 1; a data file needs a few levels.",
            Assert.Throws<InvalidDataException>(() => DataJson.Parse(deep, "f.json")).Message);

        // The length limit can be set per call: 1000 characters fit under 2048.
        using var fine = DataJson.Parse("{\"url\": \"" + new string('u', 1000) + "\"}", "f.json", maxTextLength: 2048);
        Assert.Equal(1000, fine.RootElement.GetProperty("url").GetString()!.Length);
    }

    [Fact]
    public void A_shown_value_is_short_and_its_control_characters_are_escaped()
    {
        Assert.Equal("a\\u001b[2Jb", DataJson.Shown("a\u001b[2Jb"));
        Assert.Equal(40, DataJson.Shown(new string('y', 1000)).Length);
    }
}
