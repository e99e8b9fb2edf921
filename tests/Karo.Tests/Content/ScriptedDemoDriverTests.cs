using Karo.Content.Scenes;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Content;

public sealed class ScriptedDemoDriverTests
{
    /// <summary>Pulls the handbrake or the throttle as told, from its fixed step as the demo scripts do.</summary>
    private sealed class LeverScript : ScriptedDemoDriver
    {
        public bool Pull { get; set; }

        protected override void OnFixedStep()
        {
            base.OnFixedStep();
            HandBrake = Pull;
            Acceleration = Pull ? 0f : 1f;
        }
    }

    // Run after the car, a script's controls reached the wheels a step late, as the AI drivers' once did.
    [Fact]
    public void The_car_acts_on_a_scripts_controls_in_the_step_the_script_writes_them()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        var script = car.SceneObject.AddComponent<LeverScript>();
        var rear = car.Wheels.Where(w => w.HandBrakeWheel).ToArray();

        // The throttle starts the engine, which takes a moment.
        rt.StepFixed(100);
        Assert.True(car.EngineIsOn);

        foreach (bool pull in new[] { true, false, true })
        {
            script.Pull = pull;
            rt.StepFixed(1);
            Assert.Equal(pull ? 0f : 1f, car.CurrentAcceleration);
            Assert.All(rear, w => Assert.Equal(pull ? w.MaxBrakeTorque : 0f, w.CurrentBrakeTorque));
        }
    }
}
