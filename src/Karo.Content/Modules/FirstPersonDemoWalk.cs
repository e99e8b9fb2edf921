using Karo.Engine;

namespace Karo.Content.Modules;

/// <summary>
/// A scripted walk for the first-person demo scenes, laid over the real devices by level time: walk forward
/// from <see cref="WalkFrom"/> to <see cref="WalkUntil"/>, holding the crouch key (C) over the same stretch when
/// <see cref="Crouch"/> is set.
/// </summary>
public sealed class FirstPersonDemoWalk : Behaviour
{
    public float WalkFrom = 0.3f;

    public float WalkUntil;

    public bool Crouch;

    private readonly Overlay overlay = new();

    protected override void OnFrame()
    {
        base.OnFrame();
        var input = Runtime!.Input;
        if (!ReferenceEquals(input.Device, overlay))
        {
            overlay.Inner = input.Device;
            input.Device = overlay;
        }

        // Read from the next frame on, as real keys are.
        float t = Time.TimeSinceLevelLoad;
        bool walking = t >= WalkFrom && t < WalkUntil;
        overlay.Forward = walking ? 1f : 0f;
        overlay.Crouch = Crouch && walking;
    }

    protected override void OnDestroy()
    {
        if (Runtime is { } rt && ReferenceEquals(rt.Input.Device, overlay) && overlay.Inner is { } inner)
        {
            rt.Input.Device = inner;
        }

        base.OnDestroy();
    }

    private sealed class Overlay : IInputDevice
    {
        public IInputDevice? Inner;
        public float Forward;
        public bool Crouch;

        private bool held;

        // What the script pressed it also lets go, whether or not the device under it writes every key each poll.
        public void Poll(InputState state)
        {
            Inner?.Poll(state);
            if (Forward != 0f)
            {
                state.AxisOverrides["Vertical"] = Forward;
            }
            else
            {
                state.AxisOverrides.Remove("Vertical");
            }

            if (Crouch)
            {
                state.Keys[(int)KeyCode.C] = true;
            }
            else if (held)
            {
                state.Keys[(int)KeyCode.C] = false;
            }

            held = Crouch;
        }
    }
}
