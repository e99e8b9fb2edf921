using System.Collections;
using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// The player's dashboard overlay: speed with its unit, gear, tachometer needle and bar coloured by rev band,
/// turbo needle, boost bar, fading handbrake/ABS/TCS icons and a damage map with a marker per wheel and the engine.
/// </summary>
public class CarStateUI : InitializePlayer
{
    public const string NeutralGear = "N";
    public const string RearGear = "R";

    // Speeds and gears are shown from a table so the read-outs cost no allocation per frame.
    private const int CachedNumbers = 1000;
    private static readonly string[] Numbers = Enumerable.Range(0, CachedNumbers).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Seconds between refreshes of the speed read-out (0: every frame).</summary>
    public float UpdateSpeedTime;
    public Text? CurrentSpeedText;
    public Text? CurrentGearText;
    public Text? MeasurementUnits;
    public Image? GearCircleImage;
    public Image? ArrowImage;
    public Transform? ArrowRotateTransform;
    public float ZeroRpmArrowAngle;
    public float MaxRpmArrowAnle;
    public Image? FillTachometrImage;
    public float ZeroRpmFill;
    public float MaxRpmFill;
    public Vector4 LowRpmColor;
    public Vector4 MediumRpmColor;
    public Vector4 HighRpmColor;

    /// <summary>Blend fraction per second of a colour change.</summary>
    public float ChangeColorSpeed = 10f;
    public SceneObject? TurboStateGO;
    public Transform? TurboArrowTransform;
    public float ZeroTurboAngle;
    public float MaxTurboAngle = -90f;
    public SceneObject? BoostStateGO;
    public Image? BoostFillImage;
    public float ZeroBoostFillAmount;
    public float MaxBoostFillAmount = 1f;
    public Image? ABSIcon;
    public Image? TCSIcon;
    public Image? HandbrakeIcon;

    /// <summary>Marker template cloned once per wheel; kept hidden.</summary>
    public Image? WheelImageRef;
    public Image? EngineImage;
    public Vector4 FullHPPartColor;
    public Vector4 HightHPPartColor;
    public Vector4 LowHPPartColor;
    public Vector4 DeadPartColor;

    /// <summary>Map radius: UI distance of the farthest wheel from the map centre.</summary>
    public float MaxLocalDistanceBetweenWheels = 20f;

    /// <summary>Split-screen layout; split screen is not offered here.</summary>
    public Vector2 AnchorMinP1 = new(1f, 0.5f);
    public Vector2 AnchorMaxP1 = new(1f, 0.5f);
    public Vector2 AnchorPosP1 = new(-20f, 20f);
    public Vector2 AnchorMinP2 = new(1f, 0f);
    public Vector2 AnchorMaxP2 = new(1f, 0f);
    public Vector2 AnchorPosP2 = new(-20f, 20f);
    public float SplitScreenLocalScaleMultiplier = 0.7f;

    private readonly Dictionary<DamageableObject, Action<float>> actionsDict = new();

    // A kill raises the health change while the part still reads its old health: its death repaints the marker.
    private readonly Dictionary<DamageableObject, Action> deathActions = new();
    // No gear shown yet: the first read-out is written whatever the gear, neutral included.
    private int currentGear = int.MinValue;
    private float updateSpeedTimer;
    private float rpmPercent;
    private RpmState currentRpmState = RpmState.Low;
    private readonly RestartableRoutine setColorRoutine;
    private readonly ColorBlend colorBlend;
    private Image[] wheelImages = [];

    /// <summary>The damage map's wheel markers, in wheel order.</summary>
    public IReadOnlyList<Image> WheelImages => wheelImages;
    private int shownSpeed = -1;

    public CarStateUI()
    {
        // Made once: a rev-band change restarts the blend without allocating.
        setColorRoutine = new RestartableRoutine(this);
        colorBlend = new ColorBlend(this);
    }

    public enum RpmState
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        base.Initialize(vehicle);
        if (!IsInitialized)
        {
            return false;
        }

        var car = Car;
        TurboStateGO?.SetActive(car is not null && car.Engine.EnableTurbo);
        BoostStateGO?.SetActive(car is not null && car.Engine.EnableBoost);
        BuildDamageMap(Vehicle!);

        if (car?.EngineDamageableObject is { } engine && EngineImage is not null)
        {
            EngineImage.SetActive(true);
            Watch(engine, EngineImage);
        }
        else
        {
            EngineImage?.SetActive(false);
        }

        HideIcon(HandbrakeIcon);
        HideIcon(ABSIcon);
        HideIcon(TCSIcon);
        shownSpeed = -1;
        currentGear = int.MinValue;
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        Detach();
        foreach (var image in wheelImages)
        {
            if (IsAlive(image))
            {
                SceneObject.Destroy(image.SceneObject);
            }
        }

        wheelImages = [];
        actionsDict.Clear();
        deathActions.Clear();
        base.Uninitialize();
    }

    /// <summary>Blends the gear read-out, its ring and the needle to <paramref name="targetColor"/>.</summary>
    public IEnumerator DoSetColor(Vector4 targetColor) => new ColorBlend(this).Begin(targetColor);

    /// <summary>Paints one damage-map marker from the part's health.</summary>
    public void OnChangeHealthPart(DamageableObject part, Image image)
    {
        float h = part.HealthPercent;
        image.Color = h >= 1f ? FullHPPartColor
            : h <= 0f ? DeadPartColor
            : LowHPPartColor + ((HightHPPartColor - LowHPPartColor) * h);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        setColorRoutine.Prepare();
        if (MeasurementUnits is not null)
        {
            MeasurementUnits.Content = SpeedUnits.Current;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsInitialized)
        {
            return;
        }

        float dt = Time.DeltaTime;
        UpdateSpeed(dt);
        if (Car is not { } car)
        {
            return;
        }

        UpdateGear(car);
        UpdateTachometr(car, dt);
        UpdateColors(car);
        UpdateTurbo(car);
        UpdateBoost(car);
        UpdateDashboard(car, dt);
    }

    protected override void OnDestroy()
    {
        Detach();
        base.OnDestroy();
    }

    private static void HideIcon(Image? icon)
    {
        if (icon is not null)
        {
            icon.Color = icon.Color with { W = 0f };
        }
    }

    private static void FadeIcon(Image? icon, bool lit, float step)
    {
        if (icon is not null)
        {
            icon.Color = icon.Color with { W = lit ? 1f : MathF.Max(0f, icon.Color.W - step) };
        }
    }

    private static string Number(int value) =>
        value >= 0 && value < CachedNumbers ? Numbers[value] : value.ToString(CultureInfo.InvariantCulture);

    private void BuildDamageMap(VehicleController vehicle)
    {
        var wheels = vehicle.Wheels;
        wheelImages = new Image[wheels.Length];
        if (WheelImageRef is null)
        {
            return;
        }

        WheelImageRef.SetActive(true);
        float longest = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var clone = SceneObject.Instantiate(WheelImageRef.SceneObject, WheelImageRef.Transform.Parent);
            clone.Name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", WheelImageRef.SceneObject.Name, i);
            var image = clone.GetComponent<Image>()!;
            wheelImages[i] = image;
            Watch(wheels[i], image);
            longest = MathF.Max(longest, wheels[i].LocalPositionOnAwake.Length());
        }

        WheelImageRef.SetActive(false);

        // Wheels all at the car's origin give no scale: they stay at the map centre.
        float s = longest > 0f ? MaxLocalDistanceBetweenWheels / longest : 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var p = wheels[i].LocalPositionOnAwake;
            wheelImages[i].Transform.LocalPosition = new Vector3(p.X * s, p.Z * s, 0f);
        }
    }

    private void Watch(DamageableObject part, Image image)
    {
        Action<float> callback = _ => OnChangeHealthPart(part, image);
        callback(0f);
        part.OnChangeHealthAction += callback;
        actionsDict[part] = callback;
        Action death = () => OnChangeHealthPart(part, image);
        part.OnDeathAction += death;
        deathActions[part] = death;
    }

    private void Detach()
    {
        foreach (var (part, callback) in actionsDict)
        {
            part.OnChangeHealthAction -= callback;
        }

        foreach (var (part, death) in deathActions)
        {
            part.OnDeathAction -= death;
        }
    }

    private void ApplyColor(Vector4 color)
    {
        if (CurrentGearText is not null)
        {
            CurrentGearText.Color = color;
        }

        if (GearCircleImage is not null)
        {
            GearCircleImage.Color = color;
        }

        if (ArrowImage is not null)
        {
            ArrowImage.Color = color;
        }
    }

    private void UpdateSpeed(float dt)
    {
        if (updateSpeedTimer > 0f)
        {
            updateSpeedTimer -= dt;
            return;
        }

        int speed = MathExtentions.ToInt(Vehicle!.SpeedInHour);
        if (speed != shownSpeed && CurrentSpeedText is not null)
        {
            shownSpeed = speed;
            CurrentSpeedText.Content = Number(speed);
        }

        updateSpeedTimer = UpdateSpeedTime;
    }

    private void UpdateGear(CarController car)
    {
        int g = car.InChangeGear ? 0 : car.CurrentGear;
        if (g == currentGear || CurrentGearText is null)
        {
            return;
        }

        currentGear = g;
        CurrentGearText.Content = g < 0 ? RearGear : g == 0 ? NeutralGear : Number(g);
    }

    private void UpdateTachometr(CarController car, float dt)
    {
        rpmPercent += ((car.EngineRPM / car.Engine.MaxRPM) - rpmPercent) * Mathf.Clamp01(15f * dt);
        float p = Mathf.Clamp01(rpmPercent);
        if (ArrowRotateTransform is not null)
        {
            ArrowRotateTransform.LocalRotation = Rotations.AngleAxis(ZeroRpmArrowAngle + ((MaxRpmArrowAnle - ZeroRpmArrowAngle) * p), Vector3.UnitZ);
        }

        if (FillTachometrImage is not null)
        {
            FillTachometrImage.FillAmount = ZeroRpmFill + (p * (MaxRpmFill - ZeroRpmFill));
        }
    }

    private void UpdateColors(CarController car)
    {
        float c = car.Engine.CutOffRPM;
        float r = car.EngineRPM;
        var state = r > c - 300f ? RpmState.High : r > c - 1500f ? RpmState.Medium : RpmState.Low;
        if (state == currentRpmState)
        {
            return;
        }

        currentRpmState = state;
        var color = state == RpmState.High ? HighRpmColor : state == RpmState.Medium ? MediumRpmColor : LowRpmColor;

        // The one blend of this HUD: starting it again stops the one in progress, so its enumerator is free to reset.
        setColorRoutine.Start(colorBlend.Begin(color));
    }

    private void UpdateTurbo(CarController car)
    {
        if (car.Engine.EnableTurbo && TurboArrowTransform is not null)
        {
            float angle = ZeroTurboAngle + ((MaxTurboAngle - ZeroTurboAngle) * Mathf.Clamp01(car.CurrentTurbo));
            TurboArrowTransform.LocalRotation = Rotations.AngleAxis(angle, Vector3.UnitZ);
        }
    }

    private void UpdateBoost(CarController car)
    {
        if (car.Engine.EnableBoost && BoostFillImage is not null)
        {
            float share = car.Engine.BoostAmount > 0f ? Mathf.Clamp01(car.BoostAmount / car.Engine.BoostAmount) : 0f;
            BoostFillImage.FillAmount = ZeroBoostFillAmount + (share * (MaxBoostFillAmount - ZeroBoostFillAmount));
        }
    }

    private void UpdateDashboard(CarController car, float dt)
    {
        float step = 10f * dt;
        FadeIcon(HandbrakeIcon, car.InHandBrake, step);
        FadeIcon(ABSIcon, car.ABSIsActive, step);
        FadeIcon(TCSIcon, car.Steer.TCS > 0f && car.TCSMultiplayer < 1f, step);
    }

    /// <summary>
    /// The blend <see cref="DoSetColor"/> runs: from the gear read-out's colour when it begins to the target, a frame at
    /// a time at <see cref="ChangeColorSpeed"/>. Written out rather than as an iterator so the HUD can reset its own.
    /// </summary>
    private sealed class ColorBlend(CarStateUI ui) : IEnumerator
    {
        private const int NotBegun = 0;
        private const int Blending = 1;
        private const int Done = 2;

        private Vector4 start;
        private Vector4 target;
        private float t;
        private int state;

        public object? Current => state == Blending ? Wait.Frame : null;

        public ColorBlend Begin(Vector4 targetColor)
        {
            target = targetColor;
            state = NotBegun;
            return this;
        }

        public bool MoveNext()
        {
            if (state == NotBegun)
            {
                // Read when the blend runs, as the colour may have moved since it was asked for.
                start = ui.CurrentGearText?.Color ?? target;
                t = 0f;
                state = Blending;
            }

            if (state == Done)
            {
                return false;
            }

            if (t < 1f)
            {
                t += Time.DeltaTime * ui.ChangeColorSpeed;
                ui.ApplyColor(start + ((target - start) * Mathf.Clamp01(t)));
                return true;
            }

            ui.ApplyColor(target);
            state = Done;
            return false;
        }

        public void Reset() => state = NotBegun;
    }
}
