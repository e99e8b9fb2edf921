using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A first-person walker on a capsule mover. Looking at a car from close by and asking to enter hides the walker,
/// binds the player rig to the car and hands the walker's camera to the rig; leaving the car puts the walker
/// beside the driver's door, facing along the car, with its camera back.
/// </summary>
public class SimpleCharacterController : Behaviour
{
    /// <summary>How far a car may be from the eye to be entered, metres.</summary>
    public const float EnterDistance = 2f;

    /// <summary>Steepest look up or down, degrees.</summary>
    public const float MaxVerticalAngle = 45f;

    /// <summary>The walker's eye camera; found or created before the first frame when not set.</summary>
    public Camera? Camera;

    /// <summary>Head mount the camera hangs on while walking.</summary>
    public SceneObject? CameraParent;

    /// <summary>Mount the camera hangs on while driving; the player rig's camera mount when not set.</summary>
    public SceneObject? CameraParentInCar;

    public CharacterInput? Input;

    /// <summary>Not read by any behaviour.</summary>
    public float ChangeCameraSpeed = 5f;

    /// <summary>Not read by any behaviour.</summary>
    public float CameraSensitivity = 5f;

    /// <summary>Walking speed at full input, metres per second.</summary>
    public float MaxSpeed = 5f;

    /// <summary>The player rig used for driving; obtained when first needed.</summary>
    public PlayerController? PlayerControllerForCar;

    private CharacterMover? characterController;

    private float CameraVerticlaAngle;

    private bool subscribedToExit;

    /// <summary>Current vertical look angle of the camera, degrees (positive looks down).</summary>
    public float CameraVerticalAngle => CameraVerticlaAngle;

    /// <summary>Gets into the car the eye looks at within <see cref="EnterDistance"/>; nothing when there is none.</summary>
    public void TryEnterCar()
    {
        if (!IsAlive(PlayerControllerForCar))
        {
            PlayerControllerForCar = PlayerController.GetOrCreatePlayerController();
        }

        var player = PlayerControllerForCar;
        if (!IsAlive(player))
        {
            return;
        }

        if (CameraParentInCar is null)
        {
            CameraParentInCar = player!.GetComponentInChildren<CameraController>(includeInactive: true)?.CameraParentTransform;
        }

        var eye = IsAlive(Camera) ? Camera!.Transform : Transform;
        if (!Runtime!.Physics.Raycast(eye.Position, eye.Forward, out var hit, EnterDistance) || hit.Collider is null)
        {
            return;
        }

        var car = hit.Collider.GetComponentInParent<CarController>();
        if (car is null)
        {
            return;
        }

        SceneObject.SetActive(false);
        player!.EnterInCar(car);
        if (!subscribedToExit)
        {
            player.OnExitAction += OnExitFromCar;
            subscribedToExit = true;
        }

        if (IsAlive(Camera) && CameraParentInCar is not null)
        {
            Hang(Camera!, CameraParentInCar);
        }
    }

    /// <summary>Puts the walker beside the driver's door of <paramref name="car"/>, facing along it, and takes the camera back.</summary>
    public void OnExitFromCar(CarController? car)
    {
        if (IsAlive(PlayerControllerForCar) && subscribedToExit)
        {
            PlayerControllerForCar!.OnExitAction -= OnExitFromCar;
        }

        subscribedToExit = false;
        if (IsAlive(car))
        {
            var t = car!.Transform;
            float side = car.SteerWheel is { } wheel && wheel.Transform.LocalPosition.X < 0f ? -1f : 1f;
            float radius = characterController?.Radius ?? 0f;
            float height = characterController?.Height ?? 0f;
            var position = t.Position + (t.Right * (((car.Bounds.Size.X * 0.5f) + radius) * side)) + (Vector3.UnitY * (height * 0.5f));
            var forward = t.Forward with { Y = 0f };
            var rotation = forward.LengthSquared() > 1e-8f ? Rotations.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : Quaternion.Identity;
            Transform.SetPositionAndRotation(position, rotation);
        }

        SceneObject.SetActive(true);
        if (!IsAlive(Camera))
        {
            Camera = Camera.Main;
        }

        if (IsAlive(Camera) && CameraParent is not null)
        {
            Hang(Camera!, CameraParent);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Input is null)
        {
            Log.Error("Input for CharacterController is null");
        }

        characterController = SceneObject.GetComponent<CharacterMover>();
        if (Input is not null)
        {
            Input.OnEntrerInCar += TryEnterCar;
        }

        if (Camera is null)
        {
            Camera = Camera.Main ?? FindTaggedCamera() ?? CreateCamera();
            if (Camera is not null && CameraParent is not null)
            {
                Hang(Camera, CameraParent);
            }
        }

        SoundHelper.TryAddAudioListiner(SceneObject);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Input?.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (IsAlive(Input) && Input!.SceneObject != SceneObject)
        {
            Input.SceneObject.SetActive(false);
        }

        CameraVerticlaAngle = 0f;
        base.OnDisable();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var move = Input?.MoveInput ?? Vector2.Zero;
        var view = Input?.ViewInput ?? Vector2.Zero;
        var velocity = ((Transform.Forward * move.Y) + (Transform.Right * move.X)) * MaxSpeed;
        characterController?.SimpleMove(velocity);
        Transform.Rotation *= Rotations.Euler(0f, view.X, 0f);
        CameraVerticlaAngle = MathExtentions.Clamp(CameraVerticlaAngle - view.Y, -MaxVerticalAngle, MaxVerticalAngle);
        if (IsAlive(Camera))
        {
            Camera!.Transform.LocalRotation = Rotations.Euler(CameraVerticlaAngle, 0f, 0f);
        }
    }

    protected override void OnDestroy()
    {
        if (IsAlive(Input))
        {
            Input!.OnEntrerInCar -= TryEnterCar;
        }

        if (IsAlive(PlayerControllerForCar) && subscribedToExit)
        {
            PlayerControllerForCar!.OnExitAction -= OnExitFromCar;
        }

        base.OnDestroy();
    }

    private static void Hang(Camera camera, SceneObject mount)
    {
        camera.Transform.SetParent(mount.Transform, false);
        camera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    private static Camera? FindTaggedCamera()
    {
        foreach (var c in SceneObject.FindObjectsOfType<Camera>(includeInactive: true))
        {
            if (c.CompareTag(Camera.MainCameraTag))
            {
                return c;
            }
        }

        return null;
    }

    private static Camera? CreateCamera()
    {
        if (B.ResourcesSettings.OrbMainCamera is not { } template)
        {
            return null;
        }

        var obj = SceneObject.Instantiate(template);
        obj.Tag = Camera.MainCameraTag;
        return obj.GetComponentInChildren<Camera>(includeInactive: true);
    }
}
