/*
 * Loads the real race scene and reads what the HUD draws from the UI's draw list, as text,
 * positions and sizes rather than as an image. The constructor builds a full grid on a scripted
 * input device; the tests change that device's window size or axes, advance some frames and read
 * the list again. To tell the HUD's own drawing from the rest, a frame without it is compared with
 * one that has it. The phone test builds a second runtime with touch controls.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Race;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Tests.AI;

/// <summary>The race's read-outs: the player among the standings of a full grid, a share of the window at any size, gone under the pause menu, the wrong-way warning.</summary>
[Collection(AIPathCollection.Name)]
public sealed class RaceHudTests : IDisposable
{
    /// <summary>
    /// Shared with the runtime, so a new ScreenSize or axis value set by a test reaches the running
    /// game in the next frames.
    /// </summary>
    private readonly ScriptedInputDevice device = new();
    private readonly Runtime rt;

    /// <summary>
    /// Runs anew for each test, as xUnit makes an instance per test. The setup has to be saved
    /// before the scene loads, since the scene takes the number of opponents and laps from the
    /// settings. The five frames let the HUD draw.
    /// </summary>
    public RaceHudTests()
    {
        rt = TestRuntime.Create(out _, device);
        new RaceSetup { Opponents = RaceSetup.MaxOpponents, Laps = 5 }.Save(rt.Settings);
        GameContent.Install(rt);
        rt.Scenes.Load("Race");
        Frames(5);
    }

    public void Dispose() => rt.Dispose();

    private RaceTiming Timing => rt.FindObjectOfType<RaceTiming>()!;

    /// <summary>
    /// Every frame is 0.02 s, so 50 of them make a second of game time.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frame(0.02f);
        }
    }

    // The labels drawn this frame: text, top-left corner and size, pixels.
    private List<(string Text, Vector2 At, float Size)> Labels()
    {
        var list = rt.UI.GetDrawList();
        // Copies each text into a string of its own, so the labels of one frame can be kept while
        // later frames are drawn.
        return list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => (new string(list.GetText(c)), c.Origin, c.FontSize)).ToList();
    }

    [Fact]
    public void A_full_grid_shows_the_leaders_and_the_player_at_the_back_with_place_lap_and_gaps_and_nothing_under_the_pause_menu()
    {
        var labels = Labels();
        // The opponents and the player, who starts last; place and number of cars are therefore
        // the same.
        int cars = RaceSetup.MaxOpponents + 1;
        Assert.Contains(labels, l => l.Text == $"P{cars}/{cars}");
        Assert.Contains(labels, l => l.Text == "LAP 1/5");

        // The lap stands clear of a two-digit place.
        var place = labels.Single(l => l.Text == $"P{cars}/{cars}");
        var lap = labels.Single(l => l.Text == "LAP 1/5");
        // The lap's left edge must not come before the right edge of the place, measured in the
        // bold font at the size it was drawn.
        Assert.True(lap.At.X >= place.At.X + rt.UI.TextMeasurer.Measure(place.Text, Font.Bold, place.Size).X, $"'{lap.Text}' at {lap.At} runs into '{place.Text}' at {place.At}");
        Assert.Contains(labels, l => l.Text == "You");
        Assert.Contains(labels, l => l.Text == "1");
        Assert.Contains(labels, l => l.Text == cars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Counts the labels that name a driver. The check expects one more of them than MaxRows,
        // hence the 1 taken off.
        Assert.Equal(RaceHud.MaxRows, labels.Count(l => l.Text.Contains("Karo") || l.Text == "You") - 1);

        var pause = rt.FindObjectOfType<InGameMenu>()!;
        pause.Pause();
        Frames(2);
        // The && binds tighter than the ||: no "You", and no label that both starts with P and
        // contains a slash, which is the form of the place. Two frames pass first, so the list is
        // one drawn with the menu open.
        Assert.DoesNotContain(Labels(), l => l.Text == "You" || l.Text.StartsWith('P') && l.Text.Contains('/'));
        pause.Resume();
        Frames(2);
        Assert.Contains(Labels(), l => l.Text == "You");
    }

    // The race HUD's own labels: what its frame adds to the draw list's end, after the canvases.
    private List<(string Text, Vector2 At, float Size)> HudLabels()
    {
        var hud = rt.FindObjectOfType<RaceHud>()!;
        // The command count of a frame without the HUD marks where its commands begin in the next
        // one. This holds as long as the rest of the UI draws the same number of commands in both
        // frames.
        hud.Enabled = false;
        Frames(1);
        int without = rt.UI.GetDrawList().Commands.Count;
        hud.Enabled = true;
        Frames(1);
        var list = rt.UI.GetDrawList();
        return list.Commands.Skip(without).Where(c => c.Kind == UiDrawKind.Text).Select(c => (new string(list.GetText(c)), c.Origin, c.FontSize)).ToList();
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_read_outs_keep_their_share_of_the_window_and_leave_its_middle_free(int width, int height)
    {
        device.ScreenSize = new Vector2(width, height);
        Frames(2);
        var labels = HudLabels();
        float scale = RaceHud.Scale(device.ScreenSize);
        var position = labels.Single(l => l.Text.StartsWith('P') && l.Text.Contains('/'));
        Assert.Equal(64f * scale, position.Size, 0.5f);

        // Every label but the start's banners sits in the left or right third, in the top 85 %.
        foreach (var l in labels.Where(l => l.Size < 50f * scale))
        {
            // Judged by the label's left edge. In a window 1280 wide it must lie under about 427
            // or over 768.
            Assert.True(l.At.X < width / 3f || l.At.X > width * 0.6f, $"'{l.Text}' at {l.At} in a {width}x{height} window");
            Assert.True(l.At.Y < height * 0.85f, $"'{l.Text}' at {l.At} in a {width}x{height} window");
        }

        var table = labels.Where(l => l.At.X > width * 0.6f).ToList();
        Assert.Contains(table, l => l.Text == "You");
        // A label's origin is its top, so its size is added to reach the bottom of the lowest row.
        Assert.True(table.Max(l => l.At.Y + l.Size) < height * RaceHud.TableShare, "the standings take the top, not half the window");
    }

    [Fact]
    public void Driving_against_the_circuit_shows_the_wrong_way_warning_which_goes_when_the_car_turns_back()
    {
        var start = rt.FindObjectOfType<RaceStart>()!;
        while (!start.LightsOut)
        {
            Frames(1);
        }

        // Turned round in a free stretch of the main straight, and driven off.
        var car = Timing.Player!.Car!;
        var at = RaceCircuit.Layout.Samples[RaceScene.SampleAt(RaceCircuit.Layout.Samples, 400f)];
        // Puts the car 1 m above the road, facing against the circuit's direction.
        car.ResetVehicle(at.Position + new Vector3(0f, 1f, 0f), Karo.Content.AI.SceneKit.Heading(-at.Direction));
        device.SetAxis("Vertical", 1f);
        // The warning takes a while to appear: after 0.8 s of driving it must still be absent, and
        // after 2.4 s in all it must be there.
        Frames(40);
        Assert.DoesNotContain(Labels(), l => l.Text == "WRONG WAY");
        Frames(80);
        Assert.True(rt.FindObjectOfType<RaceHud>()!.WrongWay);
        Assert.Contains(Labels(), l => l.Text == "WRONG WAY");

        // The throttle is released before the car is turned, and the warning must be gone 0.6 s
        // later.
        device.SetAxis("Vertical", 0f);
        car.ResetVehicle(at.Position + new Vector3(0f, 1f, 0f), Karo.Content.AI.SceneKit.Heading(at.Direction));
        Frames(30);
        Assert.DoesNotContain(Labels(), l => l.Text == "WRONG WAY");
    }

    // On a phone the touch controls hold the top row and the pedals down the right: the read-outs stand clear of them.
    [Fact]
    public void On_a_phone_the_read_outs_stand_clear_of_the_touch_controls()
    {
        // Its own device and runtime, since the fixture's runtime was not created as a mobile one.
        var dev = new ScriptedInputDevice { ScreenSize = new Vector2(1920, 1080) };
        using var phone = TestRuntime.Create(out _, dev, mobile: true);
        new RaceSetup { Opponents = RaceSetup.MaxOpponents }.Save(phone.Settings);
        GameContent.Install(phone);
        phone.Scenes.Load("Race");
        phone.StepFrames(5, 0.02f);

        var hud = phone.FindObjectOfType<RaceHud>()!;
        hud.Enabled = false;
        phone.StepFrames(1, 0.02f);
        // Same comparison as in HudLabels, but for the filled shapes, whose vertices give the area
        // they cover.
        int without = phone.UI.GetDrawList().Commands.Count;
        hud.Enabled = true;
        phone.StepFrames(1, 0.02f);
        var list = phone.UI.GetDrawList();
        var drawn = list.Commands.Skip(without).Where(c => c.Kind == UiDrawKind.Triangles).ToList();
        // Without this an HUD that draws no shapes would pass, as the loops below would have
        // nothing to compare. The check for the "Acceleration" control guards the other list
        // likewise.
        Assert.NotEmpty(drawn);

        Span<Vector3> corners = stackalloc Vector3[4];
        var controls = phone.FindObjectsOfType<Selectable>().Where(b => b.IsActiveAndEnabled).ToList();
        Assert.Contains(controls, c => c.SceneObject.Name == "Acceleration");
        foreach (var control in controls)
        {
            ((RectTransform)control.Transform).GetWorldCorners(corners);
            // Canvas corners count up from the bottom of the window, the drawn boxes down from its top.
            float minX = MathF.Min(corners[0].X, corners[2].X), maxX = MathF.Max(corners[0].X, corners[2].X);
            // The flip swaps the ends: a control from 200 to 300 above the bottom spans 780 to 880
            // below the top. The 1080 is the height given to the device above and must change with
            // it.
            float minY = 1080f - MathF.Max(corners[0].Y, corners[2].Y), maxY = 1080f - MathF.Min(corners[0].Y, corners[2].Y);
            foreach (var c in drawn)
            {
                var v = list.Vertices.Slice(c.First, c.Count);
                // Starts from an inside-out box, so the first vertex sets all four sides and the
                // others only widen it.
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var p in v)
                {
                    (x0, y0, x1, y1) = (MathF.Min(x0, p.Position.X), MathF.Min(y0, p.Position.Y), MathF.Max(x1, p.Position.X), MathF.Max(y1, p.Position.Y));
                }

                // The boxes overlap only if they do so on both axes. The strict comparisons let
                // them share an edge.
                bool overlap = x0 < maxX && minX < x1 && y0 < maxY && minY < y1;
                Assert.False(overlap, $"'{control.SceneObject.Name}' ({minX:0},{minY:0})-({maxX:0},{maxY:0}) under a read-out at ({x0:0},{y0:0})-({x1:0},{y1:0})");
            }
        }
    }
}
