/*
 * Measures and places children along one line, for both rows and columns: isVertical names the
 * direction of the line and axis the dimension being handled. CalcAlongAxis adds up sizes along
 * the line, or takes the largest across it, and stores the totals in the base class.
 * SetChildrenAlongAxis reads those totals back to share out the real size, so it has to run after
 * CalcAlongAxis for the same axis. Both read rectChildren, which the base horizontal calculation
 * must have filled, and both use GetChildSizes and the same scale rule so that totals and
 * placement agree.
 */
namespace Corvel.Engine.UI;

/// <summary>Children in a row or a column: spacing, optional control of their sizes, flexible space shared out.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float m_Spacing;
    [SerializeField] protected bool m_ChildForceExpandWidth = true;
    [SerializeField] protected bool m_ChildForceExpandHeight = true;
    /// <summary>
    /// With control off, the group reads a child's sizeDelta and only positions it; the child's
    /// layout sizes are not consulted on that axis.
    /// </summary>
    [SerializeField] protected bool m_ChildControlWidth = true;
    [SerializeField] protected bool m_ChildControlHeight = true;
    /// <summary>
    /// The scale flags make the group reserve room for a child's localScale; the scale itself is
    /// only read.
    /// </summary>
    [SerializeField] protected bool m_ChildScaleWidth;
    [SerializeField] protected bool m_ChildScaleHeight;
    [SerializeField] protected bool m_ReverseArrangement;

    public float spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            SetLayoutInputsDirty();
        }
    }

    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set
        {
            m_ChildForceExpandWidth = value;
            SetLayoutInputsDirty();
        }
    }

    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set
        {
            m_ChildForceExpandHeight = value;
            SetLayoutInputsDirty();
        }
    }

    public bool childControlWidth
    {
        get => m_ChildControlWidth;
        set
        {
            m_ChildControlWidth = value;
            SetLayoutInputsDirty();
        }
    }

    public bool childControlHeight
    {
        get => m_ChildControlHeight;
        set
        {
            m_ChildControlHeight = value;
            SetLayoutInputsDirty();
        }
    }

    public bool childScaleWidth
    {
        get => m_ChildScaleWidth;
        set
        {
            m_ChildScaleWidth = value;
            SetLayoutInputsDirty();
        }
    }

    public bool childScaleHeight
    {
        get => m_ChildScaleHeight;
        set
        {
            m_ChildScaleHeight = value;
            SetLayoutInputsDirty();
        }
    }

    public bool reverseArrangement
    {
        get => m_ReverseArrangement;
        set
        {
            m_ReverseArrangement = value;
            SetLayoutInputsDirty();
        }
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the line: the width of a column or the height of a row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var s = child.localScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }

            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && children.Count > 0)
        {
            // The loop added a gap after each child, one too many. Children of 50 and 80 with
            // spacing 10 and padding 20 come to 170, less 10 is 160; across the line the result
            // would be 80 + 20 = 100.
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }

        // Keeps preferred at or above minimum, so the range that SetChildrenAlongAxis divides by
        // is never negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.rect.size[axis];
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        var count = children.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? child.localScale[axis] : 1f;
                // A child takes the inner size, but no less than its minimum, and no more than its
                // preferred size unless it is flexible. With 200 inside, minimum 50 and preferred
                // 120, it gets 120, or 200 when flexible.
                var requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var startOffset = GetStartOffset(axis, requiredSpace * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, startOffset, requiredSpace, scale);
                }
                else
                {
                    // The child keeps its size and is aligned within its cell: a child of 60 in a
                    // cell of 200, centred, moves by 140 * 0.5 = 70.
                    var offsetInCell = (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scale);
                }
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
            {
                // Nothing can absorb the surplus, so the whole line is shifted by the alignment.
                // The padding comes off the total because GetStartOffset adds it again.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                // Surplus per unit of flexible size: 100 left over with flexible sizes 1 and 3
                // gives 25, so the children grow by 25 and 75.
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // 0 puts children at their minimum and 1 at their preferred size: 150 available
            // between totals of 100 and 200 gives 0.5. Below the total minimum it stays 0 and the
            // children overflow. The check above avoids dividing by zero.
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (var k = 0; k < count; k++)
        {
            // Reversing changes which child comes next, while positions still advance from the
            // left or top.
            var child = children[m_ReverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? child.localScale[axis] : 1f;
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                var offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }

            // Advances by the scaled size, matching the scaled totals of CalcAlongAxis.
            pos += childSize * scale + m_Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // Equal minimum and preferred sizes keep the cell from shrinking below the child.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            // Raises smaller values to 1 but leaves a larger share, such as 3, intact. Without
            // size control this widens the cell, not the child.
            flexible = Math.Max(flexible, 1f);
        }
    }
}
