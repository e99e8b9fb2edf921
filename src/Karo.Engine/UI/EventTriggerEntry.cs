namespace Karo.Engine.UI;

/// <summary>One handler of an <see cref="EventTrigger"/> for one kind of event.</summary>
public sealed record EventTriggerEntry(EventTriggerType Kind, Action<PointerEventData> Handler);
