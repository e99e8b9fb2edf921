using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

/// <summary>A shell: where it first touches something, an impact effect appears and the shell is gone.</summary>
public sealed class Projectile : Behaviour
{
    public int projectileDestroyTime = 25;
    public SceneObject? hitTemplate;
    public int hitDestroyTime = 10;

    private bool spent;

    protected override void OnContactBegin(ContactReport contact)
    {
        // One shell, one impact: a shell touching two colliders in its last step still bursts once.
        if (spent)
        {
            return;
        }

        spent = true;
        if (hitTemplate is not null)
        {
            var effect = SceneObject.Instantiate(hitTemplate, Transform.Position, Rotations.FromToRotation(System.Numerics.Vector3.UnitY, Transform.Forward));
            SceneObject.Destroy(effect, hitDestroyTime);
        }

        SceneObject.Destroy(SceneObject);
    }
}
