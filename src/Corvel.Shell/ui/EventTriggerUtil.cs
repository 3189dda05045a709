using Corvel.Engine;
using Corvel.Engine.EventSystems;

namespace Corvel;

/// <summary>Sends the scripts a code for the pointer events of its object's event trigger: 1 for down, 2 for up.</summary>
public class EventTriggerUtil : MonoBehaviour
{
    public const int PointerDownCode = 1;
    public const int PointerUpCode = 2;

    /// <summary>The trigger to listen on; the object's own (added when missing) when not configured.</summary>
    public EventTrigger? eventTrigger;

    public Action<int>? onEvent;

    protected override void Start()
    {
        base.Start();
        if (eventTrigger == null)
        {
            eventTrigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        }

        Listen(EventTriggerType.PointerDown, PointerDownCode);
        Listen(EventTriggerType.PointerUp, PointerUpCode);
    }

    private void Listen(EventTriggerType type, int code)
    {
        var entry = new EventTrigger.Entry { eventID = type };
        // A handler of a script environment closed by a restart is dropped, never called.
        entry.callback.AddListener(_ => ScriptCallback.Prune(ref onEvent)?.Invoke(code));
        eventTrigger!.triggers.Add(entry);
    }
}
