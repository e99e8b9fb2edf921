using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Modules.Guns;

/// <summary>
/// A shell: where it first touches something, an impact effect appears (its up axis along the shell's
/// forward axis) and the shell is gone; <see cref="OnHitAction"/> says what it hit and where.
/// </summary>
public sealed class Projectile : Behaviour
{
    public int projectileDestroyTime = 25;
    public SceneObject? hitTemplate;
    public int hitDestroyTime = 10;

    /// <summary>Raised once, where the shell bursts: the collider it touched (none when the physics did not say) and the point.</summary>
    public event Action<Projectile, Collider?, Vector3>? OnHitAction;

    private readonly RaycastHit[] ahead = new RaycastHit[4];
    private RigidBody? body;
    private bool spent;

    protected override void OnStart() => body = GetComponent<RigidBody>();

    // A shell covers metres per step: the contact found after a step can lie on a wall's far side, or be
    // missed. So the path of the coming step is looked along first, and a touch there counts as the contact.
    protected override void OnFixedStep()
    {
        if (spent || body is null || Runtime is not { } rt)
        {
            return;
        }

        var v = body.Velocity;
        float reach = v.Length() * Time.DeltaTime;
        if (reach < 1e-4f)
        {
            return;
        }

        int n = rt.Physics.RaycastAll(Transform.Position, v, ahead, reach, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            if (ahead[i].Transform is { } t && !t.IsChildOf(Transform))
            {
                // The shell is taken out before the physics sees the touch, so what it hits gets its momentum here.
                ahead[i].RigidBody?.AddForceAtPosition(v * body.Mass, ahead[i].Point, ForceMode.Impulse);
                Burst(ahead[i].Point, ahead[i].Collider);
                return;
            }
        }
    }

    protected override void OnContactBegin(ContactReport contact) =>
        Burst(contact.ContactCount > 0 ? contact.Contacts[0].Point : Transform.Position, contact.Collider);

    private void Burst(Vector3 at, Collider? what)
    {
        // One shell, one impact: a shell touching two colliders in one step still bursts once.
        if (spent)
        {
            return;
        }

        spent = true;
        if (hitTemplate is not null)
        {
            var effect = SceneObject.Instantiate(hitTemplate, at, Rotations.FromToRotation(Vector3.UnitY, Transform.Forward));
            SceneObject.Destroy(effect, hitDestroyTime);
        }

        OnHitAction?.Invoke(this, what, at);

        // Out of the physics at once, so the spent shell does not go on to push what it hit this step.
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }
}
