using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A part of a vehicle that collisions wear down: health, damage and restore, with an event for every
/// change and one for death.
/// </summary>
public class DamageableObject : Behaviour
{
    /// <summary>Current health; dead at 0 or less; may go below 0.</summary>
    public float Health = 100f;

    /// <summary>Largest damage one <see cref="SetDamage"/> call takes.</summary>
    public float MaxDamage = float.PositiveInfinity;

    /// <summary>Raised with the signed change of health: negative for damage, positive for a restore.</summary>
    public event Action<float>? OnChangeHealthAction;

    public event Action? OnDeathAction;

    public bool IsInited { get; private set; }

    /// <summary>Full health, taken from <see cref="Health"/> at initialisation.</summary>
    public float InitHealth { get; private set; }

    /// <summary><see cref="Health"/> / <see cref="InitHealth"/> in 0..1; 1 at initialisation.</summary>
    public float HealthPercent { get; private set; }

    private bool LocalCenterPointIsCalculated;
    private bool nonFiniteDamageLogged;
    private MeshFilter? meshFilter;

    /// <summary>The part's centre in its own local space.</summary>
    public Vector3 LocalCenterPoint { get; private set; }

    public bool IsDead => Health <= 0f;

    /// <summary>The mesh holder of the part's own object, looked up again when the cached one is gone.</summary>
    public MeshFilter? MeshFilter
    {
        get
        {
            if (!IsAlive(meshFilter))
            {
                meshFilter = GetComponent<MeshFilter>();
            }

            return meshFilter;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        InitDamageObject();
        LocalCenterPoint = CalculateLocalCenterPoint();
    }

    /// <summary>One-time initialisation; later calls do nothing.</summary>
    public virtual void InitDamageObject()
    {
        if (IsInited)
        {
            return;
        }

        IsInited = true;
        InitHealth = Health;
        HealthPercent = 1f;
    }

    /// <summary>Takes damage, limited to 0..<see cref="MaxDamage"/>; a dead part takes none.</summary>
    public virtual void SetDamage(float damage)
    {
        damage = GetClampedDamage(damage);
        if (Health <= 0f)
        {
            return;
        }

        Health -= damage;
        HealthPercent = Percent(Health, InitHealth);
        OnChangeHealthAction.SafeInvoke(0f - damage); // +0 rather than -0 for no damage
        if (Health <= 0f)
        {
            OnDeathAction.SafeInvoke();
            DoDeath();
        }
    }

    /// <summary>
    /// The damage <see cref="SetDamage"/> would take: limited to 0..<see cref="MaxDamage"/>. A damage that is not a
    /// finite number is none (a NaN would stick in the health for good), logged once per part.
    /// </summary>
    public float GetClampedDamage(float damage)
    {
        if (!float.IsFinite(damage))
        {
            if (!nonFiniteDamageLogged)
            {
                nonFiniteDamageLogged = true;
                Log.Warning($"[{Name}] Damage {damage.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite number; taken as no damage");
            }

            return 0f;
        }

        return MathExtentions.Clamp(damage, 0f, MaxDamage);
    }

    /// <summary>Drops the health to 0 at once (a part torn off the vehicle).</summary>
    public void Kill()
    {
        if (Health <= 0f)
        {
            return;
        }

        // Handlers see the old health and percentage with the change.
        OnChangeHealthAction.SafeInvoke(-Health);
        HealthPercent = 0f;
        Health = 0f;
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    /// <summary>The reaction to death; nothing in the base class.</summary>
    public virtual void DoDeath()
    {
    }

    /// <summary>Back to full health; an undamaged part raises nothing.</summary>
    public virtual void RestoreObject()
    {
        float diff = InitHealth - Health;
        if (diff != 0f)
        {
            Health = InitHealth;
            HealthPercent = 1f;
            OnChangeHealthAction.SafeInvoke(diff);
        }
    }

    /// <summary>
    /// Mean of the displayed mesh's vertices in the mesh's local space, computed once and kept in
    /// <see cref="LocalCenterPoint"/>. Zero without a mesh, and for a mesh without vertices (there is no mean to take).
    /// </summary>
    public Vector3 CalculateLocalCenterPoint()
    {
        if (!LocalCenterPointIsCalculated)
        {
            // Stored here, not only by the creation hook: parts that skip that hook (wheels) would
            // otherwise get the mean once and zero on every later call.
            LocalCenterPointIsCalculated = true;
            LocalCenterPoint = MeanVertex(MeshFilter?.SharedMesh);
        }

        return LocalCenterPoint;
    }

    private static Vector3 MeanVertex(Mesh? mesh)
    {
        if (mesh is null || mesh.VertexCount == 0)
        {
            return Vector3.Zero;
        }

        var sum = Vector3.Zero;
        foreach (var v in mesh.Vertices)
        {
            sum += v;
        }

        return sum / mesh.VertexCount;
    }

    // Full health 0 would make 0 / 0 a NaN; any health left over it reads as whole, as the division's limit does.
    private static float Percent(float health, float init) =>
        init == 0f ? (health > 0f ? 1f : 0f) : MathExtentions.Clamp(health / init);
}
