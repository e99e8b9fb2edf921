using System.Numerics;
using Karo.Engine;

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

    /// <summary>Seconds after the start of the scene to fire; negative for never.</summary>
    public float FireAt = -1f;

    private bool fired;

    protected override void OnStart()
    {
        if (Manager is not null && Vehicle is not null)
        {
            Manager.vehicles = SceneObject.FindAllWithTag(Manager.vehiclesTag);
            Manager.vehicleIndex = Math.Max(0, Array.IndexOf(Manager.vehicles, Vehicle));
            Manager.Select();
        }

        if (Orbit is not null)
        {
            Orbit._LocalRotation = new Vector3(Yaw, Pitch, 0f);
            if (Distance > 0f)
            {
                Orbit.cameraDistance = Distance;
                Orbit._CameraDistance = Distance;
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
