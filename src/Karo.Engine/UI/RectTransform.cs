using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.UI;

/// <summary>
/// The place of a UI element: a rectangle in its parent rectangle, set by anchors (fractions of the parent,
/// 0..1, minimum and maximum corner), a pivot (fraction of its own size), an anchored position (the pivot's
/// offset from the anchor reference point, canvas units, Y up) and a size delta (added to the anchored
/// span). Local X/Y of the transform is the pivot's position in the parent's rectangle space; rotation and
/// scale are the transform's. When the parent rectangle changes size, the local position follows so the
/// anchored position stays.
/// </summary>
public class RectTransform : Transform
{
    [SerializeField]
    private Vector2 anchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 sizeDelta = new(100, 100);

    // The anchor reference point the local position was last placed against.
    [SerializeField]
    private Vector2 placedReference;

    [SerializeField]
    private Transform? placedParent;

    [SerializeField]
    private bool placed;

    /// <summary>Lower-left anchor, a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetLayout(value, anchorMax, pivot, sizeDelta);
    }

    /// <summary>Upper-right anchor, a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetLayout(anchorMin, value, pivot, sizeDelta);
    }

    /// <summary>
    /// The point of the rectangle that the position, rotation and scale act on, a fraction of its size.
    /// Changing it keeps the anchored position, so the rectangle moves.
    /// </summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => SetLayout(anchorMin, anchorMax, value, sizeDelta);
    }

    /// <summary>Size minus the anchored span of the parent (equals the size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetLayout(anchorMin, anchorMax, pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, canvas units (Y up).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - placedReference;
        }
        set
        {
            Sync();
            LocalPosition = new Vector3(placedReference + value, LocalPosition.Z);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size by changing <see cref="SizeDelta"/> against the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = size - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Puts both anchors at one point of the parent.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        SetLayout(min, max, pivot, sizeDelta);
    }

    /// <summary>The rectangle's four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        SyncChain();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = PlainMath.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = PlainMath.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = PlainMath.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = PlainMath.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    /// <summary>The canvas at the root of this element's UI tree, if any.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    found = c;
                }
            }

            return found;
        }
    }

    /// <summary>
    /// Where a screen point meets this rectangle's plane, in world space. <paramref name="camera"/> is the
    /// camera of a world-space canvas; none for a screen-space canvas. False when the ray misses the plane.
    /// </summary>
    public bool ScreenPointToWorldPoint(Vector2 screen, IUiCamera? camera, out Vector3 world)
    {
        SyncChain();
        ScreenRay(screen, camera, out var origin, out var direction);
        var normal = PlainMath.TransformNormal(Vector3.UnitZ, LocalToWorldMatrix);
        var planePoint = Position;
        float denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-9f)
        {
            world = default;
            return false;
        }

        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (camera is not null && t < 0f)
        {
            world = default;
            return false;
        }

        world = origin + direction * t;
        return true;
    }

    /// <summary>A screen point in this rectangle's local space (pivot at the origin). False when the ray misses.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, IUiCamera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPoint(screen, camera, out var world))
        {
            local = default;
            return false;
        }

        var p = InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The screen point of a point in this rectangle's local space.</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 local, IUiCamera? camera)
    {
        SyncChain();
        return WorldToScreen(TransformPoint(new Vector3(local, 0)), camera);
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, IUiCamera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && Rect.Contains(local);

    /// <summary>Screen pixels (origin top left) of a world point of a UI tree.</summary>
    public Vector2 WorldToScreen(Vector3 world, IUiCamera? camera)
    {
        if (camera is not null)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        // Screen-space canvases live in a world of pixels with Y up from the bottom edge.
        return new Vector2(world.X, ScreenHeight - world.Y);
    }

    internal float ScreenHeight => RootCanvas?.ScreenSize.Y ?? Runtime.CurrentOrNull?.Input.ScreenSize.Y ?? 0f;

    internal void ScreenRay(Vector2 screen, IUiCamera? camera, out Vector3 origin, out Vector3 direction)
    {
        if (camera is not null)
        {
            camera.ScreenPointToRay(screen, out origin, out direction);
            return;
        }

        origin = new Vector3(screen.X, ScreenHeight - screen.Y, -1000f);
        direction = Vector3.UnitZ;
    }

    /// <summary>Moves the local position to follow a changed parent size so the anchored position stays.</summary>
    internal void Sync()
    {
        if (!placed || placedParent != Parent)
        {
            // First placement keeps the anchored position (a new element sits at its anchors); a later
            // re-parenting keeps the local position, which is the world placement for the usual SetParent.
            var keepAnchored = !placed;
            placed = true;
            placedParent = Parent;
            if (!keepAnchored)
            {
                placedReference = AnchorReference();
                return;
            }
        }

        var reference = AnchorReference();
        if (reference != placedReference)
        {
            var p = LocalPosition;
            LocalPosition = new Vector3(p.X + reference.X - placedReference.X, p.Y + reference.Y - placedReference.Y, p.Z);
            placedReference = reference;
        }
    }

    /// <summary>Syncs this rectangle and its ancestors, root first, so world values are current.</summary>
    internal void SyncChain()
    {
        (Parent as RectTransform)?.SyncChain();
        Sync();
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The point in the parent's rectangle space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } parentRect)
        {
            return Vector2.Zero;
        }

        var pr = parentRect.Rect;
        return pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    private void SetLayout(Vector2 newMin, Vector2 newMax, Vector2 newPivot, Vector2 newSizeDelta)
    {
        var anchored = AnchoredPosition;
        anchorMin = newMin;
        anchorMax = newMax;
        pivot = newPivot;
        sizeDelta = newSizeDelta;
        placedReference = AnchorReference();
        LocalPosition = new Vector3(placedReference + anchored, LocalPosition.Z);
    }
}
