using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Modules;

/// <summary>
/// A target to shoot down: it takes <see cref="Health"/> points of hits; each hit flashes its face, and the last
/// one knocks the board off its post in pieces. Colliders anywhere under it count as the target.
/// </summary>
public sealed class ShootingTarget : Behaviour
{
    /// <summary>Points a hit must take away in all; a tank shell takes 100.</summary>
    public float MaxHealth = 100f;

    public float Health = 100f;

    /// <summary>What falls when the target goes down: hidden then, its pieces flung off.</summary>
    public SceneObject? Board;

    /// <summary>The face that flashes on a hit.</summary>
    public Renderer? Face;

    /// <summary>Where shots are aimed and splash is measured from, the board's centre.</summary>
    public Transform? Centre;

    /// <summary>Pieces spawned where the board was, each flung from the hit.</summary>
    public SceneObject? DebrisTemplate;

    private const float FlashTime = 0.15f;
    private static readonly Color FlashColor = new(1f, 0.85f, 0.4f);

    private readonly MaterialPropertyBlock flash = new();
    private float flashLeft;

    /// <summary>Raised on every hit that counts, with whether it brought the target down.</summary>
    public event Action<ShootingTarget, bool>? OnHitAction;

    public bool IsDown => Health <= 0f;

    public Vector3 AimPoint => (Centre ?? Transform).Position;

    /// <summary>The target a collider belongs to, if any.</summary>
    public static ShootingTarget? Of(Collider? collider) => collider?.GetComponentInParent<ShootingTarget>();

    /// <summary>Takes <paramref name="damage"/> points for a hit at <paramref name="point"/>; nothing once it is down.</summary>
    public void Hit(float damage, Vector3 point)
    {
        if (IsDown || damage <= 0f)
        {
            return;
        }

        Health = MathF.Max(0f, Health - damage);
        flashLeft = FlashTime;
        if (IsDown)
        {
            Fall(point);
        }

        OnHitAction?.Invoke(this, IsDown);
    }

    protected override void OnStart()
    {
        base.OnStart();
        Health = MaxHealth;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Face is null || flashLeft <= 0f)
        {
            return;
        }

        flashLeft -= Time.DeltaTime;
        flash.Clear();
        if (flashLeft > 0f)
        {
            flash.SetColor(ShaderProperty.EmissionColor, FlashColor * (flashLeft / FlashTime));
        }

        Face.SetPropertyBlock(flash);
    }

    private void Fall(Vector3 point)
    {
        var at = AimPoint;
        var rotation = Board?.Transform.Rotation ?? Transform.Rotation;
        Board?.SetActive(false);
        if (DebrisTemplate is null)
        {
            return;
        }

        var debris = SceneObject.Instantiate(DebrisTemplate, at, rotation);
        foreach (var body in debris.GetComponentsInChildren<RigidBody>())
        {
            var away = body.Position - point;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
            body.AddForce((away * 3f + Vector3.UnitY * 2f) * body.Mass, ForceMode.Impulse);
        }

        SceneObject.Destroy(debris, 20f);
    }
}
