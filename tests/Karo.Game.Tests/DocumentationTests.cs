/*
 * Checks the Markdown pages against the game and the repository. Problems takes a page's text, has
 * CodeOf pull out the code spans and blocks, and tests the options and paths found there against
 * the real help output and the disk; links are then checked on the raw text. Two further tests go
 * the other way and look for options or scenes the pages leave out. The help is run once and
 * shared, and the repository root is found by walking up from the test binaries.
 */
using System.Text.RegularExpressions;
using Karo.Content;

namespace Karo.Game.Tests;

/// <summary>
/// The README and the pages under docs/ name only options the game's help lists, files and folders the repository
/// has and links that lead somewhere; the command-line page names every option and the playing page every scene.
/// </summary>
public sealed partial class DocumentationTests
{
    private static readonly string Repo = FindRepo();

    // Where a path in the docs may be written from: the repository, src/, the content project and its data folder.
    private static readonly string[] PathBases = ["", "src", "src/Karo.Content", "src/Karo.Content/data"];

    /// <summary>
    /// Filled on first use by running the help of the game and its commands; the empty key is the
    /// game without a command. Lazy also keeps a failure, so if one help run fails, later tests
    /// that need the table fail with the same exception.
    /// </summary>
    private static readonly Lazy<Dictionary<string, HashSet<string>>> Help = new(() => new()
    {
        [""] = HelpOptions(),
        ["testdrive"] = HelpOptions("testdrive"),
        ["simulate"] = HelpOptions("simulate"),
        ["serve"] = HelpOptions("serve"),
    });

    public static TheoryData<string> Pages()
    {
        var pages = new TheoryData<string> { "README.md" };
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo, "docs"), "*.md", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes keep the case names and problem lines the same on Windows.
            pages.Add(Path.GetRelativePath(Repo, file).Replace('\\', '/'));
        }

        return pages;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void APageNamesOnlyOptionsFilesAndLinksThatExist(string page)
    {
        var problems = Problems(page, File.ReadAllText(Path.Combine(Repo, page)));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Tests the checker itself on a made-up page that mixes good and bad references, since a
    /// checker that found nothing would pass the real pages too.
    /// </summary>
    [Fact]
    public void AMadeUpOptionFileOrLinkIsReportedAndADotnetOptionIsNot()
    {
        const string Page = """
            Play with `dotnet run --project src/Karo.Game -- --scene City --no-such-option`, or tune
            `data/cars/nope.json` and `src/Karo.Content/data/cars/<name>.json` at `km/h` in `DIR/logs`.

                dotnet run --project src/Karo.Game -c Release -- testdrive --car sedan --laps 3

            ```
            simulate --cars 8 --list
            ```

            See [the scenes](playing.md#scenes), [nothing](missing.md) and [no heading](playing.md#no-such-heading).
            """;

        // Exact equality also proves what must stay silent: dotnet's own --project and -c, the
        // <name> placeholder, km/h and DIR/logs. Code problems come first in line order, then link
        // problems.
        Assert.Equal(
            [
                "docs/fixture.md:1: --no-such-option is not an option of the game",
                "docs/fixture.md:2: data/cars/nope.json does not exist",
                "docs/fixture.md:4: --laps is not an option of testdrive",
                "docs/fixture.md:7: --list is not an option of simulate",
                "docs/fixture.md:10: missing.md does not exist",
                "docs/fixture.md:10: playing.md has no heading #no-such-heading",
            ],
            Problems("docs/fixture.md", Page));
    }

    [Fact]
    public void TheCommandLinePageNamesEveryOptionOfTheHelp()
    {
        // Options are pooled over the whole page, so one mention is enough even when several
        // commands share an option.
        var named = CodeOf(File.ReadAllText(Path.Combine(Repo, "docs/command-line.md"))).SelectMany(c => OptionsIn(c.Text)).ToHashSet();
        foreach (var (command, options) in Help.Value)
        {
            Assert.All(options, o => Assert.True(named.Contains(o), $"docs/command-line.md does not name {o} of {(command.Length == 0 ? "the game" : command)}"));
        }
    }

    [Fact]
    public void ThePlayingPageNamesEveryScene()
    {
        // A code span must equal the scene name in full; `--scene City` does not count as naming
        // City.
        var named = CodeOf(File.ReadAllText(Path.Combine(Repo, "docs/playing.md"))).Select(c => c.Text).ToHashSet();
        var scenes = GameContent.AllScenes.Select(s => s.Name).ToList();
        Assert.NotEmpty(scenes);
        Assert.All(scenes, s => Assert.True(named.Contains(s), $"docs/playing.md does not name the scene `{s}`"));
    }

    private static List<string> Problems(string page, string markdown)
    {
        var problems = new List<string>();
        foreach (var code in CodeOf(markdown))
        {
            // The first command word in the code decides whose help applies, so "dotnet run ... --
            // testdrive --laps 3" is checked against testdrive alone.
            string? command = CommandWord().Match(code.Text) is { Success: true } m ? m.Value : null;
            foreach (var option in OptionsIn(code.Text))
            {
                // Without a command word the context is unknown, so an option from any of the
                // helps is accepted.
                bool known = command is null ? Help.Value.Values.Any(h => h.Contains(option)) : Help.Value[command].Contains(option);
                if (!known)
                {
                    problems.Add($"{page}:{code.Line}: {option} is not an option of {command ?? "the game"}");
                }
            }

            // One base folder that holds the path is enough: data/cars/sedan.json is found from
            // src/Karo.Content.
            foreach (var path in PathsIn(code.Text).Where(p => !PathBases.Any(b => Exists(Path.Combine(Repo, b), p))))
            {
                problems.Add($"{page}:{code.Line}: {path} does not exist");
            }
        }

        string folder = Path.GetDirectoryName(Path.Combine(Repo, page))!;
        foreach (Match link in MarkdownLink().Matches(markdown))
        {
            string target = link.Groups["file"].Value, anchor = link.Groups["anchor"].Value;
            int line = LineAt(markdown, link.Index);
            // A link with only an anchor, such as (#scenes), points into its own page; others are
            // relative to the page's folder, not to the repository root.
            string file = target.Length == 0 ? Path.Combine(Repo, page) : Path.Combine(folder, target);
            if (!File.Exists(file) && !Directory.Exists(file))
            {
                problems.Add($"{page}:{line}: {target} does not exist");
            }
            else if (anchor.Length > 0 && !Headings(File.ReadAllText(file)).Contains(anchor))
            {
                problems.Add($"{page}:{line}: {(target.Length == 0 ? page : target)} has no heading #{anchor}");
            }
        }

        return problems;
    }

    /// <summary>Inline code spans and the lines of code blocks (fenced, or indented after a blank line), with their line numbers.</summary>
    private static List<(string Text, int Line)> CodeOf(string markdown)
    {
        var lines = markdown.Replace("\r\n", "\n").Split('\n');
        var code = new List<(string, int)>();
        bool fenced = false, indented = false;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.TrimStart().StartsWith("```", StringComparison.Ordinal))
            {
                fenced = !fenced;
                // Code lines are blanked rather than removed, so line numbers stay true and their
                // backticks cannot pair up with inline code in the later search.
                lines[i] = "";
                continue;
            }

            // Four spaces start a block only at the top of the page or after a blank line, and
            // continue one already open; this keeps wrapped list text from being read as code.
            // After a blank line inside a block, the next indented line simply starts it again.
            indented = !fenced && line.StartsWith("    ", StringComparison.Ordinal) && (indented || i == 0 || lines[i - 1].Trim().Length == 0);
            if (fenced || indented)
            {
                code.Add((line.Trim(), i + 1));
                lines[i] = "";
            }
        }

        // The lines are joined again because an inline span may run over a line break; it is
        // reported at the line where it starts.
        string prose = string.Join('\n', lines);
        foreach (Match span in InlineCode().Matches(prose))
        {
            code.Add((span.Groups[1].Value.Replace('\n', ' '), LineAt(prose, span.Index)));
        }

        // Blocks were collected before inline spans, so sorting restores page order. OrderBy is
        // stable, which keeps spans on one line from left to right.
        return code.OrderBy(c => c.Item2).ToList();
    }

    /// <summary>The game's options a piece of code names; in a command through dotnet only those after "--" are the game's.</summary>
    private static IEnumerable<string> OptionsIn(string code)
    {
        if (DotnetWord().IsMatch(code))
        {
            // The four characters of " -- " are skipped, leaving "--scene City" from "dotnet run
            // --project x -- --scene City". With no separator the options are all dotnet's, and
            // nothing is returned.
            int at = code.IndexOf(" -- ", StringComparison.Ordinal);
            code = at < 0 ? "" : code[(at + 4)..];
        }

        return LongOption().Matches(code).Select(m => m.Value);
    }

    /// <summary>
    /// The repository paths a piece of code names: words with a slash that end in a file extension or start with a
    /// folder of the repository, leaving out the player's folders ($XDG…, ~/…), web addresses, placeholders in capitals
    /// (DIR/logs) and build output.
    /// </summary>
    private static IEnumerable<string> PathsIn(string code)
    {
        foreach (var raw in code.Split([' ', '"', '\'', '(', ')', '[', ']', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            string word = raw.TrimEnd('.', ':', ';');
            // The slash test comes first, so word[0] is not reached for a word that trimming left
            // empty.
            if (!word.Contains('/') || word[0] is '$' or '~' or '%' or '/' || word.Contains("://", StringComparison.Ordinal))
            {
                continue;
            }

            var segments = word.TrimEnd('/').Split('/');
            if (segments.Any(s => s.Length == 0 || s is "bin" or "obj" || CapitalPlaceholder().IsMatch(s)))
            {
                continue;
            }

            bool file = FileExtension().IsMatch(segments[^1]);
            // Only the first segment has to exist, so a wrong name below a real folder is still
            // returned and reported, while km/h is dropped as neither a file nor under a known
            // folder.
            bool underRepoFolder = PathBases.Any(b => Directory.Exists(Path.Combine(Repo, b, segments[0])));
            if (file || underRepoFolder)
            {
                yield return word;
            }
        }
    }

    /// <summary>Whether <paramref name="path"/> exists under <paramref name="root"/>; a &lt;placeholder&gt; or * matches any name.</summary>
    private static bool Exists(string root, string path)
    {
        // Holds the candidates that match the path so far and is narrowed one segment at a time;
        // once empty it stays empty.
        var found = new List<string> { root };
        foreach (var segment in path.TrimEnd('/').Split('/'))
        {
            // "<name>.json" becomes "*.json", so a single matching entry in the folder is enough.
            string pattern = AnglePlaceholder().Replace(segment, "*");
            found = found.Where(Directory.Exists).SelectMany(d => pattern.Contains('*')
                ? Directory.EnumerateFileSystemEntries(d, pattern)
                : File.Exists(Path.Combine(d, pattern)) || Directory.Exists(Path.Combine(d, pattern)) ? [Path.Combine(d, pattern)] : []).ToList();
        }

        return found.Count > 0;
    }

    /// <summary>The anchors of a page's headings, as GitHub makes them.</summary>
    private static HashSet<string> Headings(string markdown) =>
        Heading().Matches(markdown).Select(m => NotInAnchor().Replace(m.Groups[1].Value.Trim().ToLowerInvariant(), "").Replace(' ', '-')).ToHashSet();

    private static int LineAt(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>
    /// Runs the real --help and reads the block from "Options:" to the next blank line, so the
    /// allowed options follow the parser without a list to maintain here.
    /// </summary>
    private static HashSet<string> HelpOptions(params string[] command)
    {
        var (code, output, _) = GameRun.Run([.. command, "--help"]);
        Assert.Equal(0, code);
        var options = new HashSet<string>(StringComparer.Ordinal);
        bool inOptions = false;
        foreach (var line in output.Replace("\r", "").Split('\n'))
        {
            if (line.StartsWith("Options:", StringComparison.Ordinal))
            {
                inOptions = true;
            }
            else if (inOptions && line.Trim().Length == 0)
            {
                break;
            }
            else if (inOptions)
            {
                // The first column names the option; its description may mention others.
                string names = HelpColumns().Split(line.Trim())[0];
                options.UnionWith(LongOption().Matches(names).Select(m => m.Value));
            }
        }

        // An empty set would let the command-line page test pass without checking anything, so a
        // help layout this parser cannot read fails here.
        Assert.NotEmpty(options);
        return options;
    }

    private static string FindRepo()
    {
        // The tests run from a build output folder, so the search climbs until it meets the folder
        // holding Karo.sln.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Karo.sln")))
        {
            d = d.Parent;
        }

        return d?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex InlineCode();

    /// <summary>
    /// The lookbehind rejects dashes inside a word or a longer run of dashes, and the required
    /// letter keeps a bare "--" from matching.
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--[a-z][a-z0-9-]*")]
    private static partial Regex LongOption();

    [GeneratedRegex(@"\b(testdrive|simulate|serve)\b")]
    private static partial Regex CommandWord();

    [GeneratedRegex(@"\bdotnet\b")]
    private static partial Regex DotnetWord();

    /// <summary>
    /// Letters only, so the end of a version number such as 1.2 is not taken for a file extension.
    /// </summary>
    [GeneratedRegex(@"\.[A-Za-z]+$")]
    private static partial Regex FileExtension();

    [GeneratedRegex(@"^[A-Z]+$")]
    private static partial Regex CapitalPlaceholder();

    [GeneratedRegex(@"<[^>]+>")]
    private static partial Regex AnglePlaceholder();

    /// <summary>
    /// Web links are skipped. For "playing.md#scenes" the groups are "playing.md" and "scenes";
    /// either may be empty.
    /// </summary>
    [GeneratedRegex(@"\]\((?!https?:)(?<file>[^)#\s]*)(?:#(?<anchor>[^)\s]+))?\)")]
    private static partial Regex MarkdownLink();

    [GeneratedRegex(@"^#{1,6}\s+(.+)$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    /// <summary>
    /// Removes what an anchor cannot hold before spaces become dashes: "What's new?" is lowered,
    /// stripped to "whats new" and ends as "whats-new".
    /// </summary>
    [GeneratedRegex(@"[^\p{L}\p{N} _-]")]
    private static partial Regex NotInAnchor();

    /// <summary>
    /// Two or more spaces separate the help's columns, so single spaces within the first column do
    /// not split it.
    /// </summary>
    [GeneratedRegex(@"\s{2,}")]
    private static partial Regex HelpColumns();
}
