using Corvel.Engine;
using Corvel.Engine.EventSystems;

namespace Corvel;

/// <summary>Tells the scripts where a click on its object began: the screen point, then the world point the press hit.</summary>
public class ButtonClickPoint : MonoBehaviour, IPointerClickHandler
{
    public Action<Vector2>? OnPointClick;

    // The field's spelling is what scripts assign.
    public Action<Vector3>? OnPointClickWordlPosition;

    public void OnPointerClick(PointerEventData eventData)
    {
        ScriptCallback.Prune(ref OnPointClick)?.Invoke(eventData.pressPosition);
        ScriptCallback.Prune(ref OnPointClickWordlPosition)?.Invoke(eventData.pointerPressRaycast.worldPosition);
    }
}
