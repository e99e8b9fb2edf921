using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Karo.Game;

/// <summary>Command-line mistakes as one plain line and a pointer to the help, never the whole help.</summary>
internal static partial class UsageErrors
{
    /// <summary>Parses a whole number; anything else is one error naming the option and what was given.</summary>
    public static int? WholeNumber(ArgumentResult result)
    {
        string token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        string name = (result.Parent as OptionResult)?.Option.Name ?? result.Argument.Name;
        result.AddError($"{name} expects a whole number, not '{token}'.");
        return null;
    }

    /// <summary>Writes the first parse error and the help hint; returns the usage exit code.</summary>
    public static int Report(ParseResult parsed, TextWriter error)
    {
        var command = parsed.CommandResult.Command;
        return Refuse(error, Plain(parsed.Errors[0].Message), command is RootCommand ? "--help" : command.Name + " --help");
    }

    /// <summary>Writes a mistake the parser cannot see (a value out of range, options that exclude each other) and the help hint.</summary>
    public static int Refuse(TextWriter error, string message, string help = "--help")
    {
        error.WriteLine("error: " + message);
        error.WriteLine($"See {help} for the options.");
        return ExitCodes.Usage;
    }

    /// <summary>The parser's message without the .NET type it wanted, which means nothing to a player.</summary>
    internal static string Plain(string message) => ExpectedType().Replace(message, "");

    [GeneratedRegex(@" as expected type '[^']*'")]
    private static partial Regex ExpectedType();
}
