using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Modules;

/// <summary>
/// The first-person read-outs over the mode's frame: a crosshair that opens with each shot, a hit marker that
/// flashes round it when a target is hit (red when it goes down), the rounds left of the magazine with the reload
/// and its progress at the bottom right, "Target down" under the clock, and the keys.
/// </summary>
public sealed class FirstPersonHud : Behaviour
{
    private const float RestGap = 10f;
    private const float ShotGap = 16f;
    private const float MarkerTime = 0.25f;

    public ModeHud? Hud;
    public TargetRun? Run;
    public WeaponExample? Weapon;

    public RectTransform? Crosshair;
    public RectTransform[] Ticks = [];
    public RectTransform[] Marker = [];
    public Image[] MarkerImages = [];
    public Text? AmmoCount;
    public Image? ReloadFill;
    public Text? ReloadText;

    private float gap = RestGap;
    private float markerLeft;
    private int shownAmmo = -1;
    private int shownReload = -2;

    public static FirstPersonHud Build(ModeHud hud, TargetRun run, WeaponExample weapon)
    {
        var root = hud.Root!;
        var h = hud.SceneObject.AddComponent<FirstPersonHud>();
        (h.Hud, h.Run, h.Weapon) = (hud, run, weapon);

        var centre = UiFactory.CreateRect("Crosshair", root).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        centre.SetAsFirstSibling();
        h.Crosshair = centre;
        var ink = UiColors.FromHex("#F4F6F8F0");
        Outlined(centre, "Dot", ink, new Vector2(0.5f, 0.5f), new Vector2(5f, 5f), out _);
        h.Ticks = new RectTransform[4];
        h.Marker = new RectTransform[4];
        h.MarkerImages = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // A tick on each side, pointing at the centre; the marker's ticks sit on the diagonals.
            var tick = Outlined(centre, "Tick" + i, ink, new Vector2(0.5f, 0f), new Vector2(5f, 18f), out _);
            tick.RectTransform.LocalRotation = Rotations.Euler(0f, 0f, 90f * i);
            h.Ticks[i] = tick.RectTransform;

            var mark = Outlined(centre, "Marker" + i, ink, new Vector2(0.5f, 0f), new Vector2(6f, 20f), out h.MarkerImages[i]);
            mark.RectTransform.LocalRotation = Rotations.Euler(0f, 0f, 45f + 90f * i);
            mark.SceneObject.SetActive(false);
            h.Marker[i] = mark.RectTransform;
        }

        (_, h.AmmoCount, h.ReloadFill, h.ReloadText) = hud.AmmoPanel("Rounds");
        hud.Keys("Left mouse button: shoot    R: reload    W A S D: walk    Left Shift: run    Space: jump    C: crouch");

        run.OnTargetHitAction += h.TargetHit;
        weapon.OnShotAction += h.Shot;
        return h;
    }

    // A light bar on a dark one a little larger, readable on sky and on snow-white boards alike.
    private static Image Outlined(RectTransform parent, string name, Vector4 ink, Vector2 pivot, Vector2 size, out Image bar)
    {
        var edge = UiFactory.CreateImage(name, parent, UiColors.FromHex("#0B0F14A0"));
        edge.RaycastTarget = false;
        edge.RectTransform.Place(new Vector2(0.5f, 0.5f), pivot, Vector2.Zero, size + new Vector2(4f, 4f));
        bar = UiFactory.CreateImage(name + "Ink", edge.RectTransform, ink);
        bar.RaycastTarget = false;
        bar.RectTransform.Stretch(new Vector2(2f, 2f));
        return edge;
    }

    /// <summary>The hit marker is showing, and in the colour of a target brought down.</summary>
    public (bool Shown, bool Down) HitMarker => (markerLeft > 0f, MarkerImages.Length > 0 && MarkerImages[0].Color == ModeHud.Bad);

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (Runtime!.Application.IsPaused)
        {
            return;
        }

        // At the end the result is read, not aimed through.
        bool aiming = Run is not { IsOver: true };
        if (Crosshair is not null && Crosshair.SceneObject.ActiveSelf != aiming)
        {
            Crosshair.SceneObject.SetActive(aiming);
        }

        float dt = Time.DeltaTime;
        gap = MathF.Max(RestGap, gap - 60f * dt);
        for (int i = 0; i < Ticks.Length; i++)
        {
            Ticks[i].AnchoredPosition = Direction(90f * i) * gap;
        }

        if (markerLeft > 0f)
        {
            markerLeft -= dt;
            for (int i = 0; i < Marker.Length; i++)
            {
                Marker[i].AnchoredPosition = Direction(45f + 90f * i) * 14f;
                Marker[i].SceneObject.SetActive(markerLeft > 0f);
            }
        }

        ShowAmmo();
    }

    protected override void OnDestroy()
    {
        if (IsAlive(Run))
        {
            Run!.OnTargetHitAction -= TargetHit;
        }

        if (IsAlive(Weapon))
        {
            Weapon!.OnShotAction -= Shot;
        }

        base.OnDestroy();
    }

    // Screen direction of a tick turned by the given angle (0 points up, counter-clockwise).
    private static Vector2 Direction(float degrees)
    {
        float a = degrees * Rotations.Deg2Rad;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    private void Shot(WeaponExample weapon) => gap = MathF.Min(gap + ShotGap, RestGap + 2f * ShotGap);

    private void TargetHit(ShootingTarget target, bool down)
    {
        markerLeft = MarkerTime;
        foreach (var image in MarkerImages)
        {
            image.Color = down ? ModeHud.Bad : ModeHud.Ink;
        }

        if (down)
        {
            Hud?.ShowToast("Target down", ModeHud.Good);
        }
    }

    private void ShowAmmo()
    {
        if (Weapon is null)
        {
            return;
        }

        if (Weapon.ammoCount != shownAmmo)
        {
            shownAmmo = Weapon.ammoCount;
            AmmoCount!.Content = string.Create(CultureInfo.InvariantCulture, $"{shownAmmo} / {Weapon.ammo}");
            AmmoCount.Color = shownAmmo > 0 ? ModeHud.Ink : ModeHud.Bad;
        }

        // −1: full, no reload wanted; 0..100: reloading, percent; 101: rounds spent, R reloads.
        int reload = Weapon.reloading ? (int)(Weapon.ReloadProgress * 100f) : Weapon.ammoCount < Weapon.ammo ? 101 : -1;
        if (reload != shownReload)
        {
            shownReload = reload;
            ReloadFill!.FillAmount = reload is >= 0 and <= 100 ? reload / 100f : reload < 0 ? 1f : 0f;
            ReloadFill.Color = reload < 0 ? ModeHud.Good : ModeHud.Warn;
            ReloadText!.Content = reload switch
            {
                < 0 => "Full",
                <= 100 => "Reloading",
                _ => Weapon.ammoCount == 0 ? "Empty: R reloads" : "R: reload",
            };
            ReloadText.Color = reload <= 100 ? ModeHud.Muted : Weapon.ammoCount == 0 ? ModeHud.Bad : ModeHud.Warn;
        }
    }
}
