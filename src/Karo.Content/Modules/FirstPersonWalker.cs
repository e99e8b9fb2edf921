using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Modules;

/// <summary>
/// Builds the first-person walker: a 2 m capsule with its input, footsteps, controller, look, quick turn and
/// example weapon, a head with the camera and a gun in view whose shots mark what they hit, and the touch controls
/// it reads on the mobile platform.
/// </summary>
public static class FirstPersonWalker
{
    /// <summary>Capsule radius, metres: crouched, the walker is 1 m tall (the crouch height).</summary>
    public const float Radius = 0.4f;

    public const float Height = 2f;

    /// <summary>The walker standing at <paramref name="feet"/> facing <paramref name="yaw"/> degrees; touch input on the mobile platform.</summary>
    public static FP_Controller Build(Scene scene, Vector3 feet, float yaw, bool touch)
    {
        var walker = new SceneObject("Walker", scene);
        walker.SetActive(false);
        walker.Transform.SetPositionAndRotation(feet + new Vector3(0f, Height * 0.5f + 0.02f, 0f), Rotations.Euler(0f, yaw, 0f));
        var mover = walker.AddComponent<CharacterMover>();
        mover.Height = Height;
        mover.Radius = Radius;

        // First on the object, so the camera look takes it for the footsteps.
        var steps = walker.AddComponent<AudioSource>();
        steps.Volume = 0.6f;
        var input = walker.AddComponent<FP_Input>();
        input.UseMobileInput = touch;
        var footSteps = walker.AddComponent<FP_FootSteps>();
        footSteps.footsteps = FirstPersonSounds.StepSets();
        footSteps.jumpSound = FirstPersonSounds.Jump;
        footSteps.landSound = FirstPersonSounds.Land;
        var controller = walker.AddComponent<FP_Controller>();
        controller.crouchKeyAlternative = KeyCode.C;
        var look = walker.AddComponent<FP_CameraLook>();
        var turn = walker.AddComponent<FP_FastTurn>();
        var weapon = walker.AddComponent<WeaponExample>();
        weapon.playerInput = input;

        var head = walker.CreateChild("Head").Transform;
        head.LocalPosition = new Vector3(0f, Height * 0.5f - 0.25f, 0f);
        var eye = head.SceneObject.CreateChild("MainCamera").Transform;
        var camera = eye.SceneObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 400f;
        eye.SceneObject.AddComponent<AudioListener>();
        var gun = Gun(eye);
        FirstPersonShots.Fit(walker, weapon, eye, gun, new Vector3(0f, 0.012f, 0.11f));
        look.PlayerHead = head;
        look.headBob.MainCamera = eye;

        var controls = FirstPersonTouchControls.Build(input, turn);
        walker.AddComponent<FirstPersonTouchOverlay>().Controls = controls;
        walker.SetActive(true);
        return controller;
    }

    // A plain pistol held low on the right, so the view reads as first person.
    private static Transform Gun(Transform eye)
    {
        var gun = eye.SceneObject.CreateChild("Gun").Transform;
        gun.LocalPosition = new Vector3(0.17f, -0.15f, 0.5f);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0.035f, 0.05f, 0.2f), 0.006f);
        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(-0.3f), Matrix4x4.CreateTranslation(0f, -0.055f, -0.06f))))
        {
            mb.AddBox(new Vector3(0.03f, 0.08f, 0.045f), 0.006f);
        }

        gun.SceneObject.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Gun");
        gun.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Gun") { Color = new Color(0.12f, 0.12f, 0.13f), Metallic = 0.6f, Smoothness = 0.5f };
        return gun;
    }
}
