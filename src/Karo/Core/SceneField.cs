namespace Karo;

/// <summary>A scene chosen by the designer, used by its name at run time.</summary>
public struct SceneField
{
    /// <summary>The editor's reference to the scene asset; not read at run time.</summary>
    public object? SceneAsset;

    public string? SceneName;

    /// <summary>The scene name; empty when none is set.</summary>
    public static implicit operator string(SceneField field) => field.SceneName ?? "";
}
