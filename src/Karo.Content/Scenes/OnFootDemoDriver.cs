using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// Plays the on-foot demo through the input devices, as a player would: look down, read "F: get in", F, throttle,
/// handbrake to a stop, F; then switches to a spectator camera that frames the walker and the car's door.
/// </summary>
public sealed class OnFootDemoDriver : Behaviour
{
    public SimpleCharacterController? Walker;

    /// <summary>Seconds of throttle once in the car.</summary>
    public float DriveTime = 1.5f;

    /// <summary>Frames the walker looks at the car, its prompt showing, before he presses F.</summary>
    public int GetInAfterFrames = 40;

    private readonly Keys keys = new();
    private Step step;
    private float stepStart;
    private int framesInStep;
    private CarController? car;

    private enum Step
    {
        LookDown,
        GetIn,
        Drive,
        Stop,
        GetOut,
        Watch,
        Done,
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var input = Runtime!.Input;
        if (!ReferenceEquals(input.Device, keys))
        {
            keys.Inner = input.Device;
            input.Device = keys;
        }

        if (Walker is null)
        {
            return;
        }

        float now = Time.TimeSinceLevelLoad;
        framesInStep++;
        keys.Clear();
        switch (step)
        {
            case Step.LookDown:
                keys.LookY = -1.5f;
                Next(Walker.CameraVerticalAngle >= 15f, now);
                break;
            case Step.GetIn:
                // One frame's press, counted in frames: a long first frame in the window would skip a timed one. It
                // waits long enough for "F: get in" to be read.
                keys.F = framesInStep == GetInAfterFrames;
                car = PlayerController.Instance?.Car;
                Next(!Walker.SceneObject.ActiveSelf && car is not null, now);
                break;
            case Step.Drive:
                keys.Vertical = 1f;
                Next(now - stepStart > DriveTime, now);
                break;
            case Step.Stop:
                keys.HandBrake = true;
                Next(car is null || car.CurrentSpeed < 0.2f, now);
                break;
            case Step.GetOut:
                keys.F = framesInStep == 10;
                Next(Walker.SceneObject.ActiveSelf, now);
                break;
            case Step.Watch:
                Spectate(Walker, car);
                step = Step.Done;
                break;
        }
    }

    private void Next(bool done, float now)
    {
        if (done)
        {
            step++;
            stepStart = now;
            framesInStep = 0;
        }
    }

    // Across the lane and ahead of the walker, looking back at him and the door beside him.
    private static void Spectate(SimpleCharacterController walker, CarController? car)
    {
        var at = walker.Transform.Position;
        var forward = car?.Transform.Forward ?? walker.Transform.Forward;
        var outward = car is null ? walker.Transform.Right : Vector3.Normalize((at - car.Transform.Position) with { Y = 0f });
        var view = new SceneObject("Spectator");
        view.Transform.Position = at + (outward * 4.5f) + (forward * 3.5f) + new Vector3(0f, 0.6f, 0f);
        var target = car is null ? at : (at + car.Transform.Position) * 0.5f;
        view.Transform.LookAt(target);
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Depth = 10f;
    }

    // The real devices with the script's keys laid over them.
    private sealed class Keys : IInputDevice
    {
        public IInputDevice? Inner;
        public float Vertical;
        public float LookY;
        public bool F;
        public bool HandBrake;

        public void Clear()
        {
            Vertical = 0f;
            LookY = 0f;
            F = false;
            HandBrake = false;
        }

        public void Poll(InputState state)
        {
            Inner?.Poll(state);
            state.AxisOverrides["Vertical"] = Vertical;
            state.AxisOverrides["Mouse Y"] = LookY;

            // The pointer jumps when the window opens; that must not turn the walker away from the car.
            state.AxisOverrides["Mouse X"] = 0f;
            // Set, not added: a device that writes no keys (headless) would leave a press held for ever.
            state.Keys[(int)KeyCode.F] = F;
            state.Keys[(int)KeyCode.Space] = HandBrake;
        }
    }
}
