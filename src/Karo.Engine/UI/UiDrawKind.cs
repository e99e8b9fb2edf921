namespace Karo.Engine.UI;

public enum UiDrawKind
{
    /// <summary>Triangles (three vertices each) with one texture or plain colour: rectangles, fills, radial fills, quads.</summary>
    Triangles,

    /// <summary>A run of text laid out in a rectangle.</summary>
    Text,
}
