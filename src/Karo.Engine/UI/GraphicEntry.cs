namespace Karo.Engine.UI;

/// <summary>A graphic in drawing order with what its ancestors decided for it this frame.</summary>
internal readonly record struct GraphicEntry(Graphic Graphic, Canvas Root, float Alpha, bool Blocks, bool HasClip, UiRect Clip);
