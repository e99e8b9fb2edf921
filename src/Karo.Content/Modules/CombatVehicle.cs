using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Modules.Tanks;

namespace Karo.Content.Modules;

/// <summary>
/// What the Tanks HUD says of a vehicle: its name, what its gun fires, and its health, which hard knocks
/// (closing faster than <see cref="SafeImpactSpeed"/>), shells and a track torn off by a mine take away.
/// </summary>
public sealed class CombatVehicle : Behaviour
{
    /// <summary>The vehicle's name as the player reads it.</summary>
    public string Title = "";

    /// <summary>What its gun fires, as the player says it: "Shells", "Rounds".</summary>
    public string AmmoName = "Shells";

    public float MaxHealth = 100f;

    public float Health = 100f;

    /// <summary>Closing speed a knock is taken without harm, m/s.</summary>
    public float SafeImpactSpeed = 4f;

    /// <summary>Health lost per m/s of closing speed above <see cref="SafeImpactSpeed"/>.</summary>
    public float ImpactDamage = 3f;

    /// <summary>Health lost with each track a mine tears off.</summary>
    public float TrackLossDamage = 40f;

    private TanksController? tank;
    private bool leftLost;
    private bool rightLost;

    public bool IsWrecked => Health <= 0f;

    public void Damage(float amount)
    {
        if (amount > 0f)
        {
            Health = MathF.Max(0f, Health - amount);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        Health = MaxHealth;
        tank = GetComponent<TanksController>();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (tank is null)
        {
            return;
        }

        // The tank's own damage disables a track; each one lost counts once.
        if (!leftLost && !tank.leftTrack.enable)
        {
            leftLost = true;
            Damage(TrackLossDamage);
        }

        if (!rightLost && !tank.rightTrack.enable)
        {
            rightLost = true;
            Damage(TrackLossDamage);
        }
    }

    protected override void OnContactBegin(ContactReport contact)
    {
        base.OnContactBegin(contact);
        float speed = contact.RelativeVelocity.Length();
        Damage((speed - SafeImpactSpeed) * ImpactDamage);
    }
}
