/*
 * Provides the shared base for groups that measure and then place their children.
 * CalculateLayoutInputHorizontal gathers the children into one reused list, and subclasses extend
 * it and the vertical calculation to store totals per axis through SetLayoutInputForAxis. The size
 * properties then report those stored totals to outer layouts. In the placing steps, subclasses
 * turn alignment and padding into a start offset and write each child through the
 * SetChildAlongAxis helpers. The list and totals are only as fresh as the last calculation, so
 * calculation has to come before placing.
 */
using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>Places its active children (those not ignoring layout) inside its rectangle less the padding.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected RectOffset m_Padding = new();
    /// <summary>
    /// Read as a number in a grid of three by three: value % 3 is the column and value / 3 the row.
    /// Value 5 gives column 2 (right, 1) and row 1 (middle, 0.5).
    /// </summary>
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMin = Vector2.zero;
    private Vector2 _totalPreferred = Vector2.zero;
    private Vector2 _totalFlexible = Vector2.zero;
    /// <summary>
    /// The int.MinValue start differs from any ordinary padding, so the first check counts as a
    /// change.
    /// </summary>
    private (int Left, int Right, int Top, int Bottom) _paddingSeen = (int.MinValue, 0, 0, 0);

    public RectOffset padding
    {
        get => m_Padding;
        set
        {
            // Null becomes an empty padding, since the layout code reads its sides without a
            // check.
            m_Padding = value ?? new RectOffset();
            SetLayoutInputsDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set
        {
            m_ChildAlignment = value;
            SetLayoutInputsDirty();
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public virtual float minWidth => _totalMin.x;

    public virtual float preferredWidth => _totalPreferred.x;

    public virtual float flexibleWidth => _totalFlexible.x;

    public virtual float minHeight => _totalMin.y;

    public virtual float preferredHeight => _totalPreferred.y;

    public virtual float flexibleHeight => _totalFlexible.y;

    public virtual int layoutPriority => 0;

    protected List<RectTransform> rectChildren => _rectChildren;

    /// <summary>The padding is an object the scripts may change in place: such a change is noticed when the interface looks.</summary>
    internal void NoticePaddingChange()
    {
        var now = (m_Padding.left, m_Padding.right, m_Padding.top, m_Padding.bottom);
        if (now != _paddingSeen)
        {
            // Remembered so that one change marks the layout dirty once, not at each later check.
            _paddingSeen = now;
            SetLayoutInputsDirty();
        }
    }

    /// <summary>Gathers the children to place; subclasses then set the horizontal totals.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            // Children without a RectTransform, inactive ones and those ignoring layout are
            // skipped; the rest keep their sibling order, which is the order of placement.
            if (t.GetChild(i) is RectTransform child && child.gameObject.activeInHierarchy && !LayoutUtility.IgnoresLayout(child))
            {
                _rectChildren.Add(child);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => _totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>
    /// Writes one axis and leaves the other's totals alone, so the vertical calculation doesn't
    /// disturb the widths.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts, from the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = rectTransform.rect.size[axis];
        var surplus = available - required;
        // In a width of 300 with padding 10 left and 20 right, content of 100 leaves 170; centred,
        // it starts at 10 + 85 = 95. Content that is too large gives a negative surplus, so
        // centred content spills over on both sides.
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 start, 0.5 centre, 1 end (left to right, top to bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Places a child at <paramref name="pos"/> from the top-left along an axis and sets its size there.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        AnchorTopLeft(rect);
        var sizeDelta = rect.sizeDelta;
        sizeDelta[axis] = size;
        // Only this axis changes; the other is written back as it was read.
        rect.sizeDelta = sizeDelta;
        var p = rect.anchoredPosition;
        // The anchored position is that of the pivot, so the scaled distance from the edge to the
        // pivot is added. Size 100 at position 10 with pivot 0.5 gives x = 60, or 110 at scale 2.
        // Y points up and its pivot counts from the bottom, hence the minus signs and 1 - pivot: y
        // = -60.
        p[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = p;
    }

    /// <summary>Places a child without changing its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        AnchorTopLeft(rect);
        var size = rect.sizeDelta[axis];
        var p = rect.anchoredPosition;
        p[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = p;
    }

    private static void AnchorTopLeft(RectTransform rect)
    {
        // With both anchors on one point, sizeDelta is the child's size itself, not a difference
        // from the parent's, and positions count from the parent's top-left corner.
        var topLeft = new Vector2(0f, 1f);
        rect.anchorMin = topLeft;
        rect.anchorMax = topLeft;
    }
}
