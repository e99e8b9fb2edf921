namespace Karo;

/// <summary>One physics layer number (0..31) chosen by the designer.</summary>
public struct Layer
{
    public int value;

    public Layer(int value) => this.value = value;

    public static implicit operator int(Layer layer) => layer.value;
}
