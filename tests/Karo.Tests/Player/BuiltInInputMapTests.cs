/*
 * Compares the input map made in code with the one loaded from the shipped file, entry by entry
 * and in the same order, so a change to one must be made in the other too.
 */
using Karo.Content.Input;
using Karo.Engine;

namespace Karo.Tests.Player;

public sealed class BuiltInInputMapTests
{
    [Fact]
    public void The_built_in_map_is_the_shipped_file_so_a_broken_file_falls_back_to_the_same_controls()
    {
        var shipped = InputMap.Load(InputInstaller.FilePath, InputInstaller.RequiredNames).Settings;
        var builtIn = BuiltInInputMap.Create().Settings;

        Assert.Equal(shipped.Select(s => s.Name), builtIn.Select(s => s.Name));
        // Zip stops at the shorter list; the name check above has already made sure that both have
        // the same length and order.
        foreach (var (file, code) in shipped.Zip(builtIn))
        {
            Assert.Equal(file.Positive, code.Positive);
            Assert.Equal(file.Negative, code.Negative);
            Assert.Equal(file.Analog, code.Analog);
            Assert.Equal(
                (file.Gravity, file.Sensitivity, file.DeadZone, file.Exponent, file.Snap, file.Invert, file.Pad),
                (code.Gravity, code.Sensitivity, code.DeadZone, code.Exponent, code.Snap, code.Invert, code.Pad));
        }
    }
}
