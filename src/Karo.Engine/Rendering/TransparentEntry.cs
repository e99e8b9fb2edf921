namespace Karo.Engine.Rendering;

/// <summary>One step of a pass's blended drawing, farthest first (see <see cref="CameraPass.TransparentOrder"/>).</summary>
public readonly record struct TransparentEntry(TransparentKind Kind, int Index, int Element);
