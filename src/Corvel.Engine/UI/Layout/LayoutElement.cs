/*
 * Holds layout sizes set by hand and hands them unchanged to whatever measures the object. Each
 * setter stores its value and calls SetLayoutInputsDirty, even when the value is the same as
 * before, so repeated assignments are not filtered out.
 */
using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>Overrides the layout sizes of its object (values below zero leave them to the other elements).</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// When true, layout groups leave the object out of their children, so it takes up no cell or
    /// spacing.
    /// </summary>
    [SerializeField] private bool m_IgnoreLayout;
    /// <summary>
    /// The sizes start at -1, which is no opinion; 0 is a real value and does override.
    /// </summary>
    [SerializeField] private float m_MinWidth = -1f;
    [SerializeField] private float m_MinHeight = -1f;
    [SerializeField] private float m_PreferredWidth = -1f;
    [SerializeField] private float m_PreferredHeight = -1f;
    [SerializeField] private float m_FlexibleWidth = -1f;
    [SerializeField] private float m_FlexibleHeight = -1f;
    /// <summary>
    /// Starts above the 0 that LayoutGroup reports, so on an object with both, a size set here wins
    /// over the group's computed one.
    /// </summary>
    [SerializeField] private int m_LayoutPriority = 1;

    public bool ignoreLayout
    {
        get => m_IgnoreLayout;
        set
        {
            m_IgnoreLayout = value;
            SetLayoutInputsDirty();
        }
    }

    public float minWidth
    {
        get => m_MinWidth;
        set
        {
            m_MinWidth = value;
            SetLayoutInputsDirty();
        }
    }

    public float minHeight
    {
        get => m_MinHeight;
        set
        {
            m_MinHeight = value;
            SetLayoutInputsDirty();
        }
    }

    public float preferredWidth
    {
        get => m_PreferredWidth;
        set
        {
            m_PreferredWidth = value;
            SetLayoutInputsDirty();
        }
    }

    public float preferredHeight
    {
        get => m_PreferredHeight;
        set
        {
            m_PreferredHeight = value;
            SetLayoutInputsDirty();
        }
    }

    public float flexibleWidth
    {
        get => m_FlexibleWidth;
        set
        {
            m_FlexibleWidth = value;
            SetLayoutInputsDirty();
        }
    }

    public float flexibleHeight
    {
        get => m_FlexibleHeight;
        set
        {
            m_FlexibleHeight = value;
            SetLayoutInputsDirty();
        }
    }

    public int layoutPriority
    {
        get => m_LayoutPriority;
        set
        {
            m_LayoutPriority = value;
            SetLayoutInputsDirty();
        }
    }

    /// <summary>
    /// Nothing to compute: the sizes are stored fields, and this method exists to satisfy
    /// ILayoutElement.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
