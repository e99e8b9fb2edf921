using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// One pointer (the mouse, or one finger) and what it is doing: handed to every pointer and drag handler.
/// Positions are screen pixels with the origin at the top left. The object is kept and reused for the
/// pointer's life, so copy values you want to keep.
/// </summary>
public sealed class PointerEventData
{
    internal readonly List<SceneObject> Hovered = new();
    internal Vector2 LastEventPosition;
    internal bool EligibleForClick;

    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; }

    public bool IsTouch => PointerId >= 0;

    public Vector2 Position { get; internal set; }

    /// <summary>
    /// Screen movement in pixels: for drag events since the last drag event (since the press for the first),
    /// otherwise since the last frame.
    /// </summary>
    public Vector2 Delta { get; internal set; }

    /// <summary><see cref="Delta"/> in the units of the canvas under the pointer's press (Y up).</summary>
    public Vector2 CanvasDelta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The camera of the canvas the press was made on; none for a screen-space canvas.</summary>
    public IUiCamera? PressCamera { get; internal set; }

    /// <summary>The camera of the canvas currently under the pointer.</summary>
    public IUiCamera? EnterCamera { get; internal set; }

    /// <summary>The topmost element under the pointer this frame.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    /// <summary>The object the pointer is over (the enter/exit target).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (and gets the release).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes drag events for this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Game time (unscaled) of the press, seconds.</summary>
    public float PressTime { get; internal set; }

    /// <summary>Object of the canvas root the press was made on (for <see cref="CanvasDelta"/>).</summary>
    internal RectTransform? PressCanvas { get; set; }

    internal void Reset(int pointerId, Vector2 position)
    {
        PointerId = pointerId;
        Position = position;
        LastEventPosition = position;
        Delta = Vector2.Zero;
        CanvasDelta = Vector2.Zero;
        PressPosition = position;
        PressCamera = null;
        EnterCamera = null;
        CurrentTarget = null;
        PointerEnter = null;
        PointerPress = null;
        PointerDrag = null;
        PressCanvas = null;
        IsPressed = false;
        Dragging = false;
        EligibleForClick = false;
        Hovered.Clear();
    }
}
