using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;

namespace Karo.Modules.Guns;

/// <summary>
/// What a driven vehicle switches with its control: its engine sound, gun and turret work only while it is
/// controlled, and the frame it is let go is told, so the vehicle can clear the torque it left on its wheels.
/// </summary>
internal sealed class ControlledEquipment
{
    private AudioSource? sound;
    private GunsController? guns;
    private TurretController? turret;
    private bool wasControlled;

    /// <summary>The owner's body (its centre of mass set) and engine sound; its gun and turret are kept.</summary>
    public (RigidBody? Body, AudioSource? Sound) Bind(Behaviour owner, Vector3 centerOfMass)
    {
        var body = owner.GetComponent<RigidBody>();
        if (body is not null)
        {
            body.CenterOfMass = centerOfMass;
        }

        sound = owner.GetComponent<AudioSource>();
        guns = owner.GetComponent<GunsController>();
        turret = owner.GetComponent<TurretController>();
        return (body, sound);
    }

    /// <summary>Switches the equipment with <paramref name="controlled"/>; true on the frame the vehicle is let go.</summary>
    public bool Follow(bool controlled)
    {
        if (sound is not null)
        {
            sound.Enabled = controlled;
        }

        if (guns is not null)
        {
            guns.gunsActive = controlled;
        }

        if (turret is not null)
        {
            turret.turretActive = controlled;
        }

        bool released = wasControlled && !controlled;
        wasControlled = controlled;
        return released;
    }
}
