using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>
/// Clips everything below to this object's rectangle. The clip is the rectangle's screen bounds
/// (not the graphic's shape); <see cref="showMaskGraphic"/> false hides the mask's own graphic
/// while it still catches the pointer.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Mask : UIBehaviour
{
    [SerializeField] private bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && graphic is not null;
}
