/*
 * Takes one track off the tank when TrackDamage passes on a mine's hit. The lookups in OnStart
 * supply the hull's body and the controller; a hit then hides the track object, clears that
 * track's enable flag, pushes the hull and spawns debris. A reference that is null only skips its
 * own step.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Modules.Tanks;

/// <summary>Blows a track off the tank: the track is hidden and stops driving, the hull is thrown, debris is left.</summary>
public sealed class TanksDamageController : Behaviour
{
    public enum Tracks
    {
        leftTrack = 0,
        rightTrack = 1,
    }

    public SceneObject? destroyTrack;
    public SceneObject? leftTrack;
    public SceneObject? rightTrack;
    public RigidBody? rb;
    public TanksController? controller;

    protected override void OnStart()
    {
        rb = GetComponent<RigidBody>();
        controller = GetComponent<TanksController>();
    }

    public void damage(Tracks tracks, Vector3 pos, Quaternion rot, float explosionForce, Vector3 explosifPosition)
    {
        if (tracks == Tracks.rightTrack)
        {
            rightTrack?.SetActive(false);
            if (controller is not null)
            {
                // Only the flag changes here: the wheels lose their torque and get maxBrakeTorque
                // the next time the controller's Drive runs.
                controller.rightTrack.enable = false;
            }
        }
        else
        {
            leftTrack?.SetActive(false);
            if (controller is not null)
            {
                controller.leftTrack.enable = false;
            }
        }

        rb?.AddForceAtPosition(Vector3.One * explosionForce, explosifPosition, ForceMode.Impulse);
        if (destroyTrack is not null)
        {
            SceneObject.Instantiate(destroyTrack, pos, rot);
        }
    }
}
