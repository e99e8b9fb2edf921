using Karo.Engine;

namespace Karo.Modules.Tanks;

/// <summary>The anti-snag radius correction of one tank road wheel.</summary>
public sealed class TanksAntiStuckSystem : VehicleWheelAntiStuck
{
    public TanksController? tController;

    protected override Transform? Vehicle => tController?.Transform;

    protected override void OnCreate()
    {
        base.OnCreate();
        tController = GetComponentInParent<TanksController>();
    }
}
