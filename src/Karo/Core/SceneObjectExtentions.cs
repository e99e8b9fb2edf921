using Karo.Engine;

namespace Karo;

public static class SceneObjectExtentions
{
    /// <summary>Activates or deactivates the scene object carrying <paramref name="component"/>.</summary>
    public static void SetActive(this Component component, bool value) => component.SceneObject.SetActive(value);

    /// <summary>Sets the layer of <paramref name="obj"/>, then of its children in child order, depth first.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var tr = obj.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            tr.GetChild(i).SceneObject.SetLayerRecursively(layer);
        }
    }
}
