namespace Karo;

/// <summary>A damageable part with the largest damage the current batch gives it.</summary>
public struct DamageableObjectData
{
    public DamageableObject DamageableObject;

    private float damage;

    public DamageableObjectData(DamageableObject part)
    {
        DamageableObject = part;
        damage = 0f;
    }

    /// <summary>Pending damage of the batch; 0 between batches.</summary>
    public readonly float Damage => damage;

    /// <summary>Keeps the larger of the pending damage and <paramref name="value"/>: a part takes one hit per batch, not the sum.</summary>
    public void TrySetMaxDamage(float value)
    {
        if (value > damage)
        {
            damage = value;
        }
    }

    public void ApplyDamage()
    {
        if (damage > 0f)
        {
            DamageableObject.SetDamage(damage);
        }

        damage = 0f;
    }
}
