using System.Numerics;

namespace Karo;

/// <summary>One damaging contact, from the collision handling through the damage queue to the damage event.</summary>
public struct DamageData
{
    /// <summary>World position of the contact.</summary>
    public Vector3 DamagePoint;

    /// <summary>World direction and strength of the hit.</summary>
    public Vector3 DamageForce;

    /// <summary>World normal at the contact.</summary>
    public Vector3 SurfaceNormal;

    /// <summary>0..1 weight from the other body's mass.</summary>
    public float MassFactor;

    /// <summary>This contact's share of the collision: 1 / number of contacts used.</summary>
    public float DamageMultiplier;
}
