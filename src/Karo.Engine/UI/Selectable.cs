using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// Base of the controls: interactable flag (also gated by canvas groups), a tint of its target graphic for
/// normal, highlighted (pointer over), pressed, selected and disabled states, and navigation to the
/// neighbour in a direction (explicit links win over the nearest control that way). Handlers are virtual;
/// an override calls the base first. When hidden while held, it lets go: pointer up, then exit.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the control's state.</summary>
    public Graphic? TargetGraphic;

    public Vector4 NormalColor = UiColors.White;
    public Vector4 HighlightedColor = new(0.88f, 0.88f, 0.88f, 1f);
    public Vector4 PressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public Vector4 SelectedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Vector4 DisabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);

    /// <summary>Keyboard and gamepad navigation can select this control.</summary>
    public bool Navigable = true;

    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    /// <summary>When the control is disabled or hidden while held, pointer up and exit are raised for it.</summary>
    public bool ReleaseOnDisable = true;

    /// <summary>A pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>A pointer is held down on the control.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>The event system has this control selected.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>Centre of the control on screen, pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            if (Transform is not RectTransform rt)
            {
                return Vector2.Zero;
            }

            var camera = rt.RootCanvas?.EventCamera;
            return rt.LocalPointToScreenPoint(rt.Rect.Center, camera);
        }
    }

    /// <summary><see cref="Interactable"/> and every canvas group above lets it react.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPointerDown = true;
        if (IsInteractable() && Navigable && Runtime?.UI.EventSystem is { } es)
        {
            es.SetSelected(SceneObject);
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnSelect(EventSystem eventSystem) => IsSelected = true;

    public virtual void OnDeselect(EventSystem eventSystem) => IsSelected = false;

    public virtual void OnMove(MoveDirection direction)
    {
        var next = FindSelectable(direction);
        if (next is not null && Runtime?.UI.EventSystem is { } es)
        {
            es.SetSelected(next.SceneObject);
        }
    }

    /// <summary>The control navigation reaches from here in a direction: the explicit link, else the nearest one that way.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        var link = direction switch
        {
            MoveDirection.Up => SelectOnUp,
            MoveDirection.Down => SelectOnDown,
            MoveDirection.Left => SelectOnLeft,
            _ => SelectOnRight,
        };
        if (link is not null && link.IsActiveAndEnabled && link.IsInteractable())
        {
            return link;
        }

        var ui = Runtime?.GetSystem<UiSystem>();
        if (ui is null)
        {
            return null;
        }

        // Screen Y grows downwards.
        var dir = direction switch
        {
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = ScreenCenter;
        Selectable? best = null;
        float bestScore = 0f;
        foreach (var s in ui.Selectables)
        {
            if (s == this || !s.Navigable || !s.IsInteractable())
            {
                continue;
            }

            var v = s.ScreenCenter - from;
            float along = Vector2.Dot(dir, v);
            if (along <= 0f)
            {
                continue;
            }

            // Favour controls straight ahead and near.
            float score = along / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    /// <summary>Puts the state's colour on the target graphic (done by the UI system before drawing).</summary>
    internal void ApplyTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }

        TargetGraphic.Tint = !IsInteractable() ? DisabledColor
            : IsPointerDown && IsPointerInside ? PressedColor
            : IsPointerInside ? HighlightedColor
            : IsSelected ? SelectedColor
            : NormalColor;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Runtime!.UI.AddSelectable(this);
    }

    protected internal override void OnDisable()
    {
        var ui = Runtime?.GetSystem<UiSystem>();
        ui?.RemoveSelectable(this);
        if (ReleaseOnDisable)
        {
            if (ui?.EventSystem is { } es)
            {
                es.Release(this);
            }

            var none = new PointerEventData();
            if (IsPointerDown)
            {
                OnPointerUp(none);
            }

            if (IsPointerInside)
            {
                OnPointerExit(none);
            }
        }

        IsPointerDown = false;
        IsPointerInside = false;
        if (IsSelected && ui?.EventSystem is { } current && current.CurrentSelected == SceneObject)
        {
            current.SetSelected(null);
        }

        IsSelected = false;
        if (TargetGraphic is not null)
        {
            TargetGraphic.Tint = Vector4.One;
        }

        base.OnDisable();
    }
}
