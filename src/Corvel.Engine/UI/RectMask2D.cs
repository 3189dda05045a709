using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>Clips everything below to this rectangle (its screen bounds), for drawing and for the pointer.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class RectMask2D : UIBehaviour
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clipping rectangle in canvas (world) space.</summary>
    public Rect canvasRect => CanvasSystem.WorldRect(rectTransform);
}
