using System.Collections;
using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// The player's camera rig: root on the car, a yaw pivot, a pitch pivot and the camera mount below them. It owns the
/// views the player cycles through (remembered in the settings under "CameraIndex" + player number) and moves the
/// camera smoothly to a new view's pose, which the car's size (plus its trailer's) picks between a near and a far pose.
/// </summary>
public partial class CameraController : InitializePlayer
{
    /// <summary>Key prefix of the stored view index; the player number follows it.</summary>
    public const string CameraIndexKey = "CameraIndex";

    // Below these the smooth move has arrived.
    private const float ArrivedDistanceSqr = 9.9999994e-11f;
    private const float ArrivedDot = 1f - 1e-6f;

    /// <summary>The same player's input: manual look and the change-view command.</summary>
    public CarControllerInput? UserControl;

    /// <summary>Views in switching order; at least one must be a chase view.</summary>
    public List<CameraPreset> CameraPresets = new();

    public SceneObject? HorizontalRotation;
    public SceneObject? VerticalRotation;
    public SceneObject? CameraParentTransform;

    /// <summary>The camera the rig drives; found or created on binding when not set.</summary>
    public Camera? MainCamera;

    /// <summary>Speed of the smooth move to a new view, per second.</summary>
    public float ChangeCameraSpeed = 5f;

    /// <summary>Seconds of driving after manual looking before the automatic look resumes.</summary>
    public float DellayAfterMouseMove = 5f;

    /// <summary>Layers that block the camera.</summary>
    public int ObstacleMask;

    /// <summary>Gap kept between the camera and a blocking surface, metres.</summary>
    public float DistanceToObstacle = 0.1f;

    /// <summary>
    /// Cockpit views: the head keeps still in its seat, the view neither trailing the car's turn nor looking into a
    /// slide (the player's "less roll and sway"); otherwise both stay within <see cref="CockpitTrailLimit"/> and
    /// <see cref="CockpitLookLimit"/>. Looking back when reversing and the player's own look are not limited.
    /// </summary>
    public bool SteadyHead;

    /// <summary>Split-screen viewport; split screen is not offered here.</summary>
    public Vector2 CameraRectSize = new(1f, 0.5f);

    public Vector2 CameraRectPosP1 = new(0f, 0.5f);
    public Vector2 CameraRectPosP2 = Vector2.Zero;

    private readonly RaycastHit[] hits = new RaycastHit[4];
    private readonly List<Camera> standInCameras = new();
    private int activePresetIndex = -1;
    private int currentFrame;
    private float timerAfterMouseMove;
    private float targetHorizontalRotation;
    private float limitedHorizontalRotation;
    private float targetVerticalRotation;
    private readonly RestartableRoutine softMoveCameraRoutine;
    private readonly SoftMove softMove;
    private float carSpeedDelta;
    private float prevCarSpeed;
    // One player: the stored key is always "CameraIndex0".
    private const int PlayerIndex = 0;
    private float preInitializedFOV;
    private Vector3 targetPoint;
    private Vector3 localCameraPos;
    private Vector3 currentShakeCameraPos;
    private Vector3 targetShakeCameraPos;
    private float rayDistance;
    private RaycastHit hit;
    private bool manualRotation;
    private VehicleController? subscribedVehicle;
    private CarController? subscribedCar;

    public CameraController()
    {
        // Made once: changing the view restarts the move without allocating.
        softMoveCameraRoutine = new RestartableRoutine(this);
        softMove = new SoftMove(this);
    }

    /// <summary>The active view.</summary>
    public CameraPreset? ActivePreset { get; private set; }

    // Made once: a view change stores it.
    private static readonly string StoredIndexKey = CameraIndexKey + PlayerIndex.ToString(CultureInfo.InvariantCulture);

    // The car and, while it tows one, its trailer.
    private float TargetSize => !IsAlive(Car) ? 0f
        : Car!.ConnectedTrailer is { } trailer && IsAlive(trailer) ? Car.Size + trailer.Size : Car.Size;

    private Vector3 TargetPoint
    {
        get
        {
            if (currentFrame == Time.FrameCount && currentFrame != 0)
            {
                return targetPoint;
            }

            if (!IsAlive(Car) || Car!.RB is null)
            {
                return Transform.Position;
            }

            targetPoint = ActivePreset is { IsFirstPerson: true } && Car.FirstPersonCameraPos is { } cockpit
                ? cockpit.Transform.Position
                : Car.Transform.TransformPoint(Car.Bounds.Center);
            currentFrame = Time.FrameCount;
            return targetPoint;
        }
    }

    /// <summary>Selects the view at the active index (skipping a cockpit view the car cannot offer); snaps to it when asked.</summary>
    public void UpdateActiveCamera(bool fastCameraRotation)
    {
        if (CameraPresets.Count == 0)
        {
            return;
        }

        activePresetIndex = Math.Clamp(activePresetIndex, 0, CameraPresets.Count - 1);
        ActivePreset = CameraPresets[activePresetIndex];
        if (ActivePreset.IsFirstPerson && IsAlive(Car) && Car!.FirstPersonCameraPos is null)
        {
            if (HasChaseView())
            {
                SetNextCamera();
            }

            return;
        }

        if (!fastCameraRotation)
        {
            return;
        }

        if (ActivePreset.EnableRotation)
        {
            ResetLook();
        }

        if (CameraParentTransform is not { } mount)
        {
            return;
        }

        if (ActivePreset.IsFirstPerson)
        {
            mount.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            rayDistance = 0f;
            localCameraPos = Vector3.Zero;
        }
        else
        {
            float size = TargetSize;
            mount.Transform.SetLocalPositionAndRotation(ActivePreset.GetLocalPosition(size), ActivePreset.GetLocalRotation(size));
            localCameraPos = mount.Transform.LocalPosition;
            rayDistance = localCameraPos.Length();
        }
    }

    /// <summary>The next view, stored, with a smooth move.</summary>
    public void SetNextCamera()
    {
        if (CameraPresets.Count == 0)
        {
            return;
        }

        activePresetIndex = MathExtentions.Repeat(activePresetIndex + 1, 0, CameraPresets.Count - 1);
        limitedHorizontalRotation = 0f;
        if (HorizontalRotation is not null)
        {
            HorizontalRotation.Transform.LocalPosition = Vector3.Zero;
        }

        Runtime!.Settings.SetInt(StoredIndexKey, activePresetIndex);
        SoftMoveCamera(true);
    }

    public void SoftMoveCamera() => SoftMoveCamera(true);

    /// <summary>Restarts the smooth move to the active view's pose.</summary>
    public void SoftMoveCamera(bool needCheckObstacles)
    {
        UpdateActiveCamera(false);
        softMoveCameraRoutine.Stop();
        if (!SceneObject.ActiveInHierarchy || CameraParentTransform is null)
        {
            return;
        }

        softMoveCameraRoutine.Start(DoSoftMoveCamera(needCheckObstacles));
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        Unsubscribe();
        base.Initialize(vehicle);
        if (!IsInitialized || !IsAlive(Car))
        {
            return IsInitialized;
        }

        currentFrame = 0;
        subscribedVehicle = Car;
        subscribedCar = Car;
        Car!.AfterResetVehicleAction += OnResetVehicle;
        Car.OnConnectTrailer += SoftMoveCamera;
        ResetLook();
        Transform.SetPositionAndRotation(TargetPoint, Car.Transform.Rotation);

        if (!IsAlive(MainCamera))
        {
            MainCamera = Camera.Main ?? FindTaggedCamera() ?? CreateCamera();
        }

        if (IsAlive(MainCamera))
        {
            preInitializedFOV = MainCamera!.FieldOfView;
            TakeOverScreen(MainCamera);
        }

        activePresetIndex = Runtime!.Settings.GetInt(StoredIndexKey, 0);
        UpdateActiveCamera(true);
        return IsInitialized;
    }

    public override void Uninitialize()
    {
        Unsubscribe();
        if (IsAlive(MainCamera))
        {
            MainCamera!.FieldOfView = preInitializedFOV;
        }

        GiveBackScreen();
        base.Uninitialize();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        softMoveCameraRoutine.Prepare();
        foreach (var preset in CameraPresets)
        {
            preset.Init();
        }

        activePresetIndex = 0;
        UpdateActiveCamera(true);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (UserControl is not null)
        {
            UserControl.OnChangeViewAction += SetNextCamera;
        }
    }

    protected override void OnDestroy()
    {
        if (UserControl is not null)
        {
            UserControl.OnChangeViewAction -= SetNextCamera;
        }

        Unsubscribe();
        base.OnDestroy();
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

    private Camera? CreateCamera()
    {
        if (B.ResourcesSettings.OrbMainCamera is not { } template || CameraParentTransform is null)
        {
            return null;
        }

        var obj = SceneObject.Instantiate(template, CameraParentTransform.Transform);
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return obj.GetComponentInChildren<Camera>(includeInactive: true);
    }

    // Only one main camera draws: a scene's own fixed camera would draw the whole scene a second time under the rig's view.
    private void TakeOverScreen(Camera mine)
    {
        GiveBackScreen();
        var cameras = Runtime!.Rendering.Cameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var other = cameras[i];
            if (!ReferenceEquals(other, mine) && other.CompareTag(Camera.MainCameraTag) && other.SceneObject.ActiveSelf)
            {
                standInCameras.Add(other);
            }
        }

        foreach (var other in standInCameras)
        {
            other.SceneObject.SetActive(false);
        }
    }

    private void GiveBackScreen()
    {
        foreach (var other in standInCameras)
        {
            if (IsAlive(other))
            {
                other.SceneObject.SetActive(true);
            }
        }

        standInCameras.Clear();
    }

    private bool HasChaseView()
    {
        foreach (var p in CameraPresets)
        {
            if (!p.IsFirstPerson)
            {
                return true;
            }
        }

        return false;
    }

    private void ResetLook()
    {
        targetHorizontalRotation = 0f;
        targetVerticalRotation = 0f;
        if (HorizontalRotation is not null)
        {
            HorizontalRotation.Transform.LocalRotation = Quaternion.Identity;
        }

        if (VerticalRotation is not null)
        {
            VerticalRotation.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedVehicle is not null)
        {
            subscribedVehicle.AfterResetVehicleAction -= OnResetVehicle;
        }

        if (subscribedCar is not null)
        {
            subscribedCar.OnConnectTrailer -= SoftMoveCamera;
        }

        subscribedVehicle = null;
        subscribedCar = null;
    }

    private void OnResetVehicle()
    {
        Transform.Position = TargetPoint;
        if (ActivePreset is { EnableRotation: true } && timerAfterMouseMove <= 0f)
        {
            UpdateActiveCamera(true);
        }
    }

    // The rig's one move, reset: the move in progress was stopped just before, so nothing else iterates it.
    private IEnumerator DoSoftMoveCamera(bool needCheckObstacles) => softMove.Begin(needCheckObstacles);

    /// <summary>
    /// Eases the camera mount to the active view's pose (read when the move begins) at <see cref="ChangeCameraSpeed"/>,
    /// keeping the obstacle check and the acceleration offset on the way, a step at the end of each frame. Written
    /// out rather than as an iterator so the rig can reset its own.
    /// </summary>
    private sealed class SoftMove(CameraController rig) : IEnumerator
    {
        private const int NotBegun = 0;
        private const int Moving = 1;
        private const int Done = 2;

        private Transform? mount;
        private Vector3 targetPos;
        private Quaternion targetRot;
        private Vector3 pos;
        private Quaternion rot;
        private bool needCheckObstacles;
        private int state;

        public object? Current => state == Moving ? Wait.EndOfFrame : null;

        public SoftMove Begin(bool checkObstacles)
        {
            needCheckObstacles = checkObstacles;
            state = NotBegun;
            return this;
        }

        public bool MoveNext()
        {
            if (state == NotBegun)
            {
                mount = rig.CameraParentTransform!.Transform;
                float size = rig.TargetSize;
                var preset = rig.ActivePreset!;
                targetPos = preset.GetLocalPosition(size);
                targetRot = preset.GetLocalRotation(size);
                pos = mount.LocalPosition;
                rot = mount.LocalRotation;
                state = Moving;
            }

            if (state == Done)
            {
                return false;
            }

            var m = mount!;
            if (Vector3.DistanceSquared(pos, targetPos) < ArrivedDistanceSqr && Quaternion.Dot(rot, targetRot) > ArrivedDot)
            {
                rig.rayDistance = m.LocalPosition.Length() + rig.DistanceToObstacle;
                state = Done;
                return false;
            }

            float k = Mathf.Clamp01(Time.DeltaTime * rig.ChangeCameraSpeed);
            pos = Vectors.LerpUnclamped(pos, targetPos, k);
            rot = Rotations.Lerp(rot, targetRot, k);
            m.SetLocalPositionAndRotation(pos, rot);
            rig.localCameraPos = m.LocalPosition;
            rig.rayDistance = rig.localCameraPos.Length() + rig.DistanceToObstacle;
            if (!needCheckObstacles || !rig.CheckObstacles())
            {
                rig.ApplyGForce();
            }

            return true;
        }

        public void Reset() => state = NotBegun;
    }
}
