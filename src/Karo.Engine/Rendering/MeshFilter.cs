namespace Karo.Engine.Rendering;

/// <summary>Which mesh an object draws (with the <see cref="MeshRenderer"/> beside it).</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? sharedMesh;

    // The copy this filter made for itself; clones see a mesh they do not own and copy again.
    private Mesh? owned;

    /// <summary>The mesh asset, possibly shared with other objects.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            owned = null;
        }
    }

    /// <summary>This object's own editable mesh: on first read the shared mesh is copied and put in its place.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (sharedMesh is not null && !ReferenceEquals(owned, sharedMesh))
            {
                owned = sharedMesh.Clone();
                sharedMesh = owned;
            }

            return sharedMesh;
        }

        set
        {
            sharedMesh = value;
            owned = value;
        }
    }

    /// <summary>True when <see cref="SharedMesh"/> is this filter's own copy.</summary>
    public bool HasOwnMesh => owned is not null && ReferenceEquals(owned, sharedMesh);
}
