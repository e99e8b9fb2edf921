using Karo.Engine;

namespace Karo;

/// <summary>
/// The player's telemetry: a player-bound component of the rig that, while the overlay is on or a CSV is being
/// written (<see cref="TelemetrySession"/>), reads the bound vehicle every fixed step, keeps the last seconds for the
/// overlay and hands each step to the CSV. <see cref="ToggleKey"/> shows and hides the overlay; it is hidden while
/// the game is paused. Off and without a CSV it reads nothing and draws nothing.
/// </summary>
/// <remarks>Runs after the vehicle's parts in a fixed step (it reads what they worked out) and after the pause menu in a frame.</remarks>
[ExecutionOrder(1000)]
public sealed class TelemetryOverlay : InitializePlayer
{
    /// <summary>Shows and hides the overlay.</summary>
    public KeyCode ToggleKey = KeyCode.F5;

    /// <summary>Seconds of history the plots show.</summary>
    public float WindowSeconds = 8f;

    private TelemetrySession? session;
    private TelemetryProbe? probe;
    private TelemetryHistory? history;
    private TelemetryPainter? painter;
    private float[] values = [];
    private bool reading;

    /// <summary>The bound vehicle's probe, or none.</summary>
    public TelemetryProbe? Probe => probe;

    /// <summary>The steps the overlay shows, or none before the first binding.</summary>
    public TelemetryHistory? History => history;

    /// <summary>The overlay is on: the session's switch, kept across scene loads.</summary>
    public bool Shown => session?.OverlayShown ?? false;

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle))
        {
            return false;
        }

        var runtime = Runtime ?? Engine.Runtime.Current;
        session = TelemetrySession.Of(runtime);
        probe = new TelemetryProbe(vehicle!);
        values = new float[probe.Channels.Count];
        int steps = Math.Max(2, (int)MathF.Ceiling(WindowSeconds / runtime.Time.FixedDeltaTime) + 1);
        history = new TelemetryHistory(values.Length, steps);
        painter ??= new TelemetryPainter();
        reading = false;
        return true;
    }

    public override void Uninitialize()
    {
        probe = null;
        reading = false;
        base.Uninitialize();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (session is not { IsRecording: true } s || probe is null || !IsAlive(probe.Vehicle))
        {
            reading = false;
            return;
        }

        if (!reading)
        {
            // A gap in the readings: the acceleration starts afresh, and the plots with it.
            probe.Restart();
            history!.Clear();
            reading = true;
        }

        probe.Read(values, Time.GameTime, Time.FixedDeltaTime, Runtime!.Physics.Gravity);
        if (s.OverlayShown)
        {
            history!.Add(values);
        }

        s.Write(probe, values);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (session is null || Runtime!.Application.IsPaused)
        {
            return;
        }

        if (Input.GetKeyDown(ToggleKey))
        {
            session.OverlayShown = !session.OverlayShown;
            if (session.OverlayShown)
            {
                history?.Clear();
            }
        }
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        var rt = Runtime!;
        if (session is not { OverlayShown: true } || probe is null || history is null || painter is null
            || rt.Application.IsPaused || rt.Rendering.SkipDrawing)
        {
            return;
        }

        painter.Draw(rt.UI.Gui, rt.UI.ScreenSize, probe, history, B.GameSettings.EnumMeasurementSystem, rt.Physics.Gravity.Length());
    }
}
