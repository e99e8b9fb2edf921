namespace Karo.Engine.UI;

/// <summary>
/// A list of (event kind, handler) pairs for the pointer and drag events of its object, run in list order.
/// It takes every one of these events for its object, whether or not the list has a handler for it.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<EventTriggerEntry> Triggers = new();

    public void Add(EventTriggerType kind, Action<PointerEventData> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Triggers.Add(new EventTriggerEntry(kind, handler));
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    private void Run(EventTriggerType kind, PointerEventData eventData)
    {
        // Index loop: a handler may add entries.
        for (int i = 0; i < Triggers.Count; i++)
        {
            var entry = Triggers[i];
            if (entry.Kind != kind || entry.Handler is null)
            {
                continue;
            }

            try
            {
                entry.Handler(eventData);
            }
            catch (Exception ex) when (ex is not HookException)
            {
                Runtime?.ReportHookError(this, kind.ToString(), ex);
            }
        }
    }
}
