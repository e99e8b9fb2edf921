namespace Karo.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies the alpha of every element below; elements below
/// take pointer rays only while every group above blocks raycasts; controls below react only while every
/// group above is interactable. <see cref="IgnoreParentGroups"/> stops the inheritance at this group.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity 0..1 multiplied into the subtree.</summary>
    public float Alpha = 1f;

    /// <summary>Elements below can be hit by pointer rays.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Controls below react to pointers and navigation.</summary>
    public bool Interactable = true;

    /// <summary>Groups above this one do not apply to its subtree.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether all enabled groups at or above <paramref name="obj"/> let controls react.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
