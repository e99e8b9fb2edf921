namespace Karo.Engine.UI;

public enum ImageShape
{
    Rectangle,

    /// <summary>The ellipse inscribed in the rectangle; with <see cref="Image.InnerRadius"/> above 0, a ring.</summary>
    Ellipse,
}
