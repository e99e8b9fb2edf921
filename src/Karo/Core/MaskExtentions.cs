namespace Karo;

public static class MaskExtentions
{
    /// <summary>True when bit (<paramref name="layer"/> mod 32) of <paramref name="mask"/> is set.</summary>
    public static bool LayerInMask(this int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
