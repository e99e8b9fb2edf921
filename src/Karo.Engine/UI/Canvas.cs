using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// The root of a UI tree: its <see cref="RectTransform"/> is sized and placed by the canvas (screen space)
/// or by the designer (world space). Elements are drawn in hierarchy order, parents before children, and
/// canvases by <see cref="SortOrder"/>. A canvas below another canvas belongs to that tree unless it sets
/// <see cref="OverrideSorting"/>, which draws (and hit-tests) its subtree by its own sort order.
/// Create it with <see cref="UiFactory.CreateCanvas"/> or on an object made with a RectTransform.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>Layout resolution in canvas units for <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>0 follows the width, 1 the height, between blends them (on a log scale).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale = 1f;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int SortOrder;

    /// <summary>For a nested canvas: draw this subtree by its own <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting;

    /// <summary>The camera of a world-space canvas.</summary>
    public IUiCamera? WorldCamera;

    /// <summary>Pixels per canvas unit, worked out each frame (screen space).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Screen size in pixels the canvas was last laid out for.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The camera pointer events on this canvas are seen through: none for screen space.</summary>
    public IUiCamera? EventCamera => RenderMode == CanvasRenderMode.WorldSpace ? WorldCamera : null;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Canvas '{Name}' needs an object made with a RectTransform.");

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(true) is null;

    /// <summary>Drawn as its own layer: a root canvas or a nested one that overrides sorting.</summary>
    internal bool IsDrawRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The draw root this canvas's elements belong to (itself when it is one).</summary>
    internal Canvas DrawRoot
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsDrawRoot)
                {
                    return c;
                }
            }

            return this;
        }
    }

    /// <summary>The root canvas above (or this).</summary>
    internal Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>Sizes a screen-space root canvas to the screen; called by the UI system before layout.</summary>
    internal void LayOut(Vector2 screen)
    {
        ScreenSize = screen;
        if (!IsRootCanvas)
        {
            var root = RootCanvas;
            ScaleFactor = root.ScaleFactor;
            ScreenSize = root.ScreenSize;
            return;
        }

        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            ScaleFactor = 1f;
            return;
        }

        ScaleFactor = ComputeScale(screen);
        var rt = RectTransform;
        var size = screen / ScaleFactor;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.Pivot = new Vector2(0.5f, 0.5f);
        }

        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }

        // A world of pixels with Y up from the bottom edge of the screen.
        var centre = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        if (rt.Parent is null)
        {
            if (rt.LocalPosition != centre)
            {
                rt.LocalPosition = centre;
            }

            if (rt.LocalRotation != Quaternion.Identity)
            {
                rt.LocalRotation = Quaternion.Identity;
            }

            if (rt.LocalScale != scale)
            {
                rt.LocalScale = scale;
            }
        }
        else
        {
            rt.SetPositionAndRotation(centre, Quaternion.Identity);
            var ps = rt.Parent.LossyScale;
            rt.LocalScale = new Vector3(ScaleFactor / Safe(ps.X), ScaleFactor / Safe(ps.Y), 1f);
        }
    }

    internal float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return ConstantScale > 0f ? ConstantScale : 1f;
        }

        if (screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _ = RectTransform;
        UiSystem.Of(Runtime!).AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        Runtime?.GetSystem<UiSystem>()?.RemoveCanvas(this);
        base.OnDisable();
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
