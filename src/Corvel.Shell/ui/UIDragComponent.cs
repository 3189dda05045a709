using Corvel.Engine;
using Corvel.Engine.EventSystems;

namespace Corvel;

/// <summary>A panel the pointer drags around: each drag movement moves its rectangle by the same screen pixels.</summary>
public class UIDragComponent : MonoBehaviour, IDragHandler
{
    private RectTransform? _rect;

    public void OnDrag(PointerEventData eventData)
    {
        // Screen pixels, not divided by the canvas scale: the panel moves as the games have always moved it.
        if (_rect != null)
        {
            _rect.anchoredPosition += eventData.delta;
        }
    }

    protected override void Start()
    {
        base.Start();
        _rect = transform as RectTransform;
    }
}
