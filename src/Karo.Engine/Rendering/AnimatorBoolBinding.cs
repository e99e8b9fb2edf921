namespace Karo.Engine.Rendering;

/// <summary>
/// What an animator boolean drives: an object shown exactly while it is true, and/or a renderer's emission
/// (through its property block) switched between two colours.
/// </summary>
public sealed class AnimatorBoolBinding
{
    public string Parameter = "";

    /// <summary>Active exactly while the parameter is true (none: nothing).</summary>
    public SceneObject? ShowWhenTrue;

    /// <summary>Active exactly while the parameter is false (none: nothing).</summary>
    public SceneObject? HideWhenTrue;

    public Renderer? EmissionRenderer;

    public Color EmissionWhenTrue = Color.White;

    public Color EmissionWhenFalse = Color.Black;
}
