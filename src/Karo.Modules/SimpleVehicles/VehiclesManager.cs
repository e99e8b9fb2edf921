using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Modules.Guns;
using Karo.Modules.Tanks;

namespace Karo.Modules.SimpleVehicles;

/// <summary>
/// Lets the player switch between every vehicle tagged <see cref="vehiclesTag"/> (simple vehicles and tanks):
/// <see cref="nextVehicle"/> and <see cref="previousVehicle"/> step through them, wrapping both ways, and the
/// orbit camera follows the chosen one.
/// </summary>
public sealed class VehiclesManager : Behaviour
{
    public CameraOrbit? cam;
    public KeyCode nextVehicle = KeyCode.C;
    public KeyCode previousVehicle = KeyCode.V;
    public SceneObject[] vehicles = [];
    public string vehiclesTag = "Vehicles";
    public int vehicleIndex;

    protected override void OnStart()
    {
        vehicles = SceneObject.FindAllWithTag(vehiclesTag);
        if (vehicles.Length == 0)
        {
            return;
        }

        vehicleIndex = RandomSource.Shared.Range(0, vehicles.Length);
        Select();
    }

    protected override void OnFrame()
    {
        // A paused game switches to no other vehicle.
        int count = vehicles.Length;
        if (count == 0 || Runtime!.Application.IsPaused)
        {
            return;
        }

        int index = vehicleIndex;
        if (Input.GetKeyDown(nextVehicle))
        {
            index = index + 1 >= count ? 0 : index + 1;
        }

        if (Input.GetKeyDown(previousVehicle))
        {
            index = index - 1 < 0 ? count - 1 : index - 1;
        }

        if (index != vehicleIndex)
        {
            vehicleIndex = index;
            Select();
        }
    }

    /// <summary>Gives the controls and the camera to the vehicle at <see cref="vehicleIndex"/> and takes them from the others.</summary>
    public void Select()
    {
        for (int i = 0; i < vehicles.Length; i++)
        {
            var v = vehicles[i];
            if (!EngineObject.IsAlive(v))
            {
                continue;
            }

            bool chosen = i == vehicleIndex;
            if (chosen && cam is not null)
            {
                cam.target = v.GetComponent<TurretController>()?.cameraTarget ?? v.Transform;
            }

            if (v.GetComponent<VehicleController>() is { } simple)
            {
                simple.controlVehicle = chosen;
            }

            if (v.GetComponent<TanksController>() is { } tank)
            {
                tank.controlVehicle = chosen;
            }
        }
    }
}
