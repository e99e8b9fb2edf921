/*
 * Checks what the drift and pursuit read-outs put on screen, and in which units. The mode tests
 * choose a mode through PlayChoice, run ten frames so that the scene and its HUD are up, and then
 * read the texts from the UI draw list or the HUD's state line. Distance formatting is also
 * checked by itself, without a runtime.
 */
using Karo.Content.Frontend;
using Karo.Content.Modes;
using Karo.Content.Scenes;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Tests.AI;

namespace Karo.Tests.Modes;

[Collection(AIPathCollection.Name)]
public sealed class ModeHudTests
{
    /// <summary>
    /// Reads the draw commands and not the Text components, so text that exists but is not drawn is
    /// left out.
    /// </summary>
    private static List<string> DrawnTexts(Runtime rt)
    {
        var list = rt.UI.GetDrawList();
        return list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => list.GetText(c).ToString()).ToList();
    }

    [Theory]
    [InlineData("Drift", DriftScene.DriveMode, "SCORE")]
    [InlineData("Pursuit", PursuitScene.ChaseMode, "GAP TO IT")]
    [InlineData("Pursuit", PursuitScene.EscapeMode, "NEAREST PURSUER")]
    public void A_mode_read_out_goes_under_the_pause_menu_and_comes_back_on_resume(string scene, string mode, string label)
    {
        using var player = new ModeDriver();
        PlayChoice.Choose(player.Runtime, scene, mode, scene == "Drift" ? DriftScene.CarName : null);
        player.Frames(10);
        // Seen before pausing, so that its absence under the menu means something.
        Assert.Contains(label, DrawnTexts(player.Runtime));

        player.Tap(KeyCode.Escape);
        var menu = Assert.Single(player.Runtime.FindObjectsOfType<InGameMenu>(), m => m.IsPaused);
        // Every text drawn while paused must be one of the menu's own, which rules out the whole
        // read-out and not just its label. Inactive children are included in the set.
        var own = menu.GetComponentsInChildren<Text>(true).Select(t => t.Content).ToHashSet();
        Assert.All(DrawnTexts(player.Runtime), t => Assert.Contains(t, own));

        player.Tap(KeyCode.Escape);
        Assert.Contains(label, DrawnTexts(player.Runtime));
    }

    /// <summary>
    /// Feet are rounded to whole numbers: 6 m is 19.7 ft and reads 20, 150 m is 492.1 ft and reads
    /// 492.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.KM, PursuitScene.ChaseMode, "stay within 6 m of it for 1 s")]
    [InlineData(MeasurementSystem.Mile, PursuitScene.ChaseMode, "stay within 20 ft of it for 1 s")]
    [InlineData(MeasurementSystem.Mile, PursuitScene.EscapeMode, "Get away: 492 ft clear of every pursuer for 5 s, or hold out 1:30")]
    public void The_pursuit_read_out_states_its_rule_in_the_units_of_the_options(MeasurementSystem units, string mode, string rule)
    {
        using var player = new ModeDriver();
        // Set before the mode is chosen, so the scene starts with these units in force.
        PlayerOptions.Set(player.Runtime, PlayerOptions.UnitsKey, units == MeasurementSystem.Mile ? 1 : 0);
        PlayChoice.Choose(player.Runtime, "Pursuit", mode);
        player.Frames(10);

        var hud = Assert.Single(player.Runtime.FindObjectsOfType<PursuitHud>());
        Assert.Contains(rule, hud.StateLine);
        string unit = units == MeasurementSystem.Mile ? " ft" : " m";
        // Looks for a live distance such as "35 m". The suffix is tested first, so an empty text
        // never reaches t[0].
        Assert.Contains(DrawnTexts(player.Runtime), t => t.EndsWith(unit, StringComparison.Ordinal) && char.IsDigit(t[0]));
    }

    /// <summary>
    /// An infinite distance has no number to show and reads as a dash.
    /// </summary>
    [Theory]
    [InlineData(6f, MeasurementSystem.KM, "6 m")]
    [InlineData(6f, MeasurementSystem.Mile, "20 ft")]
    [InlineData(149.6f, MeasurementSystem.KM, "150 m")]
    [InlineData(float.PositiveInfinity, MeasurementSystem.KM, "-")]
    public void Distances_read_in_metres_beside_kmh_and_in_feet_beside_mph(float metres, MeasurementSystem units, string shown) =>
        Assert.Equal(shown, DistanceUnits.Format(metres, units));
}
