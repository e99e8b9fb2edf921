using System.Globalization;
using System.Numerics;
using Karo.Content.Replay;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;
using Karo.Engine.UI;

namespace Karo.Game.Replay;

/// <summary>
/// Watching a replay in the window: Space pauses, Down slows it to ½, ¼ and 0.1 and Up speeds it back, Left and Right
/// skip 10 s (ahead by running fast, back by playing again from the start to that time), C goes from the chase camera
/// to the cockpit and to a free camera (W A S D to fly, Q and E down and up, the right mouse button held to look,
/// Shift for speed). A line at the bottom tells where the replay stands. It places the main camera after the rig,
/// which goes on as it went when recorded.
/// </summary>
[ExecutionOrder(3000)]
internal sealed class ReplayViewer : Behaviour
{
    public const float SkipSeconds = 10f;

    private static readonly float[] Speeds = [1f, 0.5f, 0.25f, 0.1f];
    private static readonly string[] SpeedNames = ["", "½×", "¼×", "0.1×"];
    private static readonly string[] CameraNames = ["Chase camera", "Cockpit camera", "Free camera"];

    private DrivePlayback? playback;
    private Text? line;
    private string shown = "";
    private int speed;
    private int view;
    private bool summarised;
    private Vector3 chasePosition;
    private bool chaseSet;
    private Vector3 freePosition;
    private float freeYaw;
    private float freePitch;
    private Vector2 lastMouse;

    public enum View
    {
        Chase,
        Cockpit,
        Free,
    }

    /// <summary>The camera the viewer shows.</summary>
    public View Camera => (View)view;

    public static ReplayViewer Add(DrivePlayback playback)
    {
        var obj = new SceneObject("ReplayViewer");
        SceneObject.DontDestroyOnLoad(obj);
        var viewer = obj.AddComponent<ReplayViewer>();
        viewer.playback = playback;
        return viewer;
    }

    protected override void OnStart()
    {
        base.OnStart();
        var canvas = UiFactory.CreateCanvas("ReplayLine", sortOrder: 900);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var band = UiFactory.CreateImage("Band", canvas.Transform, new Vector4(0f, 0f, 0f, 0.6f));
        band.RaycastTarget = false;
                // Between the HUD's damage map at the left and its dials at the right.
        band.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(1040f, 46f));
        line = UiFactory.CreateText("Line", band.Transform, "", 22f);
        line.RectTransform.Stretch(new Vector2(16f, 4f));
        line.Color = new Vector4(1f, 1f, 1f, 1f);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (playback is not { Active: true } p)
        {
            line?.SetActive(false);
            return;
        }

        if (!Runtime!.Application.IsPaused)
        {
            ReadKeys(p);
        }

        if (p.Finished && !p.Skipping && !summarised)
        {
            summarised = true;
            Log.Info(p.Summary());
        }

        Show(p);
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (playback is not { Active: true } || GameController.Instance?.PlayerCar1 is not { } car || !IsAlive(car) ||
            Karo.Engine.Rendering.Camera.Main is not { } camera)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        switch (Camera)
        {
            case View.Chase:
                Chase(camera, car, dt);
                break;
            case View.Cockpit:
                Cockpit(camera, car);
                break;
            default:
                Free(camera, dt);
                break;
        }
    }

    private void ReadKeys(DrivePlayback p)
    {
        if (Input.GetKeyDown(KeyCode.Space))
        {
            p.Paused = !p.Paused;
        }

        if (Input.GetKeyDown(KeyCode.DownArrow))
        {
            speed = Math.Min(speed + 1, Speeds.Length - 1);
        }

        if (Input.GetKeyDown(KeyCode.UpArrow))
        {
            speed = Math.Max(speed - 1, 0);
        }

        p.Speed = Speeds[speed];
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            p.SkipTo(p.Seconds + SkipSeconds);
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            p.SkipTo(MathF.Max(0f, p.Seconds - SkipSeconds));
        }

        if (Input.GetKeyDown(KeyCode.C))
        {
            view = (view + 1) % CameraNames.Length;
            chaseSet = false;
            if (Camera == View.Free && Karo.Engine.Rendering.Camera.Main is { } camera)
            {
                // The free camera starts where the view was.
                freePosition = camera.Transform.Position;
                var e = camera.Transform.EulerAngles;
                freeYaw = e.Y;
                freePitch = e.X > 180f ? e.X - 360f : e.X;
            }
        }
    }

    private void Show(DrivePlayback p)
    {
        string state = p.Skipping ? "skipping" : p.Finished ? "end of replay" : p.Paused ? "paused" : SpeedNames[speed];
        string text = string.Format(CultureInfo.InvariantCulture,
            "REPLAY {0} / {1}{2} · {3}   Space pause · ↓↑ speed · ←→ 10 s · C camera",
            Clock(p.Seconds), Clock(p.Length), state.Length > 0 ? "  " + state : "", CameraNames[view]);
        if (text != shown && line is not null)
        {
            shown = text;
            line.Content = text;
        }
    }

    private static string Clock(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00.0}", (int)(seconds / 60f), seconds % 60f);

    // Behind and above the car, on a spring, looking at its middle.
    private void Chase(Camera camera, CarController car, float dt)
    {
        var t = car.Transform;
        var centre = t.TransformPoint(car.Bounds.Center);
        var back = t.Forward with { Y = 0f };
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        float distance = 2.6f + car.Size * 1.0f;
        var wanted = centre - back * distance + Vector3.UnitY * (1.2f + car.Size * 0.25f);
        chasePosition = chaseSet ? Vectors.Lerp(chasePosition, wanted, 1f - MathF.Exp(-6f * dt)) : wanted;
        chaseSet = true;
        camera.Transform.SetPositionAndRotation(chasePosition, Rotations.LookRotation(centre + Vector3.UnitY * 0.5f - chasePosition, Vector3.UnitY));
        camera.FieldOfView = 60f;
    }

    // At the driver's eye, looking where the car looks.
    private static void Cockpit(Camera camera, CarController car)
    {
        var t = car.Transform;
        var eye = car.FirstPersonCameraPos is { } seat ? seat.Transform.Position : t.TransformPoint(car.Bounds.Center + new Vector3(0f, 0.4f, 0f));
        camera.Transform.SetPositionAndRotation(eye, t.Rotation);
        camera.FieldOfView = 65f;
    }

    private void Free(Camera camera, float dt)
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButton(MouseButton.Right))
        {
            var d = mouse - lastMouse;
            freeYaw += d.X * 0.15f;
            freePitch = Math.Clamp(freePitch + d.Y * 0.15f, -85f, 85f);
        }

        lastMouse = mouse;
        var rotation = Rotations.Euler(freePitch, freeYaw, 0f);
        float metresPerSecond = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? 40f : 10f;
        var move = Vector3.Zero;
        move += Input.GetKey(KeyCode.W) ? Vector3.UnitZ : Vector3.Zero;
        move -= Input.GetKey(KeyCode.S) ? Vector3.UnitZ : Vector3.Zero;
        move += Input.GetKey(KeyCode.D) ? Vector3.UnitX : Vector3.Zero;
        move -= Input.GetKey(KeyCode.A) ? Vector3.UnitX : Vector3.Zero;
        freePosition += Vector3.Transform(move, rotation) * metresPerSecond * dt;
        freePosition += Vector3.UnitY * ((Input.GetKey(KeyCode.E) ? 1f : 0f) - (Input.GetKey(KeyCode.Q) ? 1f : 0f)) * metresPerSecond * dt;
        camera.Transform.SetPositionAndRotation(freePosition, rotation);
        camera.FieldOfView = 60f;
    }
}
