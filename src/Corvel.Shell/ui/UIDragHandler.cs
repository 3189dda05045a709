using Corvel.Engine;
using Corvel.Engine.EventSystems;

namespace Corvel;

/// <summary>Relays the pointer and drag events of its object to the scripts.</summary>
public class UIDragHandler : MonoBehaviour, IPointerDownHandler, IPointerClickHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? OnPointerDownAction;
    public Action<PointerEventData>? OnPointerClickAction;
    public Action<PointerEventData>? OnPointerUpAction;
    public Action<PointerEventData>? OnBeginDragAction;
    public Action<PointerEventData>? OnDragAction;
    public Action<PointerEventData>? OnEndDragAction;

    /// <summary>The instance id of the object carrying the relay, so scripts can tell relays apart.</summary>
    public int instanceId;

    public int GetID() => instanceId;

    /// <summary>The component-wise sum, for scripts that hold positions as vectors.</summary>
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;

    /// <summary>The component-wise difference <paramref name="a"/> − <paramref name="b"/>.</summary>
    public Vector3 Sub(Vector3 a, Vector3 b) => a - b;

    // Each relay drops a handler of a script environment closed by a restart instead of calling it.
    public void OnPointerDown(PointerEventData eventData) => ScriptCallback.Prune(ref OnPointerDownAction)?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => ScriptCallback.Prune(ref OnPointerClickAction)?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => ScriptCallback.Prune(ref OnPointerUpAction)?.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData) => ScriptCallback.Prune(ref OnBeginDragAction)?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => ScriptCallback.Prune(ref OnDragAction)?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => ScriptCallback.Prune(ref OnEndDragAction)?.Invoke(eventData);

    protected override void Awake()
    {
        base.Awake();
        instanceId = gameObject.GetInstanceID();
    }
}
