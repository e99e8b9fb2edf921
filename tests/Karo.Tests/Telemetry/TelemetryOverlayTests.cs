using System.Numerics;
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Tests.Telemetry;

/// <summary>
/// The telemetry overlay on the player's rig in the proving ground: off it reads and draws nothing, F5 shows it, the
/// pause menu hides it, it keeps its place and share of a window of any size, and what it reads is the car's motion
/// and data.
/// </summary>
public sealed class TelemetryOverlayTests : IDisposable
{
    private readonly ScriptedInputDevice keys = new();
    private readonly Runtime rt;

    public TelemetryOverlayTests()
    {
        rt = TestRuntime.Create(out _, keys);
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        Frames(30);
    }

    private TelemetryOverlay Overlay => SceneObject.FindObjectOfType<TelemetryOverlay>()!;

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Off_it_reads_nothing_F5_shows_it_and_the_pause_menu_hides_it_until_resumed()
    {
        Frames(60);
        int bare = Vertices();
        Assert.False(Overlay.Shown);
        Assert.Equal(0, Overlay.History!.Count);

        Press(KeyCode.F5);
        Frames(60);
        Assert.True(Overlay.Shown);
        Assert.InRange(Overlay.History.Count, 55, 65);
        Assert.True(Vertices() > bare + 1000, "the plots are drawn");

        var pause = SceneObject.FindObjectOfType<InGameMenu>()!;
        pause.Pause();
        Frames(3);
        int paused = Vertices();
        Press(KeyCode.F5);
        Frames(3);
        Assert.True(Overlay.Shown, "F5 waits while paused, as the game's other keys do");
        TelemetrySession.Of(rt).OverlayShown = false;
        Frames(1);
        Assert.Equal(Vertices(), paused);

        TelemetrySession.Of(rt).OverlayShown = true;
        pause.Resume();
        Frames(3);
        Assert.True(Vertices() > paused + 1000, "shown again after the pause");
        Press(KeyCode.F5);
        Frames(2);
        Assert.False(Overlay.Shown);
    }

    [Fact]
    public void It_keeps_its_corner_and_share_of_the_window_at_any_size()
    {
        TelemetrySession.Of(rt).OverlayShown = true;
        Frames(20);
        var small = OverlayBounds(new Vector2(1280, 720));
        var large = OverlayBounds(new Vector2(2560, 1440));
        var wide = OverlayBounds(new Vector2(1920, 1080));

        // From the top right corner: twice as far and twice as large in a window twice the size.
        Assert.Equal(2f * (1280 - small.Min.X), 2560 - large.Min.X, 2f);
        Assert.Equal(2f * small.Max.Y, large.Max.Y, 2f);
        Assert.Equal(2f * (1280 - small.Max.X), 2560 - large.Max.X, 2f);
        Assert.InRange(wide.Max.Y / 1080f, 0.5f, 0.62f);
        Assert.InRange(wide.Min.X / 1920f, 0.55f, 0.75f);
    }

    [Fact]
    public void It_reads_the_cars_motion_and_the_grip_circle_its_data_gives()
    {
        var session = TelemetrySession.Of(rt);
        session.OverlayShown = true;
        keys.SetAxis("Vertical", 1f);
        Frames(150);
        var probe = Overlay.Probe!;
        var h = Overlay.History!;
        float Latest(TelemetryQuantity q) => h.Get(probe.IndexOf(q), 0);
        Assert.True(Latest(TelemetryQuantity.Throttle) > 0.5f);
        Assert.InRange(Latest(TelemetryQuantity.Longitudinal), 0.1f, 1.2f);

        // A right turn pulls to the right: v times the yaw rate, in g.
        keys.SetAxis("Vertical", 0.4f);
        keys.SetAxis("Horizontal", 0.6f);
        Frames(120);
        var car = (CarController)probe.Vehicle;
        float yawRate = car.RB!.AngularVelocity.Y;
        float expected = car.CurrentSpeed * yawRate / 9.81f;
        Assert.True(Latest(TelemetryQuantity.Steering) > 1f);
        Assert.InRange(Latest(TelemetryQuantity.Lateral), expected - 0.08f, expected + 0.08f);
        Assert.True(expected > 0.1f, $"lateral {expected} g");

        // The grip circle: the sideways curve's peak on asphalt, on the weight and the downforce at this speed.
        var tuning = CarTuningLoader.LoadCar("sedan");
        float peak = MathF.Max(tuning.Friction.Sideways.ExtremumValue, tuning.Friction.Sideways.AsymptoteValue);
        float weight = tuning.Body.Mass * 9.81f;
        float down = -tuning.Aero.MaxUpForce * Math.Clamp(car.CurrentSpeed / tuning.Aero.MaxSpeed, 0f, 1f);
        Assert.Equal(peak * (weight + down) / weight, Latest(TelemetryQuantity.GripLimit), 3);

        keys.SetAxis("Horizontal", 0f);
        keys.SetAxis("Vertical", -1f);
        Frames(20);
        Assert.True(Latest(TelemetryQuantity.Brake) > 0.5f);
        Assert.True(Latest(TelemetryQuantity.Longitudinal) < -0.3f, $"braking at {Latest(TelemetryQuantity.Longitudinal)} g");
    }

    private void Press(KeyCode key)
    {
        keys.Press(key);
        Frames(1);
        keys.Release(key);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frame(1f / 50f);
        }
    }

    private int Vertices() => rt.UI.GetDrawList().Vertices.Length;

    // The overlay's primitives come last, after the canvases'.
    private (Vector2 Min, Vector2 Max) OverlayBounds(Vector2 screen)
    {
        keys.ScreenSize = screen;
        var session = TelemetrySession.Of(rt);
        session.OverlayShown = false;
        Frames(1);
        int without = Vertices();
        session.OverlayShown = true;
        Frames(1);
        var vertices = rt.UI.GetDrawList().Vertices[without..];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        return (min, max);
    }
}
