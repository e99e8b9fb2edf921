using Karo.Engine;

namespace Karo;

/// <summary>Layer masks (bit n set = layer n) for designers; no component reads them.</summary>
public sealed class LayerSettings : Asset
{
    public int ResetCarTrigger;

    public int RoadMask;

    public int VehicleMask;
}
