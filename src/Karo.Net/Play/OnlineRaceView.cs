using System.Globalization;
using System.Numerics;
using Karo;
using Karo.Content.AI;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Net.Protocol;
using Karo.Net.Session;

namespace Karo.Net.Play;

/// <summary>
/// Shows an online race in the game's window: the circuit, and every car where the client draws it (its simulated
/// pose plus what is left of its last correction), the chase camera on the player's car. The client's prediction
/// runs in a world of its own; the cars here only show it. The player's controls are read from the game's input
/// each frame and drive the client's next ticks.
/// </summary>
public sealed class OnlineRaceView : Behaviour
{
    private const double TickSeconds = 0.02;
    // A slow frame (a software-drawn window) still keeps the client in real time; beyond half a second it falls back.
    private const int MaxTicksPerFrame = 25;

    private readonly CarController?[] shown = new CarController?[SnapshotMessage.MaxCars];
    private readonly bool[] heard = new bool[SnapshotMessage.MaxCars];
    private double due;
    private NetInput input;

    public RaceClient? Client { get; set; }

    /// <summary>Disposed with the view: the server of a hosted race, the transport.</summary>
    public List<IDisposable> Owned { get; } = new();

    public SceneObject? CameraObject { get; set; }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Client is not { } client)
        {
            return;
        }

        input = ReadInput();
        if (client.Slot >= 0 && client.LightsOutTick is null && Runtime!.Input.GetKeyDown(Engine.KeyCode.R))
        {
            client.SetReady(!client.Ready);
        }

        due += Time.UnscaledDeltaTime;
        for (int i = 0; due >= TickSeconds && i < MaxTicksPerFrame; i++)
        {
            due -= TickSeconds;
            client.Update();
        }

        due = Math.Min(due, TickSeconds);
        Show(client);
        Hud(client);
    }

    protected override void OnDestroy()
    {
        Client?.Dispose();
        foreach (var d in Owned)
        {
            d.Dispose();
        }

        base.OnDestroy();
    }

    /// <summary>The input the client drives with for its next tick.</summary>
    public NetInput Input => input;

    private NetInput ReadInput()
    {
        var i = Runtime!.Input;
        return NetInput.From(Axis(i, "Acceleration"), Axis(i, "BrakeReverse"), Axis(i, "Horizontal"), Button(i, "HandBrake"), Button(i, "Boost"));
    }

    private static float Axis(Engine.InputSystem input, string name)
    {
        try
        {
            return input.GetAxis(name);
        }
        catch (ArgumentException)
        {
            return 0f;
        }
    }

    private static bool Button(Engine.InputSystem input, string name)
    {
        try
        {
            return input.GetButton(name);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private void Show(RaceClient client)
    {
        for (int s = 0; s < shown.Length; s++)
        {
            if (client.World.Car(s)?.RB is not { } simulated)
            {
                continue;
            }

            if (shown[s] is null && CarFiles.TryLoad(RaceWorld.CarName) is { } tuning)
            {
                var car = SceneKit.Car(SceneObject.Scene!, tuning, simulated.Position, simulated.Rotation, $"Shown {s + 1}");
                car.Enabled = false;
                if (car.RB is { } rb)
                {
                    rb.IsKinematic = true;
                }

                shown[s] = car;
                if (s == client.Slot && CameraObject is not null)
                {
                    CameraObject.AddComponent<Content.Scenes.DemoFollowCamera>().Target = car.Transform;
                }
            }

            if (shown[s]?.RB is { } body)
            {
                body.Position = client.DrawnPosition(s);
                body.Rotation = simulated.Rotation;
                if (!heard[s])
                {
                    heard[s] = Drive(shown[s]!, client.World.Car(s)!);
                }
            }
        }
    }

    /// <summary>
    /// Points the shown car's sounds and effects at the simulated car, whose engine, wheels and speed they then follow,
    /// once they have started (they find their car at their start); false until then.
    /// </summary>
    internal static bool Drive(CarController shown, CarController simulated)
    {
        var sounds = shown.GetComponentsInChildren<VehicleSFX>(true);
        var effects = shown.GetComponentsInChildren<VehicleVFX>(true);
        if (sounds.Any(x => x.Vehicle is null) || effects.Any(x => x.Vehicle is null))
        {
            return false;
        }

        foreach (var x in sounds)
        {
            x.Vehicle = simulated;
            if (x is CarSFX car)
            {
                car.Car = simulated;
            }
        }

        foreach (var x in effects)
        {
            x.Vehicle = simulated;
            if (x is CarVFX car)
            {
                car.Car = simulated;
            }
        }

        return true;
    }

    private void Hud(RaceClient client)
    {
        string line;
        if (client.Refused is { } refused)
        {
            line = refused == RefuseReason.Full ? "The race is full." : "That race is for another version of the game.";
        }
        else if (client.Slot < 0)
        {
            line = "Joining…";
        }
        else if (client.Results is { } results)
        {
            line = "Results: " + string.Join("   ", results.Rows.Select((r, i) => string.Create(CultureInfo.InvariantCulture, $"{i + 1}. {r.Name} {(r.FinishTick != 0 ? $"{r.LapTicks.Sum() * TickSeconds:0.00} s" : $"{r.LapTicks.Length} laps")}")));
        }
        else if (client.LightsOutTick is null)
        {
            int ready = client.Roster.Count(d => (client.ReadyMask & (1 << d.Slot)) != 0);
            line = client.Ready
                ? $"You are ready: {ready} of {client.Roster.Length} drivers ready (R: not ready)"
                : $"Press R when you are ready: {ready} of {client.Roster.Length} drivers ready";
        }
        else if (client.LightsOutTick is { } lightsOut && client.Tick < lightsOut)
        {
            line = string.Create(CultureInfo.InvariantCulture, $"Lights out in {(lightsOut - client.Tick) * TickSeconds:0.0} s");
        }
        else
        {
            int lap = client.LapEvents.Count(l => l.Slot == client.Slot) + 1;
            line = $"Lap {Math.Min(lap, client.Laps)} of {client.Laps}   Drivers: {client.Roster.Length}";
            if (client.JumpStarts.Any(j => j.Slot == client.Slot))
            {
                line += "   Jump start!";
            }
        }

        Gui.Label(24f, 24f, line, 28f);
    }
}
