namespace Karo.Engine.UI;

/// <summary>
/// A push button: <see cref="Click"/> when a pointer is pressed and released on it, or when select is
/// pressed while it is selected; only while interactable. Derive from it for buttons that report more
/// (override the pointer handlers, calling the base first).
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on a click or submit while interactable.</summary>
    public event Action? Click;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            RaiseClick();
        }
    }

    public virtual void OnSubmit(EventSystem eventSystem)
    {
        if (IsInteractable())
        {
            RaiseClick();
        }
    }

    /// <summary>Raises <see cref="Click"/> as if clicked; a failing listener is logged and the others still run.</summary>
    protected void RaiseClick()
    {
        if (Click is null)
        {
            return;
        }

        foreach (var d in Click.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex) when (ex is not HookException)
            {
                Runtime?.ReportHookError(this, nameof(Click), ex);
            }
        }
    }
}
