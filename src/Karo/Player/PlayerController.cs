using Karo.Engine;

namespace Karo;

/// <summary>
/// Root of the player rig. Binding it binds the rig's listed player-bound components to the same vehicle,
/// marks the vehicle as the player's and puts the audio listener on it; the player can leave a car entered
/// through <see cref="EnterInCar"/> again.
/// </summary>
public class PlayerController : InitializePlayer
{
    /// <summary>The rig's other player-bound components (input, camera rig, HUD), bound and unbound with it in list order.</summary>
    public List<InitializePlayer> InitializeObjects = new();

    /// <summary>Binding puts an audio listener on the car and unbinding takes it off.</summary>
    public bool NeedAddAudiolistinerToCar = true;

    /// <summary>Raised after the player left a car through <see cref="ExitFromCar"/>, with the car that was left.</summary>
    public event Action<CarController?>? OnExitAction;

    /// <summary>Which kind of device a rig is made for. Nothing reads it: the template goes by <see cref="GameSettings.IsMobilePlatform"/>.</summary>
    public enum DeviceType
    {
        ConcoleOrPC = 0,
        Mobile = 1,
    }

    /// <summary>The most recently created live player controller of the running game, or none.</summary>
    public static PlayerController? Instance
    {
        get
        {
            var registered = Runtime.CurrentOrNull?.GetSingleton(typeof(PlayerController)) as PlayerController;
            return IsAlive(registered) ? registered : null;
        }
    }

    /// <summary>Set once the player entered a car through <see cref="EnterInCar"/>; stays set.</summary>
    public bool CanExitFromCar { get; private set; }

    /// <summary>The live player controller, or a new unbound one from the platform's rig template; none without a template (logged).</summary>
    public static PlayerController? GetOrCreatePlayerController() => Instance ?? CreateFromTemplate();

    /// <summary>
    /// A new unbound rig from the platform's template, registered as <see cref="Instance"/>; none, with one error
    /// line, when the resources settings have no template for the platform.
    /// </summary>
    public static PlayerController? CreateFromTemplate()
    {
        var template = B.ResourcesSettings.PlayerControllerTemplateForPlatform;
        if (template is null)
        {
            string field = GameSettings.IsMobilePlatform
                ? nameof(ResourcesSettings.PlayerControllerTemplate_ForMobile)
                : nameof(ResourcesSettings.PlayerControllerTemplate);
            Log.Error($"The resources settings have no {field} template; no player rig is created.");
            return null;
        }

        var rig = SceneObject.Instantiate(template);
        rig.Register();
        return rig;
    }

    /// <summary>Binds the rig to <paramref name="car"/> and lets the player leave it again.</summary>
    public void EnterInCar(CarController? car)
    {
        Initialize(car);
        CanExitFromCar = true;
    }

    /// <summary>Unbinds the rig and raises <see cref="OnExitAction"/>, once the player has entered a car through <see cref="EnterInCar"/>.</summary>
    public void ExitFromCar()
    {
        if (!CanExitFromCar)
        {
            return;
        }

        var car = Car;
        Uninitialize();
        OnExitAction.SafeInvoke(car);
    }

    /// <summary>Moves the rig to the world position and rotation of <paramref name="targetPoint"/>.</summary>
    public void SetWorldPos(SceneObject targetPoint) =>
        Transform.SetPositionAndRotation(targetPoint.Transform.Position, targetPoint.Transform.Rotation);

    /// <summary>
    /// Binds the rig and its listed components, marks the vehicle as the player's and moves the audio listener
    /// onto a car. With no vehicle the whole rig is destroyed, so the next request creates a fresh one.
    /// </summary>
    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle))
        {
            SceneObject.Destroy(SceneObject);
            return false;
        }

        foreach (var item in InitializeObjects)
        {
            if (IsAlive(item))
            {
                item.Initialize(vehicle);
            }
        }

        vehicle!.IsPlayerVehicle = true;
        if (IsAlive(Car) && NeedAddAudiolistinerToCar)
        {
            Car!.VehicleSFX?.AddStudioListiner();
        }

        return true;
    }

    /// <summary>Takes the listener off the car and stops its engine, unmarks the vehicle, then unbinds the rig and its components.</summary>
    public override void Uninitialize()
    {
        if (IsAlive(Car))
        {
            if (NeedAddAudiolistinerToCar)
            {
                Car!.VehicleSFX?.RemoveStudioListiner();
            }

            Car!.StopEngine();
        }

        if (IsAlive(Vehicle))
        {
            Vehicle!.IsPlayerVehicle = false;
        }

        base.Uninitialize();
        foreach (var item in InitializeObjects)
        {
            if (IsAlive(item))
            {
                item.Uninitialize();
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Register();
    }

    protected override void OnDestroy()
    {
        if (IsAlive(Vehicle))
        {
            Vehicle!.IsPlayerVehicle = false;
        }

        base.OnDestroy();
    }

    // The latest rig created is the current one.
    private void Register() => Runtime?.SetSingleton(typeof(PlayerController), this);
}
