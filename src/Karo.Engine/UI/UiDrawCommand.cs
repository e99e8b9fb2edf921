using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// One entry of a <see cref="UiDrawList"/>. Triangles use <see cref="First"/>/<see cref="Count"/> vertices
/// and <see cref="Sprite"/> (none: plain colour). Text uses <see cref="First"/>/<see cref="Count"/> characters,
/// a rectangle given by its top-left corner <see cref="Origin"/>, <see cref="Width"/>, <see cref="Height"/>
/// and <see cref="Rotation"/> (all screen pixels; degrees clockwise on screen), a font at
/// <see cref="FontSize"/> pixels, an alignment and a colour. When <see cref="HasClip"/> is set, drawing is
/// limited to <see cref="Clip"/> (screen pixels).
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    public int First { get; init; }

    public int Count { get; init; }

    public Sprite? Sprite { get; init; }

    public bool HasClip { get; init; }

    public UiRect Clip { get; init; }

    public Font? Font { get; init; }

    public float FontSize { get; init; }

    public Vector2 Origin { get; init; }

    public float Width { get; init; }

    public float Height { get; init; }

    public float Rotation { get; init; }

    public TextAnchor Alignment { get; init; }

    public Vector4 Color { get; init; }
}
