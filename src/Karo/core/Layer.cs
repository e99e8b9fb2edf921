namespace Karo;

/// <summary>A single physics layer number (0..31) chosen by the designer.</summary>
public struct Layer
{
    public int value;

    public static implicit operator int(Layer layer) => layer.value;
}
