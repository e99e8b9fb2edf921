namespace Karo.Engine.UI;

public enum ImageType
{
    /// <summary>The whole image.</summary>
    Simple,

    /// <summary>A part of it, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
