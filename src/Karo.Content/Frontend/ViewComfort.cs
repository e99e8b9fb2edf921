using Karo.Content.Settings;
using Karo.Engine;

namespace Karo.Content.Frontend;

/// <summary>
/// Puts the view options on the rig's camera views: fields of view for the chase views and the cockpit, shake off,
/// and "less roll" (the chase views turn with the car's heading only, not its roll and pitch, and do not sway under
/// acceleration). Read when the rig starts and whenever an option changes.
/// </summary>
public sealed class ViewComfort : Behaviour
{
    private readonly List<(CameraController.CameraPreset Preset, bool Shake, bool GForce, bool OnlyY, float Boost)> shipped = new();
    private bool subscribed;

    protected override void OnStart()
    {
        base.OnStart();
        var rig = GetComponentInParent<PlayerController>(true)?.GetComponentInChildren<CameraController>(true);
        if (rig is null)
        {
            return;
        }

        foreach (var p in rig.CameraPresets)
        {
            shipped.Add((p, p.EnableShake, p.EnableGForceOffset, p.OnlyYRotation, p.BoostFOV - p.StandardFOV));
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

        int chase = PlayerOptions.ChaseFov(runtime), cockpit = PlayerOptions.CockpitFov(runtime);
        bool shake = PlayerOptions.CameraShake(runtime), lessRoll = PlayerOptions.LessRoll(runtime);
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
