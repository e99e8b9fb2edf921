using System.Numerics;

namespace Karo.Engine;

public sealed partial class SceneObject
{
    internal static SceneObject CreateDetachedWith<TTransform>(string name, Scene? scene)
        where TTransform : Transform, new() => new(name, scene, new TTransform(), addAsRoot: false);

    /// <summary>
    /// Copies <paramref name="template"/> and its descendants into the active scene, or under
    /// <paramref name="parent"/> and into its scene or template. The copy's components are created and enabled
    /// once the whole tree exists, so they find each other in their creation hooks.
    /// </summary>
    /// <exception cref="InvalidOperationException">No parent and no runtime is active on this thread.</exception>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = parent is null ? ActiveSceneFor(template.Name) : parent.SceneObject.Owner;
        var copy = Cloner.Clone(template, scene);
        if (parent is not null)
        {
            copy.Transform.AttachClone(parent);
        }
        else
        {
            scene?.AddRoot(copy);
        }

        copy.RefreshActive();
        return copy;
    }

    /// <summary>Copies <paramref name="template"/> and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = parent is null ? ActiveSceneFor(template.Name) : parent.SceneObject.Owner;
        var copy = Cloner.Clone(template, scene);
        if (parent is not null)
        {
            copy.Transform.AttachClone(parent);
        }
        else
        {
            scene?.AddRoot(copy);
        }

        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.RefreshActive();
        return copy;
    }

    /// <summary>Copies the object that carries <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        var root = component.SceneObject;
        var copy = Instantiate(root, position, rotation, parent);
        int index = IndexOfComponent(root, component);
        return (T)copy.Components[index];
    }

    public static T Instantiate<T>(T component, Transform? parent = null)
        where T : Component
    {
        var root = component.SceneObject;
        var copy = Instantiate(root, parent);
        return (T)copy.Components[IndexOfComponent(root, component)];
    }

    private static int IndexOfComponent(SceneObject obj, Component c)
    {
        int skipped = 0;
        for (int i = 0; i < obj.components.Count; i++)
        {
            if (obj.components[i] == c)
            {
                return i - skipped;
            }

            if (obj.components[i].IsDestroyed)
            {
                skipped++;
            }
        }

        throw new ArgumentException($"{c.GetType().Name} is not on '{obj.Name}'.");
    }
}
