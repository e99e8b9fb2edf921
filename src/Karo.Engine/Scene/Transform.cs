using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine;

/// <summary>
/// Place of a scene object: local position, rotation and scale relative to its parent, and the hierarchy.
/// World values are derived and cached. A change marks the subtree stale, stopping at transforms that are
/// already stale (nobody has read them since the last change, so their subtree is stale too): a body moved
/// many times between reads costs one flag per write.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool inverseDirty = true;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldPosition;

    // Changes of this transform's own local values; the world version sums these up the parent chain.
    private uint localVersion;
    private uint changeSeenAt;
    private bool changeForced;

    /// <summary>
    /// Differs from any earlier value whenever the world pose of this transform changed (also through a parent).
    /// Read lazily up the parent chain, so a write does not have to visit the subtree.
    /// </summary>
    internal uint Version
    {
        get
        {
            uint v = localVersion;
            for (var p = parent; p is not null; p = p.parent)
            {
                v += p.localVersion;
            }

            return v;
        }
    }

    /// <summary>Set on every change of the world pose; whoever reads it clears it.</summary>
    public bool HasChanged
    {
        get => changeForced || Version != changeSeenAt;
        set
        {
            changeForced = value;
            if (!value)
            {
                changeSeenAt = Version;
            }
        }
    }

    public Transform? Parent => parent;

    /// <summary>Counts every change of any transform's parent, so order caches over the hierarchy know when to refresh.</summary>
    internal static int HierarchyChanges => hierarchyChanges;

    private static int hierarchyChanges;

    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return worldPosition;
        }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as far as a scale can be read off a possibly skewed matrix.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                if (!PlainMath.Invert(localToWorld, out worldToLocal))
                {
                    // A zero scale has no inverse; fall back to the rigid part.
                    worldToLocal = PlainMath.Invert(
                        PlainMath.Multiply(Matrix4x4.CreateFromQuaternion(worldRotation), Matrix4x4.CreateTranslation(worldPosition)), out var rigid)
                        ? rigid
                        : Matrix4x4.Identity;
                }

                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }

        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (relativeToSelf)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = Rotations.LookRotation(dir, up);
        }
    }

    /// <summary>Local point to world point (scale, rotation, translation).</summary>
    public Vector3 TransformPoint(Vector3 local) => PlainMath.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => PlainMath.Transform(world, WorldToLocalMatrix);

    /// <summary>Local direction to world direction: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local vector to world vector: scale and rotation, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => PlainMath.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => PlainMath.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Moves this transform under <paramref name="newParent"/> (none: to the scene's root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        uint versionBefore = Version;

        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            SceneObject.Owner?.RemoveRoot(SceneObject);
        }

        parent = newParent;
        Interlocked.Increment(ref hierarchyChanges);
        if (newParent is not null)
        {
            newParent.children.Add(this);
            SceneObject.AdoptOwner(newParent.SceneObject.Owner);
        }
        else
        {
            SceneObject.Owner?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                localPosition = position;
                localRotation = rotation;
                localScale = scale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(position);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                var ps = parent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }

        ContinueVersion(versionBefore);
        MarkDirty();
        SceneObject.OnHierarchyChanged();
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.Owner?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.Owner?.MoveRoot(SceneObject, index);
            return;
        }

        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void DetachChildren()
    {
        while (children.Count > 0)
        {
            children[^1].SetParent(null);
        }
    }

    internal List<Transform> ChildList => children;

    internal void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    internal void AttachClone(Transform? newParent)
    {
        uint versionBefore = Version;
        parent = newParent;
        Interlocked.Increment(ref hierarchyChanges);
        newParent?.children.Add(this);
        ContinueVersion(versionBefore);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
        Interlocked.Increment(ref hierarchyChanges);
    }

    private void MarkDirty()
    {
        localVersion++;
        MarkWorldDirty();
    }

    // A stale transform has a stale subtree (reading a world pose refreshes its parents first), so the walk stops there.
    private void MarkWorldDirty()
    {
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        inverseDirty = true;
        foreach (var child in children)
        {
            child.MarkWorldDirty();
        }
    }

    // After a change of parent chain the summed version could fall back to an old value: carry on from the old one.
    private void ContinueVersion(uint before) => localVersion += before - Version;

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        var local = PlainMath.Multiply(
            Matrix4x4.CreateScale(localScale), Matrix4x4.CreateFromQuaternion(localRotation), Matrix4x4.CreateTranslation(localPosition));
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldPosition = localPosition;
        }
        else
        {
            localToWorld = PlainMath.Multiply(local, parent.LocalToWorldMatrix);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            worldPosition = localToWorld.Translation;
        }

        worldDirty = false;
        inverseDirty = true;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
