using Karo.Content.Race;
using Karo.Content.Records;
using Karo.Content.Runs;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content.Ghosts;

/// <summary>
/// The Race's ghost: the player's best lap of the circuit in this car, raced lap after lap from the line, in every
/// race and alone in "Race your ghost".
/// </summary>
public static class RaceGhost
{
    /// <summary>The label of the choice that races the ghost alone.</summary>
    public const string RaceYourGhost = "Race your ghost";

    /// <summary>The record the circuit's ghosts belong to: the best lap's, per car file and tuning.</summary>
    public static RecordKey Key(string carFile, CarTuning tuning) => RaceRecords.LapKey(carFile, tuning);

    /// <summary>Starts a race of the player's car alone against its ghost, the setup's car and laps.</summary>
    public static void Start(Runtime runtime)
    {
        RaceSession.Of(runtime).AgainstGhost = true;
        runtime.Scenes.Load(RaceRecords.Circuit);
    }

    /// <summary>Gives <paramref name="car"/>, built from the car file <paramref name="carFile"/>, its ghost round the circuit.</summary>
    public static GhostRun Add(Scene scene, VehicleController car, string carFile, CarTuning tuning)
    {
        var layout = RaceCircuit.Layout;
        var s = layout.Samples[Scenes.RaceScene.SampleAt(layout.Samples, RaceCircuit.StartLine)];
        var obj = new SceneObject("Ghost run", scene);
        var run = obj.AddComponent<GhostRun>();
        run.Car = car;
        run.Key = Key(carFile, tuning);
        obj.AddComponent<GhostLapLine>().Line = new CheckpointGate(s.Position, s.Direction, (RaceCircuit.Width * 0.5f) + RaceCircuit.RunOff);
        return run;
    }
}
