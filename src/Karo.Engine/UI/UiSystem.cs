using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// The UI of one runtime. Each frame it sizes the screen canvases to the screen, places every rectangle,
/// and lists the visible elements in drawing order (canvases by sort order, then hierarchy order); the
/// scene's <see cref="EventSystem"/> hit-tests that list, and the window backend paints the draw list.
/// Cross-fades advance after the frame hooks. Created on first use.
/// </summary>
public sealed partial class UiSystem : IRuntimeSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawRoots = new();
    private readonly List<GraphicEntry> entries = new();
    private readonly List<Graphic> fades = new();
    private readonly List<Selectable> selectables = new();
    private readonly UiDrawList drawList = new();
    private readonly GraphicContext context = new();
    private readonly Vector3[] corners = new Vector3[4];
    private int layoutFrame = -1;
    private bool layoutDirty = true;

    private UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Gui = new ImmediateGui(this);
    }

    /// <summary>Text metrics for layout; the window backend puts the real font's here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Labels and boxes drawn over everything for the current frame only.</summary>
    public ImmediateGui Gui { get; }

    /// <summary>The event system of the active scene, if any.</summary>
    public EventSystem? EventSystem { get; internal set; }

    public Vector2 ScreenSize => runtime.Input.ScreenSize;

    internal IReadOnlyList<Selectable> Selectables => selectables;

    internal IReadOnlyList<GraphicEntry> Entries => entries;

    /// <summary>The UI system of <paramref name="runtime"/>, added on first use.</summary>
    public static UiSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var ui = runtime.GetSystem<UiSystem>();
        if (ui is null)
        {
            ui = new UiSystem(runtime);
            runtime.AddSystem(ui);
        }

        return ui;
    }

    /// <summary>True when a raycast-target element lies under the screen point (pixels, origin top left).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>The topmost raycast-target element under the screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        EnsureLayout();
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Blocks || !e.Graphic.RaycastTarget || (e.HasClip && !e.Clip.Contains(screenPoint)))
            {
                continue;
            }

            var rt = e.Graphic.RectTransform;
            if (rt.ScreenPointToLocalPoint(screenPoint, e.Root.RootCanvas.EventCamera, out var local) && e.Graphic.HitLocal(local))
            {
                return e.Graphic;
            }
        }

        return null;
    }

    /// <summary>Places every rectangle and lists the elements again (done once per frame by itself; call after moving things to hit-test at once).</summary>
    public void UpdateLayout()
    {
        layoutFrame = runtime.Time.FrameCount;
        layoutDirty = false;
        var screen = ScreenSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsRootCanvas)
            {
                canvases[i].LayOut(screen);
            }
        }

        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsRootCanvas)
            {
                canvases[i].LayOut(screen);
            }
        }

        for (int i = 0; i < selectables.Count; i++)
        {
            selectables[i].ApplyTint();
        }

        drawRoots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsDrawRoot)
            {
                InsertBySortOrder(canvases[i]);
            }
        }

        entries.Clear();
        for (int i = 0; i < drawRoots.Count; i++)
        {
            var root = drawRoots[i];
            InheritedGroups(root.Transform, out float alpha, out bool blocks);
            Walk(root.Transform, root, alpha, blocks, false, default, true);
        }
    }

    /// <summary>Lays out and lists the primitives of the UI as it stands, in drawing order (the buffers are reused).</summary>
    public UiDrawList GetDrawList()
    {
        UpdateLayout();
        drawList.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var camera = e.Root.RootCanvas.EventCamera;
            if (e.Root.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace && camera is null)
            {
                continue;
            }

            context.List = drawList;
            context.ToWorld = e.Graphic.Transform.LocalToWorldMatrix;
            context.Camera = camera;
            context.ScreenHeight = ScreenSize.Y;
            context.GroupAlpha = e.Alpha;
            drawList.SetClip(e.HasClip, e.Clip);
            e.Graphic.Populate(context);
        }

        drawList.SetClip(false, default);
        Gui.Replay(drawList);
        return drawList;
    }

    void IRuntimeSystem.BeginFrame(float dt)
    {
        Gui.Clear();
        layoutDirty = true;
    }

    void IRuntimeSystem.Frame(float dt)
    {
        float unscaled = runtime.Time.UnscaledDeltaTime;
        for (int i = fades.Count - 1; i >= 0; i--)
        {
            var g = fades[i];
            if (g.IsDestroyed || !g.StepFade(dt, unscaled))
            {
                fades.RemoveAt(i);
            }
        }
    }

    void IRuntimeSystem.LateFrame(float dt) => layoutDirty = true;

    internal void EnsureLayout()
    {
        if (layoutDirty || layoutFrame != runtime.Time.FrameCount)
        {
            UpdateLayout();
        }
    }

    internal void MarkLayoutDirty() => layoutDirty = true;

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }

        layoutDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        layoutDirty = true;
    }

    internal void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
        }
    }

    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);

    internal void AddFade(Graphic g) => fades.Add(g);

    /// <summary>The camera pointer events on the element's canvas are seen through (none for screen space).</summary>
    internal IUiCamera? CameraOf(Graphic g) => g.RectTransform.RootCanvas?.EventCamera;

    /// <summary>The rectangle of the element's root canvas.</summary>
    internal RectTransform? CanvasRectOf(Graphic g) => g.RectTransform.RootCanvas?.RectTransform;

    /// <summary>The screen-aligned box around a rectangle (screen pixels).</summary>
    internal UiRect ScreenBounds(RectTransform rt, IUiCamera? camera)
    {
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = rt.WorldToScreen(c, camera);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }

        return UiRect.FromMinMax(min, max);
    }

    private void InsertBySortOrder(Canvas canvas)
    {
        // Stable: equal orders keep the order the canvases were enabled in.
        int i = drawRoots.Count;
        while (i > 0 && drawRoots[i - 1].SortOrder > canvas.SortOrder)
        {
            i--;
        }

        drawRoots.Insert(i, canvas);
    }

    private static void InheritedGroups(Transform root, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var t = root.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups)
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Walk(Transform t, Canvas root, float alpha, bool blocks, bool hasClip, UiRect clip, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        (t as RectTransform)?.Sync();
        var components = obj.Components;
        if (!isRoot)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { IsActiveAndEnabled: true, OverrideSorting: true })
                {
                    return;
                }
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask { IsActiveAndEnabled: true } when t is RectTransform maskRect:
                    var bounds = ScreenBounds(maskRect, root.RootCanvas.EventCamera);
                    clip = hasClip ? clip.Intersect(bounds) : bounds;
                    hasClip = true;
                    break;
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                entries.Add(new GraphicEntry(g, root, alpha, blocks, hasClip, clip));
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], root, alpha, blocks, hasClip, clip, false);
        }
    }
}
