/*
 * Checks that a run prints the seed it was given or picked itself, and that a bad seed ends in a
 * plain usage error.
 */
using static Karo.Game.Tests.GameRun;

namespace Karo.Game.Tests;

public sealed class SeedOptionTests
{
    [Fact]
    public void The_run_logs_the_seed_it_was_given_or_picked()
    {
        Assert.Contains("Random seed 77 ", Run("--headless", "--scene", "Empty", "--frames", "1", "--seed", "77").Out);
        // A picked seed may be negative, hence the optional minus sign.
        Assert.Matches(@"Random seed -?\d+ ", Run("--headless", "--scene", "Empty", "--frames", "1").Out);
    }

    /// <summary>
    /// The long number is made of digits only but exceeds the 32-bit limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--seed", "lucky")]
    [InlineData("--seed", "99999999999")]
    [InlineData("testdrive", "--car", "sports", "--seed", "lucky")]
    public void A_seed_that_is_not_an_integer_is_a_usage_error(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("--seed must be a whole number", error);
        Assert.DoesNotContain("System.", error);
    }
}
