/*
 * Keeps a number inside a range and shows it as the extent of a fill and the place of a handle. A
 * press or drag becomes a fraction of the track, then a value through normalizedValue, and ends in
 * Set, which clamps, stores, redraws and raises the event. Changing the range or the rounding
 * sends the stored value through Set again. UpdateVisuals works the other way, from the value back
 * to a fraction that it writes to the anchors or the fill amount.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Events;

namespace Corvel.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0 to 1 by default; every value
/// set is clamped into the range) shown by a fill rectangle that grows along the direction, and a
/// handle. Pressing or dragging on it sets the value from the pointer while it is interactable.
/// A filled <see cref="Image"/> as fill is driven through its fill amount instead of its anchors.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;
    [SerializeField] private SliderEvent m_OnValueChanged = new();

    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // Fits the stored value to the new range, which can raise the event. Moving from 0..1
            // to 10..20 by setting the minimum first passes through the range 1..10: a value of
            // 0.5 becomes 1, then 10 once the maximum is set, with an event each time.
            Set(m_Value, true);
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            // The fitted value replaces the old one. Lowering the maximum from 10 to 3 turns 5
            // into 3, and raising it again leaves 3.
            Set(m_Value, true);
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    /// <summary>The value, always inside the range (and whole when <see cref="wholeNumbers"/>).</summary>
    public virtual float value
    {
        // Clamped on reading too, because serialized fields have not passed through Set.
        get => Clamp(m_Value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        // Equal ends leave no range to divide by, so the fraction is 0. A minimum above the
        // maximum works: from 10 to 0, the value 2 gives 0.8.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        // The bare name is the fraction passed in, while this.value is the slider's own value. In
        // the range 0 to 10, 0.25 sets 2.5.
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// There is no grab offset here: pressing the handle away from its centre moves the centre to
    /// the pointer.
    /// </summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (CanDrag(eventData))
        {
            SetFromPointer(eventData.position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData))
        {
            SetFromPointer(eventData.position);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>
    /// Draws the serialized value without raising the event.
    /// </summary>
    internal override void InternalEnable()
    {
        base.InternalEnable();
        UpdateVisuals();
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var clamped = Clamp(input);
        // The redraw is needed even when the value stays the same, because the range may have
        // moved. With value 5, raising the maximum from 10 to 20 shifts the handle from 0.5 to
        // 0.25 and raises no event.
        if (m_Value == clamped)
        {
            UpdateVisuals();
            return;
        }

        // Stored and drawn before the event, so listeners see the finished state.
        m_Value = clamped;
        UpdateVisuals();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(clamped);
        }
    }

    private float Clamp(float input)
    {
        // The ends are sorted because the minimum may be set above the maximum.
        var lo = Math.Min(m_MinValue, m_MaxValue);
        var hi = Math.Max(m_MinValue, m_MaxValue);
        // NaN would make the bar unreadable; it counts as the low end.
        var v = float.IsNaN(input) ? lo : Mathf.Clamp(input, lo, hi);
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>
    /// Asked again on each drag event, so a drag stops having an effect as soon as the control
    /// becomes unusable.
    /// </summary>
    private bool CanDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    /// <summary>The pointer's place along the handle's (or else the fill's) parent rectangle sets the value.</summary>
    private void SetFromPointer(Vector2 screenPoint)
    {
        // The handle's anchors are fractions of its parent, so measuring in that same rectangle
        // puts the handle under the pointer. With neither handle nor fill, the slider's own
        // rectangle serves.
        var area = (m_HandleRect?.parent ?? m_FillRect?.parent ?? transform) as RectTransform;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, out var local))
        {
            return;
        }

        var r = area.rect;
        var length = r.size[axis];
        // A track without length has no positions to tell apart and would divide by zero.
        if (length <= 0f)
        {
            return;
        }

        // On a track from -100 to 100, a pointer at 50 gives 150 / 200 = 0.75, or 0.25 when
        // reversed.
        var t = Mathf.Clamp01((local[axis] - r.min[axis]) / length);
        normalizedValue = reverse ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        if (m_FillRect is not null && Object.IsAlive(m_FillRect))
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // The anchors stay at 0 and 1 so that the fill amount alone shows the value. The
            // slider's direction plays no part here; the image's own fill settings decide where it
            // grows from.
            if (m_FillRect.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } filled)
            {
                filled.fillAmount = t;
            }
            else if (reverse)
            {
                // Reversed, the fill stays attached to the high end: a fraction of 0.25 covers
                // 0.75 to 1.
                min[axis] = 1f - t;
            }
            else
            {
                max[axis] = t;
            }

            // Both anchors are written in every case, which clears what an earlier direction left
            // behind.
            m_FillRect.anchorMin = min;
            m_FillRect.anchorMax = max;
        }

        if (m_HandleRect is not null && Object.IsAlive(m_HandleRect))
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // Equal anchors pin the handle to one point of the axis, so its own size decides its
            // length there, while it stretches across the other axis.
            min[axis] = max[axis] = reverse ? 1f - t : t;
            m_HandleRect.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }

    [Serializable]
    public class SliderEvent : UIEvent<float>
    {
    }
}
