using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo;

/// <summary>
/// The sound component of a vehicle, on a child object of it. Puts the player's audio listener on the vehicle
/// and plays breaking glass for its panes.
/// </summary>
public class VehicleSFX : Behaviour
{
    /// <summary>Owning vehicle; found on this object or its ancestors when needed.</summary>
    public VehicleController? Vehicle;

    /// <summary>Breaking glass for a pane of this vehicle at <paramref name="position"/> (world space).</summary>
    public virtual void PlayGlassShards(GlassShardsType shardsType, Vector3 position)
    {
    }

    /// <summary>Moves the audio listener onto the vehicle: its own listener enabled, or a new one.</summary>
    public void AddStudioListiner()
    {
        if (FindVehicle() is not { } vehicle)
        {
            return;
        }

        var listener = vehicle.SceneObject.GetComponent<AudioListener>() ?? vehicle.SceneObject.AddComponent<AudioListener>();
        listener.Enabled = true;
    }

    /// <summary>Takes the audio listener off the vehicle again.</summary>
    public void RemoveStudioListiner()
    {
        if (FindVehicle()?.SceneObject.GetComponent<AudioListener>() is { } listener)
        {
            SceneObject.Destroy(listener);
        }
    }

    private VehicleController? FindVehicle()
    {
        if (!IsAlive(Vehicle))
        {
            Vehicle = GetComponentInParent<VehicleController>();
        }

        return Vehicle;
    }
}
