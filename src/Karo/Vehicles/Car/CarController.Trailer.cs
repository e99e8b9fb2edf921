using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo;

public partial class CarController
{
    /// <summary>Layers of the trailers' connector triggers.</summary>
    public int TrailerConnectorMask;

    /// <summary>The car's hitch point.</summary>
    public SceneObject? TrailerConnectorPosition;

    private CarLighting? lighting;

    /// <summary>Raised after every connect or disconnect.</summary>
    public event Action? OnConnectTrailer;

    /// <summary>A trailer connector is in reach.</summary>
    public bool CanConnectTrailer { get; private set; }

    /// <summary>The towed trailer.</summary>
    public TrailerController? ConnectedTrailer { get; private set; }

    /// <summary>The trailer whose connector is in reach.</summary>
    public TrailerController? NearestTrailer { get; private set; }

    /// <summary>The car's own lighting (on this object or below), which a towed trailer's lamps chain to.</summary>
    public CarLighting? Lighting
    {
        get
        {
            if (!IsAlive(lighting))
            {
                lighting = GetComponentInChildren<CarLighting>();
            }

            return lighting;
        }
    }

    /// <summary>Disconnects the towed trailer, or connects the one in reach; raises <see cref="OnConnectTrailer"/> when either happens.</summary>
    public virtual void TryConnectDisconnectTrailer()
    {
        if (ConnectedTrailer is { } connected)
        {
            ConnectedTrailer = null;
            connected.ConnectVehicle(null);
        }
        else if (NearestTrailer is { } nearest && (nearest.ConnectedToCar is null || nearest.ConnectedToCar == this))
        {
            // A trailer another car tows is left to it: taking it over would leave that car towing nothing.
            ConnectedTrailer = nearest;
            nearest.ConnectVehicle(this);
        }
        else
        {
            return;
        }

        OnConnectTrailer.SafeInvoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (TrailerConnectorMask.LayerInMask(other.SceneObject.Layer) && other.AttachedRigidBody is { } body)
        {
            CanConnectTrailer = true;
            NearestTrailer = body.GetComponent<TrailerController>();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (ConnectedTrailer is null && TrailerConnectorMask.LayerInMask(other.SceneObject.Layer))
        {
            NearestTrailer = null;
            CanConnectTrailer = false;
        }
    }
}
