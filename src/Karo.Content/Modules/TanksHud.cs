/*
 * Builds the Tanks overlay and keeps it in step with the driven vehicle. Build adds the component
 * to the mode HUD's object, creates or borrows the widgets and subscribes to the run's hits, which
 * then arrive as toasts. On each late frame that is not paused, ShowVehicle copies health,
 * ammunition and loading into the widgets, and PlaceRing turns the gun's predicted impact into a
 * screen position, also published as Aim. Both start from Current, which is looked up afresh from
 * the manager on every read. OnDestroy ends the subscription.
 */
using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Engine.UI;
using Karo.Modules.Guns;
using Karo.Modules.SimpleVehicles;

namespace Karo.Content.Modules;

/// <summary>
/// The Tanks read-outs over the mode's frame: a ring where the gun's next shell will land (red while that is a
/// target) and a dot where the camera looks, the vehicle's name and health at the top left, what is left to fire
/// and the loading of the next round at the bottom right, "Hit" or "Target down" under the clock, and the keys.
/// </summary>
public sealed class TanksHud : Behaviour
{
    private static readonly Vector4 RingColor = UiColors.FromHex("#F4F6F8E6");
    private static readonly Vector4 OnTarget = UiColors.FromHex("#F87171");

    public ModeHud? Hud;
    public TargetRun? Run;
    public VehiclesManager? Manager;

    /// <summary>The camera the ring is placed for: the one the player sees through.</summary>
    public Camera? View;

    /// <summary>Show the dot where the orbit camera looks (off where another camera shows the scene).</summary>
    public bool ShowDot = true;

    /// <summary>
    /// Build fills these widgets. ShowVehicle uses the texts and bars without null checks, so they
    /// must be set before a vehicle is first shown; Ring and Dot may stay null.
    /// </summary>
    public Image? Ring;
    public Image? Dot;
    public Text? VehicleName;
    public Image? HealthFill;
    public Text? HealthText;
    public Text? AmmoName;
    public Text? AmmoCount;
    public Image? LoadFill;
    public Text? LoadText;

    private readonly GunSight sight = new();
    private CombatVehicle? shownVehicle;
    /// <summary>
    /// The last values written to the widgets, so that text is formatted only on a change. -1 means
    /// nothing has been written yet for this vehicle.
    /// </summary>
    private int shownHealth = -1;
    private int shownAmmo = -1;
    private int shownLoad = -1;

    /// <summary>Where the ring was last put, screen pixels (top-left origin), and whether the gun's shell lands on a standing target there.</summary>
    public (Vector2 Screen, bool OnTarget, bool Shown) Aim { get; private set; }

    /// <summary>The gun of the vehicle being driven, if any.</summary>
    public GunsController? Guns => Current?.GetComponent<GunsController>();

    /// <summary>
    /// Null when there is no manager, the index lies outside the array or the chosen vehicle is
    /// destroyed; callers must expect that on any frame.
    /// </summary>
    public CombatVehicle? Current =>
        Manager is { vehicles.Length: > 0 } m && m.vehicleIndex >= 0 && m.vehicleIndex < m.vehicles.Length && IsAlive(m.vehicles[m.vehicleIndex])
            ? m.vehicles[m.vehicleIndex].GetComponent<CombatVehicle>()
            : null;

    /// <summary>
    /// Needs hud.Root to exist already, since the sight, the dot and the status panel are parented
    /// to it.
    /// </summary>
    public static TanksHud Build(ModeHud hud, TargetRun run, VehiclesManager manager, Camera view)
    {
        var root = hud.Root!;
        var h = hud.SceneObject.AddComponent<TanksHud>();
        (h.Hud, h.Run, h.Manager, h.View) = (hud, run, manager, view);

        // A rectangle of no size at the bottom-left corner. The ring's anchored position therefore
        // counts from that corner, which PlaceRing relies on.
        var sight = UiFactory.CreateRect("Sight", root).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        sight.SetAsFirstSibling();
        h.Ring = UiFactory.CreateImage("GunRing", sight, RingColor);
        h.Ring.Shape = ImageShape.Ellipse;
        h.Ring.InnerRadius = 0.78f;
        h.Ring.RaycastTarget = false;
        h.Ring.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var edge = UiFactory.CreateImage("GunRingEdge", h.Ring.RectTransform, UiColors.FromHex("#0B0F1480"));
        edge.Shape = ImageShape.Ellipse;
        edge.InnerRadius = 0.9f;
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch(new Vector2(-3f, -3f));
        h.Dot = UiFactory.CreateImage("AimDot", root, UiColors.FromHex("#0B0F14A0"));
        h.Dot.Shape = ImageShape.Ellipse;
        h.Dot.RaycastTarget = false;
        h.Dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 14f));
        var dotInk = UiFactory.CreateImage("AimDotInk", h.Dot.RectTransform, UiColors.FromHex("#F4F6F8E0"));
        dotInk.Shape = ImageShape.Ellipse;
        dotInk.RaycastTarget = false;
        dotInk.RectTransform.Stretch(new Vector2(3f, 3f));
        // Coming after the same call for the sight, this puts the dot ahead of it in the sibling
        // order.
        h.Dot.RectTransform.SetAsFirstSibling();

        var status = ModeHud.Panel(root, "VehiclePanel", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(440f, 124f));
        h.VehicleName = ModeHud.Label(status, "Name", "", 44f, new Vector2(0f, 1f), new Vector2(22f, -12f), new Vector2(400f, 56f), bold: true, align: TextAnchor.MiddleLeft);
        h.HealthFill = ModeHud.Bar(status, "Health", new Vector2(0f, 0f), new Vector2(22f, 26f), new Vector2(250f, 24f), ModeHud.Good);
        h.HealthText = ModeHud.Label(status, "HealthText", "", 32f, new Vector2(1f, 0f), new Vector2(-18f, 16f), new Vector2(150f, 44f), align: TextAnchor.MiddleRight);

        (h.AmmoName, h.AmmoCount, h.LoadFill, h.LoadText) = hud.AmmoPanel("");
        hud.Keys("Left mouse button: fire    Right mouse button: zoom    W A S D: drive    Space: brake    C / V: change vehicle");
        run.OnTargetHitAction += h.TargetHit;
        return h;
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        // While paused, the widgets and Aim keep their last state.
        if (Runtime!.Application.IsPaused)
        {
            return;
        }

        ShowVehicle();
        PlaceRing();

        // At the end the result is read, not aimed through.
        bool dot = ShowDot && Run is not { IsOver: true };
        if (Dot is not null && Dot.SceneObject.ActiveSelf != dot)
        {
            Dot.SceneObject.SetActive(dot);
        }
    }

    protected override void OnDestroy()
    {
        // The run may be destroyed before this component, so it is checked before unsubscribing.
        if (IsAlive(Run))
        {
            Run!.OnTargetHitAction -= TargetHit;
        }

        base.OnDestroy();
    }

    private void TargetHit(ShootingTarget target, bool down) =>
        Hud?.ShowToast(down ? "Target down" : "Hit", down ? ModeHud.Good : ModeHud.Warn);

    private void ShowVehicle()
    {
        var vehicle = Current;
        var guns = Guns;
        // Forgetting the shown numbers on a change of vehicle makes each read-out below be written
        // again for the new one.
        if (vehicle != shownVehicle)
        {
            shownVehicle = vehicle;
            shownHealth = shownAmmo = shownLoad = -1;
            VehicleName!.Content = vehicle?.Title ?? "";
            AmmoName!.Content = vehicle?.AmmoName ?? "";
        }

        if (vehicle is null || guns is null)
        {
            return;
        }

        // Rounded up, so a vehicle with a sliver of health left reads 1 % and not 0 %. The colour
        // follows the rounded figure: 30.2 of 120 is 25.17, shown as 26 % in Warn, while 30 of 120
        // is 25 % in Bad.
        int health = (int)MathF.Ceiling(vehicle.Health / vehicle.MaxHealth * 100f);
        if (health != shownHealth)
        {
            shownHealth = health;
            HealthFill!.FillAmount = health / 100f;
            HealthFill.Color = health > 50 ? ModeHud.Good : health > 25 ? ModeHud.Warn : ModeHud.Bad;
            HealthText!.Content = string.Create(CultureInfo.InvariantCulture, $"{health} %");
        }

        if (guns.currentBullets != shownAmmo)
        {
            shownAmmo = guns.currentBullets;
            AmmoCount!.Content = shownAmmo.ToString(CultureInfo.InvariantCulture);
            AmmoCount.Color = shownAmmo > 0 ? ModeHud.Ink : ModeHud.Bad;
        }

        // The next round loads over the fire interval; percent steps keep the text from changing every frame.
        float loaded = guns.fireRate > 0f ? Math.Clamp(guns.fireTimer / guns.fireRate, 0f, 1f) : 1f;
        // -2 stands for an empty gun and differs from the -1 of a reset, so "Empty" is still
        // written after a change of vehicle. Otherwise the percentage is cut down, not rounded: a
        // timer of 3 against a rate of 4 gives 75, "Loading", and "Ready" appears only at a full
        // 100.
        int load = guns.currentBullets <= 0 ? -2 : (int)(loaded * 100f);
        if (load != shownLoad)
        {
            shownLoad = load;
            LoadFill!.FillAmount = load < 0 ? 0f : loaded;
            LoadFill.Color = load >= 100 ? ModeHud.Good : ModeHud.Warn;
            LoadText!.Content = load < 0 ? "Empty" : load >= 100 ? "Ready" : "Loading";
            LoadText.Color = load < 0 ? ModeHud.Bad : load >= 100 ? ModeHud.Good : ModeHud.Warn;
        }
    }

    private void PlaceRing()
    {
        var guns = Guns;
        var canvas = Hud?.CanvasObject?.GetComponent<Canvas>();
        // With the run over or anything needed missing, the ring is hidden and Aim cleared, so no
        // stale aim is left to read.
        if (Ring is null || guns is null || canvas is null || View is null || !IsAlive(View) || Runtime is not { } rt || Run is { IsOver: true })
        {
            SetRing(default, false, false);
            return;
        }

        var (point, what, _) = sight.Predict(guns, rt.Physics, Time.FixedDeltaTime);
        var screen = View.WorldToScreenPoint(point);
        // A point behind the camera or nearer than its near plane has no usable place on the
        // screen.
        if (screen.Z <= View.NearClipPlane)
        {
            SetRing(default, false, false);
            return;
        }

        // False both when the shell would meet no target and when that target is already down.
        var onTarget = ShootingTarget.Of(what) is { IsDown: false };
        // A scale of zero or less counts as 1, which keeps the division below finite.
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        // Screen pixels count down from the top, anchored units up from the bottom, so Y is
        // flipped before scaling. On a screen 1080 high at scale 1.5, pixel (960, 270) becomes
        // (960, 810) and then (640, 540). The ring is moved before SetRing shows it, so it does
        // not reappear at its old place.
        Ring.RectTransform.AnchoredPosition = new Vector2(screen.X, canvas.ScreenSize.Y - screen.Y) / scale;
        Ring.Color = onTarget ? OnTarget : RingColor;
        SetRing(new Vector2(screen.X, screen.Y), onTarget, true);
    }

    /// <summary>
    /// Aim is updated on every call, even without a Ring; the object is switched only when its
    /// state differs.
    /// </summary>
    private void SetRing(Vector2 screen, bool onTarget, bool shown)
    {
        Aim = (screen, onTarget, shown);
        if (Ring is not null && Ring.SceneObject.ActiveSelf != shown)
        {
            Ring.SceneObject.SetActive(shown);
        }
    }
}
