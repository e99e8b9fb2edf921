using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>Everything besides the string that a text's layout depends on; equal settings, same layout.</summary>
internal readonly record struct TextSettings(
    Font Font,
    float FontSize,
    Vector2 Size,
    TextAnchor Alignment,
    HorizontalWrapMode Horizontal,
    VerticalWrapMode Vertical,
    float LineSpacing,
    bool BestFit,
    float MinSize,
    float MaxSize);
