/*
 * Resizes the object's own rectangle to a measured size, one axis per call: the horizontal and
 * vertical layout steps both go through Fit, and setting a fit mode marks the layout inputs dirty.
 */
using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (a text, a layout group).</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    [SerializeField] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode m_VerticalFit = FitMode.Unconstrained;

    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            m_HorizontalFit = value;
            SetLayoutInputsDirty();
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            m_VerticalFit = value;
            SetLayoutInputsDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(1, m_VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            // Returning here leaves the size on this axis as it is, so one axis can be fitted
            // while the other stays free.
            return;
        }

        var rect = (RectTransform)transform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // The axis number doubles as the enum value, so it has to stay 0 for horizontal and 1 for
        // vertical.
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
