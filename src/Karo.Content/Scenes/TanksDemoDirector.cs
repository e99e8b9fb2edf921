using System.Numerics;
using Karo.Engine;
using Karo.Modules.Guns;
using Karo.Modules.SimpleVehicles;

namespace Karo.Content.Scenes;

/// <summary>
/// Scripts a Tanks demo: hands the controls to one vehicle, swings the orbit camera (and so the turret) to a
/// heading and fires once at a given time, so a screenshot shows a known moment.
/// </summary>
public sealed class TanksDemoDirector : Behaviour
{
    public VehiclesManager? Manager;
    public CameraOrbit? Orbit;
    public SceneObject? Vehicle;
    public float Yaw;
    public float Pitch;
    public float Distance;

    /// <summary>When set, a camera drawn over the orbit camera's view shows the scene from here (looking at <see cref="LookAt"/>).</summary>
    public Vector3? ShowFrom;
    public Vector3 LookAt;

    /// <summary>Seconds after the start of the scene to fire; negative for never.</summary>
    public float FireAt = -1f;

    /// <summary>The HUD, whose ring is placed for the camera that shows the scene.</summary>
    public Karo.Content.Modules.TanksHud? Hud;

    private bool fired;

    public static TanksDemoDirector Add(Scene scene, VehiclesManager manager, CameraOrbit orbit, SceneObject vehicle, float yaw, float pitch, float fireAt,
        Vector3? showFrom = null, Vector3 lookAt = default, float distance = 0f, Karo.Content.Modules.TanksHud? hud = null)
    {
        var d = new SceneObject("TanksDemoDirector", scene).AddComponent<TanksDemoDirector>();
        (d.Manager, d.Orbit, d.Vehicle, d.Yaw, d.Pitch, d.FireAt, d.ShowFrom, d.LookAt, d.Distance, d.Hud) =
            (manager, orbit, vehicle, yaw, pitch, fireAt, showFrom, lookAt, distance, hud);
        return d;
    }

    protected override void OnStart()
    {
        Watch();
        if (Manager is not null && Vehicle is not null)
        {
            Choose(Manager, Vehicle);
        }

        if (Orbit is not null)
        {
            // The demo holds its view: the mouse (and the jump it makes as the cursor is locked) does not turn it.
            Orbit.CameraDisabled = true;
            Orbit._LocalRotation = new Vector3(Yaw, Pitch, 0f);
            if (Distance > 0f)
            {
                Orbit.cameraDistance = Distance;
                Orbit._CameraDistance = Distance;
            }
        }
    }

    /// <summary>Hands the controls to <paramref name="vehicle"/>, whichever the switcher picked at random.</summary>
    internal static void Choose(VehiclesManager manager, SceneObject vehicle)
    {
        manager.vehicles = SceneObject.FindAllWithTag(manager.vehiclesTag);
        manager.vehicleIndex = Math.Max(0, Array.IndexOf(manager.vehicles, vehicle));
        manager.Select();
    }

    private void Watch()
    {
        if (ShowFrom is { } at)
        {
            // The orbit camera keeps aiming the turret; this one only watches.
            var watcher = new SceneObject("DemoCamera");
            watcher.Transform.Position = at;
            watcher.Transform.LookAt(LookAt);
            var cam = watcher.AddComponent<Karo.Engine.Rendering.Camera>();
            cam.FieldOfView = 50f;
            cam.Depth = 1f;
            if (Hud is not null)
            {
                Hud.View = cam;
                Hud.ShowDot = false;
            }
        }
    }

    protected override void OnFrame()
    {
        if (!fired && FireAt >= 0f && Time.TimeSinceLevelLoad >= FireAt && Vehicle?.GetComponent<GunsController>() is { } guns)
        {
            fired = true;
            guns.Shoot();
        }
    }
}
