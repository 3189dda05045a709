namespace Corvel.Engine.EventSystems;

/// <summary>
/// Sends an event to the handlers on an object (enabled behaviours implementing the handler
/// interface), or to the nearest object up the hierarchy that has one. A handler that throws is
/// logged; the event still counts as handled.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, e) => h.OnSubmit(e);

    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, e) => h.OnCancel(e);

    public static T ValidateEventData<T>(BaseEventData data)
        where T : class =>
        data as T ?? throw new ArgumentException($"Event data of type {data?.GetType().Name ?? "null"} is not {typeof(T).Name}.");

    /// <summary>Calls every handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || !Object.IsAlive(target))
        {
            return false;
        }

        var handled = false;
        var components = target.Components;
        // Handlers may add or remove components; walk a stable count and re-check each entry.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !ShouldSend(components[i]))
            {
                continue;
            }

            handled = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception e)
            {
                // Drags repeat an event every frame: a handler that always fails is not logged every frame.
                RepeatLimitedLog.FrameLoop.LogError(typeof(T).Name + " of " + handler.GetType().Name, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
            }

            if (!Object.IsAlive(target))
            {
                break;
            }
        }

        return handled;
    }

    /// <summary>Sends to the nearest object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
        {
            return null;
        }

        Execute(handler, eventData, callbackFunction);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        if (root is null || !Object.IsAlive(root))
        {
            return null;
        }

        for (var t = root.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(GameObject go)
        where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
        {
            if (c is T && ShouldSend(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool ShouldSend(Component c) => Object.IsAlive(c) && (c is not Behaviour b || b.isActiveAndEnabled);
}
