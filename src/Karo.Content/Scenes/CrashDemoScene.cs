using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>The proving ground's start car run into a wall at 50 km/h, seen from beside the wall.</summary>
public class CrashDemoScene : EffectsDemoScene
{
    public override string Name => "CrashDemo";

    /// <summary>Seconds after the start at which the car is restored; none when 0 or less.</summary>
    protected virtual float RestoreAt => 0f;

    protected override void Dress(Scene scene, CarController car)
    {

        var forward = car.Transform.Forward with { Y = 0f };
        forward = Vector3.Normalize(forward);
        var wallAt = car.Transform.Position + (forward * 12f);
        var wall = new SceneObject("Crash wall", scene);
        wall.Transform.SetPositionAndRotation(wallAt + (forward * 1.5f), car.Transform.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 3f);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(8f, 4f, 3f));
        wall.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Crash wall");
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material("Concrete") { Color = new Color(0.55f, 0.55f, 0.52f) };

        var crash = car.SceneObject.AddComponent<Crash>();
        crash.RestoreAt = RestoreAt;

        // Above the wall's foot, ahead of the car's nose, looking down at its hood, front corner and bumper.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var camera = scene.Runtime.FindWithTag(Camera.MainCameraTag)!.Transform;
        camera.Position = wallAt - (forward * 0.4f) + (right * 2.6f) + new Vector3(0f, 2.6f, 0f);
        camera.LookAt(wallAt - (forward * 1.6f) + new Vector3(0f, 0.1f, 0f));
    }

    /// <summary>Keeps the car at 50 km/h until it hits something, then restores it at the set time.</summary>
    private sealed class Crash : Behaviour
    {
        public float RestoreAt;

        private bool hit;
        private float time;

        protected override void OnStart()
        {
            base.OnStart();
            var damage = GetComponent<VehicleDamageController>();
            if (damage is not null)
            {
                damage.OnDamageAction += _ => hit = true;
            }

            // The demo drives the car itself.
            GetComponent<CarController>()!.Enabled = false;
        }

        protected override void OnFixedStep()
        {
            base.OnFixedStep();
            time += Time.FixedDeltaTime;
            var body = GetComponent<RigidBody>();
            if (!hit && body is not null)
            {
                var forward = Transform.Forward;
                body.Velocity = (forward * (50f / C.KPHMult)) + (Vector3.UnitY * body.Velocity.Y);
            }

            if (RestoreAt > 0f && time >= RestoreAt)
            {
                RestoreAt = 0f;
                GetComponent<VehicleController>()!.RestoreVehicle();
            }
        }
    }
}

/// <summary>The crash, then the car restored.</summary>
public sealed class CrashRestoreDemoScene : CrashDemoScene
{
    public override string Name => "CrashRestoreDemo";

    protected override float RestoreAt => 3f;
}
