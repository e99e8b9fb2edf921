using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Modules.Tanks;

/// <summary>The trigger volume under one track: a mine entering it blows that track off and is gone.</summary>
public sealed class TrackDamage : Behaviour
{
    public Transform? spawnPoint;
    public TanksDamageController.Tracks track;
    public TanksDamageController? damage;

    protected override void OnStart() => damage = GetComponentInParent<TanksDamageController>();

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Debug("TRRIGGGERRR");
        if (!other.CompareTag(Mine.MineTag) || other.GetComponentInParent<Mine>() is not { } mine || !mine.Enabled)
        {
            return;
        }

        // A mine goes off once, even when it reaches both tracks' volumes in the same step.
        mine.Enabled = false;
        var at = spawnPoint ?? Transform;
        damage?.damage(track, at.Position, at.Rotation, mine.explosionForce, mine.Transform.Position);
        SceneObject.Destroy(mine.SceneObject);
    }
}
