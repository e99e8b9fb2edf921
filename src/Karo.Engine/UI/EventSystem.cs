namespace Karo.Engine.UI;

/// <summary>
/// Routes input to the UI of its scene: the mouse and every finger (each its own pointer) to the topmost
/// raycast-target element, as enter, exit, down, up, click and drag events; and keyboard or gamepad
/// navigation (up, down, left, right, select, back) to the selected control. One per scene: a second one
/// stays idle. Runs in its frame hook, so put it early in the scene for handlers to run before other
/// frame work.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    /// <summary>Pixels a held pointer must move before a drag begins.</summary>
    public float DragThreshold = 5f;

    /// <summary>Keyboard and gamepad move the selection and press the selected control.</summary>
    public bool SendNavigationEvents = true;

    /// <summary>Selected when navigation starts with nothing selected; none picks the top-left control.</summary>
    public SceneObject? FirstSelected;

    private SceneObject? selected;
    private bool selecting;

    /// <summary>The event system of the current runtime's active scene, if any.</summary>
    public static EventSystem? Current => Runtime.CurrentOrNull?.UI.EventSystem;

    /// <summary>The control that navigation and select/back act on.</summary>
    public SceneObject? CurrentSelected => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>True when a raycast-target element lies under the screen point.</summary>
    public bool IsPointerOverUI(System.Numerics.Vector2 screenPoint) => Runtime!.UI.IsPointerOverUI(screenPoint);

    /// <summary>True when the pointer (-1: mouse, else a finger id) is over a UI element this frame.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        var e = FindPointer(pointerId);
        return e?.CurrentTarget is not null;
    }

    /// <summary>Moves the selection; the old control gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (selecting || obj == selected)
        {
            return;
        }

        selecting = true;
        try
        {
            var old = selected;
            selected = obj;
            if (old is not null)
            {
                ExecuteSelf<IDeselectHandler>(old, static (h, es) => h.OnDeselect(es));
            }

            if (obj is not null)
            {
                ExecuteSelf<ISelectHandler>(obj, static (h, es) => h.OnSelect(es));
            }
        }
        finally
        {
            selecting = false;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        var ui = Runtime!.UI;
        if (ui.EventSystem is null || !ui.EventSystem.IsActiveAndEnabled)
        {
            ui.EventSystem = this;
        }
        else if (ui.EventSystem != this)
        {
            Log.Warning($"[{SceneObject.Name}] EventSystem: another EventSystem already runs this scene's UI; this one stays idle.");
        }
    }

    protected internal override void OnDisable()
    {
        var ui = Runtime?.GetSystem<UiSystem>();
        if (ui?.EventSystem == this)
        {
            ui.EventSystem = null;
        }

        DropPointers();
        selected = null;
        base.OnDisable();
    }

    protected internal override void OnFrame()
    {
        var ui = Runtime!.UI;
        if (ui.EventSystem != this)
        {
            if (ui.EventSystem is not null && ui.EventSystem.IsActiveAndEnabled)
            {
                return;
            }

            ui.EventSystem = this;
        }

        ui.EnsureLayout();
        ProcessPointers(ui);
        if (selected is not null && (selected.IsDestroyed || !selected.ActiveInHierarchy))
        {
            selected = null;
        }

        if (SendNavigationEvents)
        {
            ProcessNavigation(ui);
        }
    }

    /// <summary>Runs the handlers of type T on one object with this event system as the event.</summary>
    private bool ExecuteSelf<T>(SceneObject obj, Action<T, EventSystem> call)
        where T : class => Execute(obj, this, call);

    /// <summary>Runs the handlers of type T on one object; false when it has none that runs.</summary>
    private bool Execute<T, TEvent>(SceneObject obj, TEvent e, Action<T, TEvent> call)
        where T : class
    {
        bool any = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled && obj.ActiveInHierarchy)
            {
                any = true;
                try
                {
                    call(handler, e);
                }
                catch (Exception ex) when (ex is not HookException)
                {
                    Runtime!.ReportOwnHookError(components[i], typeof(T).Name, ex);
                }
            }
        }

        return any;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with a running handler of type T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }
}
