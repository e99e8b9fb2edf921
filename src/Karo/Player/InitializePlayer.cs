using Karo.Engine;

namespace Karo;

/// <summary>
/// Base of every player-bound component (the rig itself, its car input, camera rig and HUD): bound to one
/// vehicle at a time. Bound means active; unbinding hides the component's object.
/// </summary>
public abstract class InitializePlayer : Behaviour
{
    /// <summary>The vehicle this component binds itself to before its first frame when nothing has bound it yet.</summary>
    public VehicleController? TargetVehicle;

    /// <summary>The bound vehicle, or none.</summary>
    public VehicleController? Vehicle { get; private set; }

    /// <summary>The bound vehicle when it is a car, or none.</summary>
    public CarController? Car { get; private set; }

    /// <summary>True while bound to a live vehicle.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The registered game controller, or none.</summary>
    protected GameController? GameController => GameController.Instance;

    /// <summary>Binds to <paramref name="vehicle"/> (unbinding fully first when bound); false, logged, for no vehicle.</summary>
    public virtual bool Initialize(VehicleController? vehicle)
    {
        if (IsInitialized)
        {
            Uninitialize();
        }

        SceneObject.SetActive(true);
        Vehicle = vehicle;
        Car = vehicle as CarController;
        IsInitialized = IsAlive(vehicle);
        if (!IsInitialized)
        {
            Log.Error("Error initialize player: Car is null");
        }

        return IsInitialized;
    }

    /// <summary>Unbinds and hides the component's object, which stops its per-frame work.</summary>
    public virtual void Uninitialize()
    {
        Vehicle = null;
        Car = null;
        IsInitialized = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Binds to <see cref="TargetVehicle"/> when nothing has bound this yet; with no target the component hides.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        if (IsInitialized)
        {
            return;
        }

        if (IsAlive(TargetVehicle))
        {
            Initialize(TargetVehicle);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
