using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>One corner of a UI triangle: screen pixels (origin top left), texture coordinates, RGBA colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Vector4 Color);
