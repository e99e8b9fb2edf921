using Karo.Content;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Replay;
using Karo.Tests.AI;

namespace Karo.Tests.Replay;

[Collection(AIPathCollection.Name)]
public sealed class SimulationSnapshotTests
{
    // The state the next steps depend on: every body to the bit, the drivers' progress, the clock and the random stream.
    private static ulong Hash(Runtime rt)
    {
        var h = new Karo.Engine.Physics.StateHash();
        h.Add((int)BodyStates.Hash(BodyStates.Of(rt)));
        h.Add((int)(BodyStates.Hash(BodyStates.Of(rt)) >> 32));
        foreach (var d in rt.FindObjectsOfType<RaceAIControl>())
        {
            long bits = BitConverter.DoubleToInt64Bits(d.ProgressDistance);
            h.Add((int)bits);
            h.Add((int)(bits >> 32));
        }

        h.Add(rt.Time.FixedTime);
        h.Add(rt.Random.Value);
        return h.Value;
    }

    [Fact]
    public void An_eight_car_race_put_back_to_a_snapshot_runs_the_same_steps_again_to_the_bit()
    {
        using var rt = Race(dents: false);
        var snapshot = rt.CaptureSimulation();
        Assert.Equal(8, snapshot.Bodies);
        Assert.True(snapshot.Contacts > 0, "the cars touch at the capture");
        float health = Health(rt);
        Assert.True(Ram(rt) > 0, "the rammed cars touch");
        ulong first = Hash(rt);
        Assert.NotEqual(health, Health(rt));

        var result = rt.RestoreSimulation(snapshot);
        Assert.Equal(0, result.Missing);
        Assert.Equal(health, Health(rt));
        Ram(rt);
        Assert.Equal(first, Hash(rt));

        // Taken again right after a restore, into the same buffers, before any step: it holds the contacts put back.
        rt.RestoreSimulation(snapshot);
        rt.CaptureSimulation(snapshot);
        Assert.True(snapshot.Contacts > 0);
        Ram(rt);
        rt.RestoreSimulation(snapshot);
        Ram(rt);
        Assert.Equal(first, Hash(rt));
    }

    [Fact]
    public void A_capture_every_step_and_rollbacks_of_a_few_steps_leave_the_race_as_it_runs_without_them()
    {
        ulong plain;
        using (var rt = Race())
        {
            rt.StepFixed(500);
            plain = Hash(rt);
        }

        // As an online game does: a snapshot each step into a ring, and now and then back a few steps and on again.
        using var rolled = Race();
        var ring = new SimulationSnapshot[8];
        for (int i = 0; i < ring.Length; i++)
        {
            ring[i] = new SimulationSnapshot();
        }

        for (int step = 0; step < 500; step++)
        {
            rolled.CaptureSimulation(ring[step % ring.Length]);
            if (step % 40 == 39)
            {
                int back = 1 + (step / 40 % (ring.Length - 1));
                var snapshot = ring[(step - back) % ring.Length];
                Assert.Equal(step - back + 400, snapshot.Step);
                rolled.RestoreSimulation(snapshot);
                rolled.StepFixed(back);
            }

            rolled.StepFixed(1);
        }

        Assert.Equal(plain, Hash(rolled));
    }

    // After the capture: one car is thrown sideways into its neighbour, so contacts begin and end and parts lose health.
    // (A dent's reshaped collider is not undone, so the rammed cars' bodies are not dented here.)
    // Returns how many contacts there were at most in its first second.
    private static int Ram(Runtime rt)
    {
        var car = rt.FindObjectsOfType<RaceAIControl>()[0].GetComponent<Karo.Engine.Physics.RigidBody>()!;
        car.Velocity += car.Transform.Right * 9f;
        var probe = new SimulationSnapshot();
        int most = 0;
        for (int i = 0; i < 50; i++)
        {
            rt.StepFixed(1);
            most = Math.Max(most, rt.CaptureSimulation(probe).Contacts);
        }

        rt.StepFixed(250);
        return most;
    }

    private static float Health(Runtime rt) => rt.FindObjectsOfType<DamageableObject>().Sum(d => d.Health);

    private static Runtime Race(bool dents = true)
    {
        var rt = TestRuntime.Create();
        GameContent.Install(rt);
        rt.Scenes.LoadBuilt("Race", s => RaceScene.Build(s, 8));
        rt.StepFixed(1);
        foreach (var d in rt.FindObjectsOfType<VehicleDamageController>())
        {
            d.DeformMultiplier = dents ? d.DeformMultiplier : 0f;
        }

        rt.StepFixed(399);
        return rt;
    }
}
