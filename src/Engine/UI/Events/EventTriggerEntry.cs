namespace Engine.UI;

/// <summary>One entry of an <see cref="EventTrigger"/>: the kind of event and the listeners it calls with the event's data.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId { get; set; }

    public UiEvent<BaseEventData> Callback { get; } = new();
}
