using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>
/// A scripted driver for the effects demos, until players drive: in <see cref="DemoRun.Drift"/> it speeds
/// up, flicks the car into a slide with the hand brake and holds it in a power slide round and round; in
/// <see cref="DemoRun.Night"/> it switches the headlamps on and cruises with the brake lightly on, so the
/// brake lamps glow, with the left indicator blinking.
/// </summary>
public sealed class EffectsDemoDriver : ScriptedDemoDriver
{
    public enum DemoRun
    {
        Drift,
        Night,
    }

    public DemoRun Run;

    private float time;

    protected override void OnFixedStep()
    {
        base.OnFixedStep();

        // In the first step, not at start: the lamps apply their own start state when they start.
        if (time == 0f && Run == DemoRun.Night && GetComponent<CarLighting>() is { } lighting)
        {
            lighting.SwitchMainLights();
            lighting.TurnsEnable(TurnsStates.Left);
        }

        time += Time.FixedDeltaTime;
        if (Run == DemoRun.Night)
        {
            // Left-foot braking: the car keeps rolling and the brake lamps stay lit.
            bool cruising = Car is { CurrentSpeed: > 9f };
            Acceleration = cruising ? 0.25f : 0.6f;
            BrakeReverse = time > 2f ? 0.15f : 0f;
            Horizontal = -0.12f;
            return;
        }

        Acceleration = 1f;
        Horizontal = time < 2.2f ? 0f : 1f;
        HandBrake = time is > 2.2f and < 2.8f;
    }
}
