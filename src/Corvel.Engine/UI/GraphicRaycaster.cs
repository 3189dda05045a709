using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>Lets the pointer hit the graphics of its canvas (and of nested canvases without a raycaster of their own).</summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : BaseRaycaster
{
    [SerializeField] private bool m_IgnoreReversedGraphics = true;

    public bool ignoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) =>
        CanvasSystem.Ensure().Raycast(eventData.position, resultAppendList, this);
}
