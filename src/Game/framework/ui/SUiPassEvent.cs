using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// Passes the pointer's press, release and click on to every other object under the pointer (each one that
/// handles that kind of event receives it; none stops the rest), so an overlay can lie over controls that
/// still work. A click passes a submit first, then the click.
/// </summary>
public class SUiPassEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<RaycastResult> hits = new();

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerUpHandler);

    public void OnPointerClick(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.SubmitHandler);
        Pass(eventData, ExecuteEvents.PointerClickHandler);
    }

    private void Pass<T>(PointerEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var events = eventData.EventSystem ?? EventSystem.Current;
        if (events == null) return;
        events.RaycastAll(eventData, hits);
        var current = eventData.PointerCurrentRaycast.GameObject;
        int count = hits.Count;
        for (int i = 0; i < count && i < hits.Count; i++)
        {
            var target = hits[i].GameObject;
            if (target is null || ReferenceEquals(target, current)) continue;
            ExecuteEvents.Execute(target, eventData, function);
        }
    }
}
