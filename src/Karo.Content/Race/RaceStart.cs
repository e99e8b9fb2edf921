using System.Numerics;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo.Content.Race;

/// <summary>
/// The standing start: the field waits on the grid, each AI car with its driver switched off and its hand brake on,
/// while five red lights come on one a second with a beep each; after a random hold of
/// <see cref="MinHold"/> to <see cref="MaxHold"/> seconds (from the run's seed) they go out with a higher beep, the
/// drivers are switched on and the race clock starts. A player's car that has moved more than
/// <see cref="JumpDistance"/> metres from its slot before then has jumped the start: it is said on screen and
/// <see cref="JumpPenalty"/> seconds are added to its race time. In game time, so the pause menu holds the lights.
/// </summary>
public sealed class RaceStart : Behaviour
{
    public const int LightCount = 5;

    /// <summary>Seconds on the grid before the first light, for the cars to settle.</summary>
    public const float FirstLightAt = 2f;

    public const float LightInterval = 1f;
    public const float MinHold = 0.5f;
    public const float MaxHold = 2.5f;
    public const float JumpDistance = 1f;
    public const float JumpPenalty = 5f;

    // Seconds the lights and the start's messages stay after the lights went out.
    private const float ShownAfterGo = 3f;

    private static readonly Vector4 Off = UiColors.FromHex("#2B1414");
    private static readonly Vector4 On = UiColors.FromHex("#FF2A1A");
    private static readonly Vector4 Housing = UiColors.FromHex("#101216E6");

    private readonly Image[] lamps = new Image[LightCount];
    private readonly RandomSource random = new();
    private Canvas? canvas;
    private AudioSource? speaker;
    private AudioClip? beep, go;
    private Vector3 playerSlot;
    private float hold;
    private int lit;

    public RaceTiming? Timing;

    /// <summary>The player's car is driven by its autopilot, which waits for the lights like the field.</summary>
    public bool Autopilot;

    /// <summary>Seconds since the scene started, game time.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Lamps lit now, 0..<see cref="LightCount"/> (0 before the first and after they went out); a gantry in the scene shows the same.</summary>
    public int LampsLit => LightsOut ? 0 : lit;

    /// <summary>The lights have gone out: the race is on.</summary>
    public bool LightsOut { get; private set; }

    /// <summary>Raised with <see cref="LampsLit"/> each time it changes: as each lamp comes on, and with 0 when they go out.</summary>
    public event Action<int>? LampsChanged;

    /// <summary>Seconds since the lights went out (0 before).</summary>
    public float SinceGo { get; private set; }

    /// <summary>When the lights go out, seconds after the scene started.</summary>
    public float GoAt => FirstLightAt + (LightCount - 1) * LightInterval + hold;

    protected override void OnCreate()
    {
        base.OnCreate();
        hold = random.Range(MinHold, MaxHold);
        canvas = UiFactory.CreateCanvas("StartLights", sortOrder: 20);
        canvas.Transform.SetParent(Transform, false);
        var box = UiFactory.CreateImage("Housing", canvas.RectTransform, Housing);
        box.RaycastTarget = false;
        const float Size = 86f, Gap = 24f;
        float width = LightCount * Size + (LightCount + 1) * Gap;
        box.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(width, Size + 2 * Gap));
        for (int i = 0; i < LightCount; i++)
        {
            var lamp = UiFactory.CreateImage("Light " + (i + 1), box.RectTransform, Off);
            lamp.Shape = ImageShape.Ellipse;
            lamp.RaycastTarget = false;
            lamp.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(Gap + i * (Size + Gap), 0), new Vector2(Size, Size));
            lamps[i] = lamp;
        }

        speaker = SceneObject.AddComponent<AudioSource>();
        speaker.Category = AudioCategory.UI;
        speaker.SpatialBlend = 0f;
        beep = Runtime!.Resources.Load<AudioClip>(SoundNames.CountdownBeep);
        go = Runtime.Resources.Load<AudioClip>(SoundNames.CountdownGo);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Timing?.Player?.Car is { } car)
        {
            playerSlot = car.Transform.Position;
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Timing is null)
        {
            return;
        }

        Elapsed += Time.FixedDeltaTime;
        if (LightsOut)
        {
            SinceGo += Time.FixedDeltaTime;
            if (SinceGo > ShownAfterGo && canvas is { Enabled: true } c && c.SceneObject.ActiveSelf)
            {
                c.SceneObject.SetActive(false);
            }

            return;
        }

        foreach (var e in Timing.Entries)
        {
            if ((!e.IsPlayer || Autopilot) && e.Car is { } held)
            {
                held.CarControl = GridHold.Instance;
            }
        }

        WatchForJump();
        int due = Elapsed < FirstLightAt ? 0 : Math.Min(LightCount, 1 + (int)((Elapsed - FirstLightAt) / LightInterval));
        while (lit < due)
        {
            lamps[lit++].Color = On;
            speaker?.PlayOneShot(beep);
            LampsChanged?.Invoke(lit);
        }

        if (Elapsed >= GoAt)
        {
            GoOut();
        }
    }

    private void WatchForJump()
    {
        if (Timing?.Player is not { JumpStart: false } player || player.Car is not { } car || Autopilot)
        {
            return;
        }

        var moved = car.Transform.Position - playerSlot;
        if (new Vector2(moved.X, moved.Z).Length() > JumpDistance)
        {
            player.JumpStart = true;
            player.AddPenalty(JumpPenalty);
            Log.Info($"Jump start: you moved off before the lights went out; {JumpPenalty:0} s are added to your race time.");
        }
    }

    private void GoOut()
    {
        LightsOut = true;
        foreach (var lamp in lamps)
        {
            lamp.Color = Off;
        }

        speaker?.PlayOneShot(go);
        LampsChanged?.Invoke(0);
        foreach (var e in Timing!.Entries)
        {
            if (!e.IsPlayer || Autopilot)
            {
                // Its start makes the driver the car's control again.
                e.Driver.Enabled = true;
            }
        }

        Timing.Begin();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Runtime?.Rendering.SkipDrawing ?? true)
        {
            return;
        }

        if (Timing?.Player is { JumpStart: true } && (!LightsOut || SinceGo < ShownAfterGo + 2f))
        {
            RaceHud.Banner(Runtime, "JUMP START: +5 s", 300f, 54f, RaceHud.Bad);
        }
        else if (LightsOut && SinceGo < 1.5f)
        {
            RaceHud.Banner(Runtime, "GO!", 300f, 96f, RaceHud.Good);
        }
    }
}
