using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A first-person walker on a capsule mover. Looking at a car from close by and asking to enter hides the walker,
/// binds the player rig to the car and hands the walker's camera to the rig; leaving the car puts the walker
/// beside the driver's door, facing along the car, with its camera back. Where the driver's side is blocked (a wall,
/// another car alongside) the walker gets out where there is room: the other side, behind, in front, or on the roof.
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

    /// <summary>The car the eye looks at within <see cref="EnterDistance"/>, the one getting in would enter; none when there is none.</summary>
    public CarController? CarInReach()
    {
        var eye = IsAlive(Camera) ? Camera!.Transform : Transform;
        if (Runtime is not { } rt || !rt.Physics.Raycast(eye.Position, eye.Forward, out var hit, EnterDistance) || hit.Collider is null)
        {
            return null;
        }

        return hit.Collider.GetComponentInParent<CarController>();
    }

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

        var car = CarInReach();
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
            var position = ExitSpot(car);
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

    // Beside the driver's door (the steering wheel's side); where the capsule would stand in something there (its
    // camera inside another car or a wall), the first free one of the other side, behind, in front, then the roof.
    private Vector3 ExitSpot(CarController car)
    {
        var t = car.Transform;
        float side = car.SteerWheel is { } wheel && wheel.Transform.LocalPosition.X < 0f ? -1f : 1f;
        float radius = characterController?.Radius ?? 0f;
        float height = characterController?.Height ?? 0f;
        var half = car.Bounds.Size * 0.5f;
        var up = Vector3.UnitY * (height * 0.5f);
        Span<Vector3> spots =
        [
            t.Position + (t.Right * ((half.X + radius) * side)) + up,
            t.Position - (t.Right * ((half.X + radius) * side)) + up,
            t.Position - (t.Forward * (half.Z + radius)) + up,
            t.Position + (t.Forward * (half.Z + radius)) + up,
            t.TransformPoint(car.Bounds.Center) + (Vector3.UnitY * (half.Y + (height * 0.5f) + 0.05f)),
        ];

        foreach (var spot in spots)
        {
            if (HasRoom(spot, radius, height))
            {
                return spot;
            }
        }

        return spots[0];
    }

    // Spheres down the capsule, raised by the step it can climb so the ground under a slope does not count.
    private bool HasRoom(Vector3 centre, float radius, float height)
    {
        if (characterController is null || Runtime is not { } rt)
        {
            return true;
        }

        float r = radius * 0.9f;
        float lift = characterController.StepOffset;
        float reach = MathF.Max((height * 0.5f) - radius, 0f);
        for (int i = 0; i < 3; i++)
        {
            var at = centre + (Vector3.UnitY * (lift + (reach * (i - 1))));
            if (rt.Physics.CheckSphere(at, r, PhysicsWorld.AllLayers, QueryTriggers.Ignore))
            {
                return false;
            }
        }

        return true;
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
