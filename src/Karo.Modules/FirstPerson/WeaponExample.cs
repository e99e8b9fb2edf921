using System.Collections;
using Karo.Engine;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// A minimal weapon: fires every <see cref="shootRate"/> seconds while the shoot control is held, empties its
/// magazine, reloads it over <see cref="reloadTime"/> seconds, and shows "AMMO: n". With touch input off it
/// fires on the left mouse button or <see cref="shootKey"/> and reloads on <see cref="reloadKey"/>. A scene that
/// draws its own HUD hears each shot through <see cref="OnShotAction"/> and may turn the label off.
/// </summary>
public sealed class WeaponExample : Behaviour
{
    public FP_Input? playerInput;

    /// <summary>Seconds between shots.</summary>
    public float shootRate = 0.15f;

    /// <summary>Seconds.</summary>
    public float reloadTime = 1f;

    /// <summary>Shots left; its designer value is also the magazine size.</summary>
    public int ammoCount = 15;

    /// <summary>Magazine size, taken from <see cref="ammoCount"/> before the first frame.</summary>
    public int ammo;

    /// <summary>Game time before which the weapon cannot fire.</summary>
    public float delay;

    public bool reloading;

    public KeyCode shootKey = KeyCode.F;

    public KeyCode reloadKey = KeyCode.R;

    /// <summary>Draw "AMMO: n"; off where the scene's HUD shows the magazine.</summary>
    public bool showAmmoLabel = true;

    private RoutineHandle? reloadRoutine;
    private float reloadStarted;

    /// <summary>Raised for every shot that leaves the barrel (not for a click on an empty magazine).</summary>
    public event Action<WeaponExample>? OnShotAction;

    /// <summary>How far the running reload has got, 0..1 (game time); 0 when none runs.</summary>
    public float ReloadProgress => reloading && reloadTime > 0f ? Math.Clamp((Time.GameTime - reloadStarted) / reloadTime, 0f, 1f) : 0f;

    public void Shoot()
    {
        if (ammoCount > 0)
        {
            Log.Debug("Shoot");
            ammoCount--;
            OnShotAction?.Invoke(this);
        }
        else
        {
            Log.Info("Empty");
        }

        delay = Time.GameTime + shootRate;
    }

    protected override void OnStart()
    {
        base.OnStart();
        ammo = ammoCount;
    }

    protected override void OnFrame()
    {
        base.OnFrame();

        // A paused game fires nothing: a click on its pause menu is not a shot.
        if (Runtime!.Application.IsPaused)
        {
            return;
        }

        bool touch = playerInput is { UseMobileInput: true };
        bool shoot = touch ? playerInput!.Shoot() : Input.GetMouseButton(MouseButton.Left) || Input.GetKey(shootKey);
        bool reload = touch ? playerInput!.Reload() : Input.GetKeyDown(reloadKey);
        if (shoot && Time.GameTime > delay)
        {
            Shoot();
        }

        if (reload && !reloading && ammoCount < ammo)
        {
            StopRoutine(reloadRoutine);
            reloadRoutine = StartRoutine(Reload());
        }
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();

        // Immediate labels are drawn over every canvas: under the pause menu this one is not drawn.
        if (showAmmoLabel && Runtime is { Application.IsPaused: false } rt)
        {
            rt.UI.Gui.Label(20f, 20f, "AMMO: ", ammoCount, 28f);
        }
    }

    private IEnumerator Reload()
    {
        reloading = true;
        reloadStarted = Time.GameTime;
        Log.Info("Reloading");
        yield return Wait.Seconds(reloadTime);
        ammoCount = ammo;
        Log.Info("Reloading Complete");
        reloading = false;
        reloadRoutine = null;
    }
}
