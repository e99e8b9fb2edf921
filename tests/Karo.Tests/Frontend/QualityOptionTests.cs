/*
 * Opens the options page on the main menu and presses the quality row's ">" button twice, from
 * High to Ultra and round to Low. The steps build on each other, since each press starts from the
 * level the last one left. The row's text, the level in force and the details list are compared
 * after each press, and the error log must be empty at the end.
 */
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Tests.Frontend;

public sealed class QualityOptionTests
{
    [Fact]
    public void The_quality_row_cycles_the_levels_stores_the_choice_and_lists_what_the_level_sets()
    {
        using var rt = TestRuntime.Create(out var log, throwOnHookError: true);
        GameContent.Install(rt);
        rt.Scenes.Load(FrontendScreens.MainMenu);
        rt.StepFrames(3, 0.02f);
        var page = rt.FindObjectOfType<OptionsPage>()!;
        page.Open();
        rt.StepFrames(1, 0.02f);
        var value = Label("Graphics quality value");
        var details = Label("Graphics quality details");
        // Several rows may own a ">" button, so the row is told by height: less than 1 unit from
        // the value's Y. Single throws unless exactly one matches.
        var more = rt.FindObjectsOfType<Button>(true).Single(b => b.SceneObject.Name == ">" &&
            MathF.Abs(((RectTransform)b.Transform).AnchoredPosition.Y - value.RectTransform.AnchoredPosition.Y) < 1f);
        var menuLabel = rt.FindObjectsOfType<QualitySwitch>().Single().CurrentFpsText!;
        Assert.Equal(("High", "Quality: High"), (value.Content, menuLabel.Content));
        Assert.Contains("Anti-aliasing: 4× multisampling", details.Content);

        more.OnSubmit(rt.UI.EventSystem!);
        Assert.Equal(3, rt.Settings.GetInt(QualitySwitch.QualityKey));
        Assert.Equal((3, 3), (rt.Application.QualityLevel, rt.Rendering.QualityIndex));
        Assert.Equal(("Ultra", "Quality: Ultra"), (value.Content, menuLabel.Content));
        Assert.Contains("Shadows: 4096 px, to 90 m", details.Content);

        // Past the last level comes the first.
        more.OnSubmit(rt.UI.EventSystem!);
        // High sits at index 2, so the first press gave 3 and this one wraps to 0.
        Assert.Equal((0, 0), (rt.Application.QualityLevel, rt.Rendering.QualityIndex));
        Assert.Equal("Low", value.Content);
        Assert.Contains("Bloom: off", details.Content);
        Assert.Empty(log.Messages(LogLevel.Error));

        Text Label(string name) => rt.FindObjectsOfType<Text>(true).Single(t => t.SceneObject.Name == name);
    }
}
