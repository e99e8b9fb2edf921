using Karo.Content.Settings;
using Karo.Engine;

namespace Karo.Content.Frontend;

/// <summary>
/// Puts the view options on the rig's camera views: fields of view for the chase views and the cockpit, shake off,
/// and "less roll" (the chase views turn with the car's heading only, not its roll and pitch, and do not sway under
/// acceleration; the cockpit view keeps still with the car); and the HUD's speed unit label. Read when the rig starts and whenever an option changes.
/// </summary>
public sealed class ViewComfort : Behaviour
{
    private readonly List<(CameraController.CameraPreset Preset, bool Shake, bool GForce, bool OnlyY, float Boost)> shipped = new();
    private bool subscribed;
    private CarStateUI? hud;
    private CameraController? rig;

    protected override void OnStart()
    {
        base.OnStart();
        var player = GetComponentInParent<PlayerController>(true);
        hud = player?.GetComponentInChildren<CarStateUI>(true);
        rig = player?.GetComponentInChildren<CameraController>(true);
        if (rig is not null)
        {
            foreach (var p in rig.CameraPresets)
            {
                shipped.Add((p, p.EnableShake, p.EnableGForceOffset, p.OnlyYRotation, p.BoostFOV - p.StandardFOV));
            }
        }

        PlayerOptions.Changed += OnChanged;
        subscribed = true;
        OnChanged(Runtime!);
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            PlayerOptions.Changed -= OnChanged;
            subscribed = false;
        }

        base.OnDestroy();
    }

    private void OnChanged(Runtime runtime)
    {
        if (!ReferenceEquals(runtime, Runtime))
        {
            return;
        }

        // The HUD writes its unit label once; a change of units in the pause menu reaches it here.
        if (hud?.MeasurementUnits is { } units)
        {
            units.Content = SpeedUnits.Label(PlayerOptions.Units(runtime));
        }

        int chase = PlayerOptions.ChaseFov(runtime), cockpit = PlayerOptions.CockpitFov(runtime);
        bool shake = PlayerOptions.CameraShake(runtime), lessRoll = PlayerOptions.LessRoll(runtime);
        if (rig is not null)
        {
            rig.SteadyHead = lessRoll;
        }

        foreach (var (p, shakes, sways, onlyY, boost) in shipped)
        {
            p.StandardFOV = p.IsFirstPerson ? cockpit : chase;
            p.BoostFOV = p.StandardFOV + boost;
            p.EnableShake = shakes && shake;
            p.EnableGForceOffset = sways && !lessRoll;
            p.OnlyYRotation = onlyY || (lessRoll && !p.IsFirstPerson);
        }
    }
}
