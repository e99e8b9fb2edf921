/*
 * Builds an optional integer option with strict parsing; when it is left out the value is null,
 * and a caller such as SimulateCommand supplies its own fallback.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Karo.Game;

/// <summary>The <c>--seed</c> option shared by the game and its commands.</summary>
internal static class SeedOption
{
    public static Option<int?> Create(string whenAbsent) => new("--seed")
    {
        Description = "Seed of every random source, so a run can be repeated; " + whenAbsent,
        CustomParser = Parse,
    };

    private static int? Parse(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Takes digits with an optional sign: "-7" passes, while "1,000" or 2147483648, one past
        // the maximum, ends in the error.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
        {
            return seed;
        }

        result.AddError($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'.");
        return null;
    }
}
