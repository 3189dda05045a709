using Corvel.Engine.Events;

namespace Corvel.Engine.EventSystems;

/// <summary>
/// Receives every interface event of its object and passes each to the listeners of the entries
/// with that event type, in list order. Like any handler, it makes its object the target of the
/// events it handles (a press below it lands here unless a nearer object handles it).
/// </summary>
public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    [SerializeField] private List<Entry> m_Triggers = new();

    /// <summary>The entries, in calling order; scripts add to it.</summary>
    public List<Entry> triggers
    {
        get => m_Triggers;
        set => m_Triggers = value ?? new List<Entry>();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Send(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Send(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Send(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Send(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Send(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Send(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Send(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Send(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Send(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Send(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Send(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Send(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Send(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Send(EventTriggerType.Deselect, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Send(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Send(EventTriggerType.Cancel, eventData);

    private void Send(EventTriggerType id, BaseEventData eventData)
    {
        // Listeners may add entries; the ones present when the event arrived are called.
        var entries = m_Triggers.ToArray();
        foreach (var entry in entries)
        {
            if (entry is not null && entry.eventID == id)
            {
                entry.callback?.Invoke(eventData);
            }
        }
    }

    /// <summary>One event type and its listeners.</summary>
    [Serializable]
    public class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    [Serializable]
    public class TriggerEvent : UIEvent<BaseEventData>
    {
    }
}
