using Karo.Engine;
using Karo.Modules.Tanks;

namespace Karo.Modules.SimpleVehicles;

/// <summary>The anti-snag radius correction of one wheel of a simple vehicle.</summary>
public sealed class VehiclesAntiStuckSystem : VehicleWheelAntiStuck
{
    public VehicleController? vController;

    protected override Transform? Vehicle => vController?.Transform;

    protected override void OnCreate()
    {
        base.OnCreate();
        vController = GetComponentInParent<VehicleController>();
    }
}
